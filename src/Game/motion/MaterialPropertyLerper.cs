using Plat;

namespace Game.Motion;

/// <summary>Fades one material property of a renderer through a per-renderer override (the material stays shared).</summary>
public abstract class MaterialPropertyLerper<T> : Behaviour
{
    public Renderer myRenderer;
    public float lerpTime = 0.5f;
    public Curve lerpCurve;
    public Action OnLerpEnds;

    // The engine's behaviours already have a Start hook, so the end points are StartValue and EndValue.
    public abstract T StartValue { get; set; }
    public abstract T EndValue { get; set; }

    public abstract void StartLerp();
    public abstract void OnLerp(T value);
    public virtual void OnLErpEnd() => OnLerpEnds?.Invoke();

    protected override void OnDisable() => OnLerpEnds = null;
}

public class MaterialPropertyLerper_Color : MaterialPropertyLerper<Color>
{
    public Color start = Color.White;
    public Color end = Color.White;
    public Tweener_Color tweener;

    public override Color StartValue { get => start; set => start = value; }
    public override Color EndValue { get => end; set => end = value; }

    protected override void OnEnable()
    {
        myRenderer?.SetColorOverride(Material.MainColor, start);
    }

    public override void StartLerp()
    {
        if (tweener != null) return;
        // The level's first tween may be this one: a flash right after load must not wait for a runner.
        var runner = TweenerHandler.Ensure();
        if (runner == null) return;
        tweener = new Tweener_Color(new TweenValueHelper<Color>(start, end, lerpTime, false, lerpCurve, OnLerp, OnLErpEnd));
        runner.StartTween(tweener);
    }

    public override void OnLerp(Color value) => myRenderer?.SetColorOverride(Material.MainColor, value);

    public override void OnLErpEnd()
    {
        tweener = null;
        base.OnLErpEnd();
    }

    // The running tween is left to finish; it keeps writing the colour until it completes.
    protected override void OnDisable()
    {
        tweener = null;
        base.OnDisable();
    }
}
