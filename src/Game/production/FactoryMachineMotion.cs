using System.Numerics;
using Plat;

namespace Game.Production;

/// <summary>The look of a working machine: while its animator's "IsWorking" is on, a part bobs and a part spins.</summary>
public class FactoryMachineMotion : Behaviour
{
    static readonly int WorkingHash = Animator.StringToHash("IsWorking");

    public Animator animator;
    public Transform bobbing;
    public Transform spinning;
    public Vector3 spinAxis = Vector3.UnitY;
    public float bobHeight = 0.08f, bobRate = 9f, spinRate = 360f;
    Vector3 bobRest;
    float phase;

    public bool IsWorking => animator != null && animator.GetBool(WorkingHash);

    protected override void Start()
    {
        if (bobbing != null) bobRest = bobbing.LocalPosition;
    }

    protected override void Update()
    {
        // Nothing but the look moves here.
        if (App.Unseen) return;
        if (!IsWorking)
        {
            if (bobbing != null) bobbing.LocalPosition = bobRest;
            return;
        }
        phase += Time.DeltaTime * bobRate;
        if (bobbing != null) bobbing.LocalPosition = bobRest + new Vector3(0f, MathF.Sin(phase) * bobHeight, 0f);
        if (spinning != null) spinning.LocalRotation = spinning.LocalRotation * Quat.AngleAxis(spinRate * Time.DeltaTime, spinAxis);
    }
}
