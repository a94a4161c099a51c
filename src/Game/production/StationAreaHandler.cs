using System.Numerics;
using Game.Motion;
using Plat;

namespace Game.Production;

/// <summary>The floor marking of a station area: grows while a character is served, shrinks back afterwards.</summary>
public class StationAreaHandler : Behaviour
{
    public Vector3 activeScale = new(1.2f, 1.2f, 1.2f);
    public Vector3 normalScale = Vector3.One;
    public float time = 0.15f;
    public Curve curve = MotionCurves.Linear;
    /// <summary>Optional: when set, the marking follows this station's enter and exit events.</summary>
    public Station_Base station;
    int tweener = -1;

    public bool IsScaling => tweener >= 0;

    protected override void Start()
    {
        Transform.LocalScale = normalScale;
        if (station != null)
        {
            station.OnEnterStation += OnEnter;
            station.OnExitStation += Deactivate;
        }
    }

    protected override void OnDestroy()
    {
        if (station == null) return;
        station.OnEnterStation -= OnEnter;
        station.OnExitStation -= Deactivate;
    }

    void OnEnter(float _) => Activate();

    public void Activate() => ScaleTo(activeScale);

    public void Deactivate() => ScaleTo(normalScale);

    void ScaleTo(Vector3 to)
    {
        var runner = Game.Production.StationTweenRunner.Ensure();
        if (runner == null) { Transform.LocalScale = to; return; }
        if (tweener >= 0) runner.StopTween(tweener);
        // One tween and its handlers for every entry and exit (the last run was stopped above).
        scaling ??= new ReusedTween<Vector3>(v => new Tweener_Vector3(v));
        tweener = scaling.Start(runner, Transform.LocalScale, to, time, curve,
            scaleTo ??= v => { if (Owner != null) Transform.LocalScale = v; }, scaled ??= () => tweener = -1);
    }

    ReusedTween<Vector3> scaling;
    Action<Vector3> scaleTo;
    Action scaled;
}
