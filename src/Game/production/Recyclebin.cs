using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Plat;

namespace Game.Production;

/// <summary>
/// Where carried garbage goes: a character on the bin's pad drops one item per repeat, which flies from the top of
/// its column into the bin and shrinks away. Every kind of the catalogue but cash is taken, in catalogue order.
/// </summary>
public class Recyclebin : Behaviour
{
    public InventoryItemProvider inventoryItemProvider;
    public ScriptableInventoryItem cash;
    public SplashData3D positionSplashData, rotationSplashData, scaleSplashData;
    public Transform splashTargetPos;
    public Transform unloadItemPoint;

    static readonly ISplashLerper[] scratch = new ISplashLerper[3];
    static readonly int[] scratchIndexes = new int[3];
    Action<ISplashLerper, ISplashObject> landed;

    /// <summary>Where the cleaner stands to unload.</summary>
    public Transform UnloadItemPoint => unloadItemPoint;

    /// <summary>Items thrown in whose flight has landed (gone for good).</summary>
    public int RecycledCount { get; private set; }

    /// <summary>Items on their way into the bin: taken from a character, not yet landed.</summary>
    public int InFlightCount { get; private set; }

    /// <summary>An item landed in the bin.</summary>
    public event Action<ScriptableInventoryItem> ItemRecycledEvent;

    protected override void Awake() => landed = OnLanded;

    protected override void Start()
    {
        if (AllDressingRooms.ResourceObject != null) AllDressingRooms.Recyclebin = this;
    }

    protected override void OnDestroy()
    {
        if (AllDressingRooms.Recyclebin == this) AllDressingRooms.Recyclebin = null;
    }

    /// <summary>Takes one item (the first kind of the catalogue the character holds, never cash) and throws it in;
    /// false when the character holds nothing the bin takes.</summary>
    public bool GetCrapClothes(IInventory inventory)
    {
        if (inventory == null || inventoryItemProvider == null) return false;
        var kinds = inventoryItemProvider.scriptableItems;
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            if (kind == null || kind == cash || kind is InventoryItem_Cash) continue;
            if (!inventory.HasItem(kind, out int amount) || amount <= 0) continue;
            // The top slot before the count drops: the item leaves from the top of the column.
            var from = inventory.GetSplashDestinationData(inventory.LastSplashDestinationIndex);
            inventory.Remove(kind, 1, inventory.Transform);
            ThrowIn(kind, inventory, from);
            return true;
        }
        return false;
    }

    void ThrowIn(ScriptableInventoryItem kind, IInventory inventory, SlotData from)
    {
        InFlightCount += 1;
        var handler = SplashHandler.Ensure();
        if (handler == null || positionSplashData == null)
        {
            // Nothing to fly with: the item is gone at once.
            inventory.SplashEvent?.Invoke(kind, null, false);
            Land(kind);
            return;
        }
        var graphic = PickupGraphics.Create(kind.PickupTemplate);
        positionSplashData.Graphic = graphic;
        var flying = handler.Get3DSplashObject(positionSplashData, Transform);
        var t = flying.Transform;
        t.SetPositionAndRotation(from.Position, from.Rotation);
        t.LocalScale = from.Scale;
        var target = splashTargetPos != null ? splashTargetPos.Position : Transform.Position;
        var euler = Positive(Quat.ToEuler(from.Rotation));

        var p = CharacterUnStackSplashPos.Rent(kind, inventory, graphic.Renderer, inventory.LastSplashDestinationIndex, target,
            positionSplashData.GetDuration(), t, positionSplashData);
        p.SplashEndEvent = landed;
        flyingKinds[flying] = kind;
        scratch[0] = p;
        scratch[1] = SplashRotation_Vector3.Rent(euler, euler, rotationSplashData != null ? rotationSplashData.GetDuration() : p.Duratrion, t, rotationSplashData);
        scratch[2] = SplashScale_Vector3.Rent(from.Scale, Vector3.Zero, scaleSplashData != null ? scaleSplashData.GetDuration() : p.Duratrion, t, scaleSplashData);
        handler.StartSplash(scratch, flying, scratchIndexes);
        Array.Clear(scratch);
    }

    readonly Dictionary<ISplashObject, ScriptableInventoryItem> flyingKinds = new(ReferenceEqualityComparer.Instance);

    void OnLanded(ISplashLerper lerper, ISplashObject flying)
    {
        if (flying == null || !flyingKinds.Remove(flying, out var kind)) kind = null;
        Land(kind);
    }

    void Land(ScriptableInventoryItem kind)
    {
        InFlightCount = Math.Max(0, InFlightCount - 1);
        RecycledCount += 1;
        ItemRecycledEvent?.Invoke(kind);
    }

    static Vector3 Positive(Vector3 e) => new(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));

    static float Wrap(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }
}

