/*
 * Runs a production loop as a routine that sends a piece towards the pile, waits, and repeats
 * while the pile has room. Start and OnEnable both try to launch it, and IsRunning keeps them from
 * launching two. Behind a closed gate, Start subscribes to the unlock event and switches the owner
 * off; the unlock switches it back on, and OnEnable then launches the loop. The loop reads its
 * waits from fields built in Awake, so a speed upgrade changes the pace without a restart.
 */
using System.Collections;
using Game.Items;
using Game.Motion;
using Game.Progression;
using Plat;

namespace Game.Production;

/// <summary>A machine that makes one piece of material at a fixed interval while its pile has room.</summary>
public class RawMaterialProducer : Behaviour
{
    static readonly int WorkingHash = Animator.StringToHash("IsWorking");

    public ScriptableInventoryItem item;
    public RawMaterialsPlace rawMaterialsPlace;
    public Animator myAnimator;
    public Transform producePoint;
    public SplashData3D productBuyPositionSplashData, productBuyScaleSplashData;
    public IUnlockGate factoryRelatedUnlokcer;
    public float startDelay = 1f;
    public float proccessTime = 1.6f;
    public UpgradeItemData producerSpeedItem;

    Routine productionRoutine;
    Wait waitForEndOfFrame, waitForStartDelay, waitForLoop;
    bool waitingForUnlock, listening;

    public bool IsRunning => productionRoutine != null && productionRoutine.IsRunning;

    float SpeedValue => producerSpeedItem != null ? producerSpeedItem.value : 1f;

    void PrepareWaits()
    {
        waitForEndOfFrame = Wait.EndOfFrame;
        waitForStartDelay = Wait.Seconds(startDelay);
        // The speed value multiplies the interval, so smaller is faster: 1.6 s at 0.5 gives a
        // piece every 0.8 s.
        waitForLoop = Wait.Seconds(proccessTime * SpeedValue);
    }

    protected override void Awake() => PrepareWaits();

    protected override void Start()
    {
        if (producerSpeedItem != null) producerSpeedItem.TargetTr = Transform;
        if (!UnlockGates.IsOpen(factoryRelatedUnlokcer) && !waitingForUnlock)
        {
            factoryRelatedUnlokcer.onUnlockedEvent += OnUnlocked;
            waitingForUnlock = true;
            Owner.SetActive(false);
            return;
        }
        // An enable during the scene's wake may come before routines can run.
        if (UnlockGates.IsOpen(factoryRelatedUnlokcer) && !IsRunning) productionRoutine = StartRoutine(Production());
    }

    protected override void OnEnable()
    {
        if (UnlockGates.IsOpen(factoryRelatedUnlokcer))
        {
            if (!IsRunning) productionRoutine = StartRoutine(Production());
            // Open means no gate or a paid one: an unlock switches the producer on, which lands here.
            if (producerSpeedItem != null) producerSpeedItem.IsUnlocked = true;
        }
        if (producerSpeedItem != null && !listening)
        {
            producerSpeedItem.RegisterListener(OnSpeedUpgraded);
            listening = true;
        }
    }

    protected override void OnDisable()
    {
        if (productionRoutine != null) StopRoutine(productionRoutine);
        // Clearing the handle lets the next enable start a fresh routine, which begins with the
        // start delay again.
        productionRoutine = null;
        if (listening) producerSpeedItem.UnRegisterListener(OnSpeedUpgraded);
        listening = false;
    }

    protected override void OnDestroy()
    {
        // The unlock subscription is dropped here and not in OnDisable, because it has to outlive
        // the switched-off state in which the producer waits for its gate.
        if (waitingForUnlock) factoryRelatedUnlokcer.onUnlockedEvent -= OnUnlocked;
        waitingForUnlock = false;
    }

    public void OnUnlocked() => Owner.SetActive(true);

    /// <summary>
    /// Replaces the wait object only: a wait already under way runs out at the old length, and the
    /// next piece uses the new one.
    /// </summary>
    public void OnSpeedUpgraded(float value) => waitForLoop = Wait.Seconds(proccessTime * value);

    IEnumerator Production()
    {
        yield return waitForStartDelay;
        while (true)
        {
            // Pieces still in the air count as taking up room: with capacity 10, 7 lying and 3
            // flying, nothing is made and the loop checks again each frame.
            if (rawMaterialsPlace != null && rawMaterialsPlace.currentTowardsCount + rawMaterialsPlace.currentCount < rawMaterialsPlace.Capacity)
            {
                myAnimator?.SetBool(WorkingHash, true);
                MakePiece();
                yield return waitForLoop;
            }
            else
            {
                myAnimator?.SetBool(WorkingHash, false);
                yield return waitForEndOfFrame;
            }
        }
    }

    void MakePiece() =>
        ProductionFlights.FlyOntoPlace(rawMaterialsPlace, item, Transform, producePoint ?? Transform, null,
            productBuyPositionSplashData, productBuyScaleSplashData);
}
