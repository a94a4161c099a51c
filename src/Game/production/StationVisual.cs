using Game.Core;
using Game.Motion;
using Plat;

namespace Game.Production;

/// <summary>The progress ring of a station: fills over the activation time, empties when the character leaves.</summary>
public class StationVisual : Behaviour
{
    public UIImage fillBar;
    public Curve filCurve = MotionCurves.Linear;
    protected int tweener = -1;

    /// <summary>Seconds the ring takes to empty.</summary>
    public const float EmptyTime = 0.5f;

    public float Fill => fillBar != null ? fillBar.FillAmount : 0f;

    protected override void Start() => SetFill(0f);

    public virtual void OnStart(float value) { }

    public virtual void OnEnterStation(float value) => StartFillBar(value);

    public virtual void StartFillBar(float value)
    {
        SetFill(0f);
        TweenFill(0f, 1f, value);
    }

    public virtual void OnStayStation(float value) { }

    public virtual void OnExitStation() => TweenFill(Fill, 0f, EmptyTime);

    public virtual void AfterActivation() { }

    protected void SetFill(float v)
    {
        if (fillBar != null) fillBar.FillAmount = v;
    }

    protected void TweenFill(float from, float to, float duration)
    {
        var runner = Game.Production.StationTweenRunner.Ensure();
        if (runner == null) { SetFill(to); return; }
        // One fill tween at a time: a filling ring left running would refill after the character has gone.
        if (tweener >= 0) runner.StopTween(tweener);
        // One tween and its handlers for every fill (the last run was stopped above).
        filling ??= new ReusedTween<float>(v => new Tweener_Float(v));
        fillRun = -1;
        fillRun = filling.Start(runner, from, to, duration, filCurve, setFill ??= SetFill,
            filled ??= () => { if (tweener == fillRun) tweener = -1; });
        tweener = fillRun;
    }

    ReusedTween<float> filling;
    int fillRun = -1;
    Action<float> setFill;
    Action filled;
}

/// <summary>A ring with an active glow, a light and a shock wave played on entry.</summary>
public class StationVisual_Standard : StationVisual
{
    public SceneObject activeEffect;
    public SceneObject lightEffect;
    public ParticleEffect shockWaveParticle;
    Action hideShockWave; // made once, used at every entry

    public override void OnEnterStation(float value)
    {
        if (shockWaveParticle != null)
        {
            shockWaveParticle.Owner.SetActive(true);
            RunLater(shockWaveParticle.Duration, hideShockWave ??= () => shockWaveParticle?.Owner?.SetActive(false));
        }
        StartFillBar(value);
    }

    public override void OnExitStation()
    {
        if (shockWaveParticle != null) shockWaveParticle.Owner.SetActive(false);
        base.OnExitStation();
    }
}

/// <summary>A ring gated by the level: shows its price from the unlock level on, hides once unlocked.</summary>
public class StationVisual_Unlockable : StationVisual
{
    public SceneObject priceStuff;
    public SceneObject lockSign;
    public UIText priceTag;
    public ClipPlayer myAnimation;
    public int price;
    public int unlockLevel;
    public bool hasUnlocked;
    bool listening;

    protected override void Start()
    {
        base.Start();
        if (LevelNumber.ResourceObject != null)
        {
            LevelNumber.Register(OnLevelChanged);
            listening = true;
        }
        RunLater(0.5f, checkAvailability ??= CheckAvaiability);
    }

    protected override void OnDestroy()
    {
        if (listening && LevelNumber.ResourceObject != null) LevelNumber.UnRegister(OnLevelChanged);
    }

    void OnLevelChanged(int _) => CheckAvaiability();

    Action checkAvailability; // made once, used at every enable

    public void CheckAvaiability()
    {
        if (hasUnlocked)
        {
            Owner.SetActive(false);
            return;
        }
        int level = LevelNumber.ResourceObject != null ? LevelNumber.Value : 0;
        if (level >= unlockLevel)
        {
            priceStuff?.SetActive(true);
            if (priceTag != null) priceTag.Text = price.ToString();
        }
        else priceStuff?.SetActive(false);
    }

    public override void OnEnterStation(float value)
    {
        SetFill(0f);
        priceStuff?.SetActive(true);
    }

    public override void OnExitStation() { }
}