/// <summary>The bin's lid: opens while a character is served, closes when the first served character leaves.</summary>
public class RecyclebinGraphicHandler : Behaviour
{
    public Transform door;
    public Vector3 closeRotation;
    public Vector3 openRotation = new(-110f, 0f, 0f);
    public float time = 0.25f;
    public Curve curve = MotionCurves.Linear;
    public RecyclebinStation recyclebinStation;
    public bool isOpen;
    /// <summary>The running lid tween's index in the scene's runner, or -1.</summary>
    public int tweener = -1;

    Action<float> entered;
    Action exited;
    Vector3 angles;
    bool anglesKnown;
    Action<Vector3> apply;
    Action done;

    protected override void Awake()
    {
        entered = _ => OnEnteredArea();
        exited = OnExitedArea;
        apply = v =>
        {
            if (door == null) return;
            door.EulerAngles = v;
            angles = v;
            anglesKnown = true;
        };
        done = () => tweener = -1;
    }

    protected override void Start()
    {
        if (recyclebinStation == null) return;
        recyclebinStation.OnEnterStation += entered;
        recyclebinStation.OnExitStation += exited;
    }

    protected override void OnDestroy()
    {
        if (recyclebinStation == null) return;
        recyclebinStation.OnEnterStation -= entered;
        recyclebinStation.OnExitStation -= exited;
    }

    public void OnEnteredArea()
    {
        if (isOpen) return;
        isOpen = true;
        TweenTo(openRotation);
    }

    public void OnExitedArea()
    {
        if (!isOpen) return;
        TweenTo(closeRotation);
        isOpen = false;
    }

    void TweenTo(Vector3 to)
    {
        if (door == null) return;
        var runner = StationTweenRunner.Ensure();
        if (runner == null) return;
        if (tweener >= 0) runner.StopTween(tweener);
        // One tween per lid (the last run was stopped above), so opening and closing allocate nothing.
        lid ??= new ReusedTween<Vector3>(v => new Tweener_Vector3(v));
        tweener = lid.Start(runner, StartAngles(CurrentAngles), to, time, curve, apply, done);
    }

    ReusedTween<Vector3> lid;

    /// <summary>
    /// The lid's Euler angles as last set. A rotation read back from the transform past 90 degrees of x comes out as
    /// an equal turn about all three axes (-110, 0, 0 reads as -70, 180, 180), and tweening from that would spin the
    /// lid sideways; so the angles the lid itself set are kept while the door still stands that way.
    /// </summary>
    public Vector3 CurrentAngles
    {
        get
        {
            if (door == null) return angles;
            if (anglesKnown && MathF.Abs(Quaternion.Dot(door.Rotation, Quat.Euler(angles))) > 0.99999f) return angles;
            return door.EulerAngles;
        }
    }

    /// <summary>The lid's angles with x in -180..180, so a lid at 350 turns through 0 and not the long way.</summary>
    public static Vector3 StartAngles(Vector3 euler) => new(euler.X > 180f ? euler.X - 360f : euler.X, euler.Y, euler.Z);
}

/// <summary>The bin's pad.</summary>
public class RecyclebinStation : Station_Base<Recyclebin> { }

/// <summary>Throws one item of a character's garbage into the bin per repeat, from right after the activation
/// wait, until the character holds nothing the bin takes; the character is served again only after leaving.</summary>
public class RecyclebinStationActivator : StationActivator_Base<IInventory>
{
    public StationAreaHandler areaHandler;
    public Recyclebin crapClothesPlace;

    /// <summary>The layers served (the base's mask).</summary>
    public LayerMask layer { get => layerMask; set => layerMask = value; }

    protected override void Start()
    {
        base.Start();
        if (station is Station_Base<Recyclebin> s && s.Value != null) crapClothesPlace = s.Value;
    }

    protected override bool RemovesEntryWhenDone => false;

    public override void OnEnterTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out _)) return;
        areaHandler?.Activate();
        base.OnEnterTrigger(collider);
    }

    public override void OnExitTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out _)) return;
        areaHandler?.Deactivate();
        base.OnExitTrigger(collider);
    }

    // Wait the activation time, then take one worn item per repeat while the character holds any.
    protected override bool StepVisit(Visit v, out object wait)
    {
        if (v.Step == 0)
        {
            v.Step = 1;
            wait = waitForActivationTime;
            return true;
        }
        wait = waitForRepeatTime;
        return crapClothesPlace != null && crapClothesPlace.GetCrapClothes(v.Value);
    }
}
