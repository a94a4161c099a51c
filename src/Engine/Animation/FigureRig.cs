using System.Numerics;

namespace Plat;

/// <summary>
/// A simple articulated character built from primitive shapes under its object: body, head, and arms and legs
/// hanging from shoulder and hip pivots. Each frame, after the animators advanced, it poses itself from the
/// <see cref="Animator"/> on the same object: breathing when idle, a walk or run cycle following the current state
/// and "MovementParam" (−1 idle, 0 walk, 1 run), arms raised to carry when "ItemHoldingParam" is −1 (the value
/// set while a stack is held; 1 is empty hands), and seated sewing while "IsWorking" is true or the state is
/// "Working" or "Sitting". Footstep events of the animator are raised as <see cref="FootStep"/>.
/// </summary>
public sealed class FigureRig : Behaviour
{
    public const string FootStepEvent = "FootStep";
    static readonly int MoveHash = Animator.StringToHash("MovementParam");
    static readonly int HoldHash = Animator.StringToHash("ItemHoldingParam");
    static readonly int WorkHash = Animator.StringToHash("IsWorking");

    float height = 1.8f;
    Color skin = new(0.96f, 0.78f, 0.64f), shirt = new(0.25f, 0.5f, 0.85f), trousers = new(0.2f, 0.22f, 0.3f);

    // Built parts (copied figures keep theirs: the references are remapped into the copy).
    Transform pelvis, body, head, shoulderL, shoulderR, hipL, hipR;
    MeshRenderer bodyR, headR, armLR, armRR, legLR, legRR;
    Animator animator;
    float move, hold, sit, clock;

    /// <summary>Raised at each footstep of a walking state: the rig and the world position of the foot down.</summary>
    public event Action<FigureRig, Vector3> FootStep;

    public float Height { get => height; set { height = MathF.Max(0.2f, value); if (pelvis != null) Layout(); } }
    public Color Skin { get => skin; set { skin = value; ApplyColors(); } }
    public Color Shirt { get => shirt; set { shirt = value; ApplyColors(); } }
    public Color Trousers { get => trousers; set { trousers = value; ApplyColors(); } }

    public Transform Head => head;
    public Transform LeftFoot => hipL;
    public Transform RightFoot => hipR;
    /// <summary>Smoothed pose amounts, 0..1.</summary>
    public float MoveAmount => move;
    public float HoldAmount => hold;
    public float SitAmount => sit;

    protected override void Awake()
    {
        if (pelvis == null) Build();
    }


    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.Event += OnAnimatorEvent;
        AnimationSystem.Add(this);
    }

    protected override void OnDisable()
    {
        if (animator != null) animator.Event -= OnAnimatorEvent;
        AnimationSystem.Remove(this);
    }

    /// <summary>Creates the parts now (also done on wake), so a template can carry them.</summary>
    public void Build()
    {
        if (pelvis != null) return;
        pelvis = new SceneObject("Pelvis", Transform).Transform;
        body = Part("Body", pelvis, PrimitiveShape.Box, out bodyR);
        head = Part("Head", pelvis, PrimitiveShape.Sphere, out headR);
        shoulderL = new SceneObject("ShoulderL", pelvis).Transform;
        shoulderR = new SceneObject("ShoulderR", pelvis).Transform;
        hipL = new SceneObject("HipL", pelvis).Transform;
        hipR = new SceneObject("HipR", pelvis).Transform;
        Part("ArmL", shoulderL, PrimitiveShape.Capsule, out armLR);
        Part("ArmR", shoulderR, PrimitiveShape.Capsule, out armRR);
        Part("LegL", hipL, PrimitiveShape.Capsule, out legLR);
        Part("LegR", hipR, PrimitiveShape.Capsule, out legRR);
        Layout();
        ApplyColors();
    }

    static Transform Part(string name, Transform parent, PrimitiveShape shape, out MeshRenderer r)
    {
        var o = new SceneObject(name, parent);
        r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        return o.Transform;
    }

    // Proportions as fractions of the height.
    const float HipY = 0.47f, TorsoH = 0.32f, HeadD = 0.14f, LegL = 0.45f, ArmL = 0.36f, LimbD = 0.085f, BodyW = 0.26f;

    void Layout()
    {
        float h = height;
        pelvis.LocalPosition = new Vector3(0, HipY * h, 0);
        body.LocalPosition = new Vector3(0, TorsoH * 0.5f * h, 0);
        bodyR.Size = new Vector3(BodyW * h, TorsoH * h, 0.15f * h);
        head.LocalPosition = new Vector3(0, (TorsoH + 0.015f + HeadD * 0.5f) * h, 0);
        headR.Size = new Vector3(HeadD * h, HeadD * h, HeadD * h);
        float sx = (BodyW * 0.5f + LimbD * 0.55f) * h, sy = TorsoH * 0.92f * h;
        shoulderL.LocalPosition = new Vector3(-sx, sy, 0);
        shoulderR.LocalPosition = new Vector3(sx, sy, 0);
        hipL.LocalPosition = new Vector3(-BodyW * 0.25f * h, 0, 0);
        hipR.LocalPosition = new Vector3(BodyW * 0.25f * h, 0, 0);
        foreach (var r in new[] { armLR, armRR })
        {
            r.Center = new Vector3(0, -ArmL * 0.5f * h, 0);
            r.Size = new Vector3(LimbD * h, ArmL * h, LimbD * h);
        }
        foreach (var r in new[] { legLR, legRR })
        {
            r.Center = new Vector3(0, -LegL * 0.5f * h, 0);
            r.Size = new Vector3(LimbD * 1.2f * h, LegL * h, LimbD * 1.2f * h);
        }
    }

    void ApplyColors()
    {
        if (pelvis == null) return;
        headR.Material.Color = skin;
        armLR.Material.Color = skin;
        armRR.Material.Color = skin;
        bodyR.Material.Color = shirt;
        legLR.Material.Color = trousers;
        legRR.Material.Color = trousers;
    }

    /// <summary>States "Movement" (blend of Idle, Walk and Run on "MovementParam", sped up by "MovementSpeed"),
    /// "Happy Idle", "Run", "HoldIdle", "HoldWalk" and "Working" (entered while "IsWorking" is true). Walking
    /// motions raise "FootStep" twice per cycle.</summary>
    public static AnimatorController CreateDefaultController()
    {
        var c = new AnimatorController { Name = "FigureController", DefaultState = "Movement" };
        c.AddFloat("MovementParam", -1f).AddFloat("ItemHoldingParam", 1f).AddFloat("MovementSpeed", 1f).AddBool("IsWorking");
        var movement = c.AddBlendState("Movement", "MovementParam");
        movement.SpeedParameter = "MovementSpeed";
        movement.AddMotion("Idle", 3f, -1f).AddMotion("Walk", 1f, 0f).AddMotion("Run", 0.7f, 1f);
        Steps(movement.Motions[1]);
        Steps(movement.Motions[2]);
        c.AddState("Happy Idle", 2.5f);
        Steps(c.AddState("Run", 0.7f).Motions[0]);
        c.AddState("HoldIdle", 3f);
        Steps(c.AddState("HoldWalk", 1f).Motions[0]);
        c.AddState("Working", 1.2f);
        c.AddTransition(null, "Working", "IsWorking", true, 0.2f);
        c.AddTransition("Working", "Movement", "IsWorking", false, 0.2f);
        return c;

        static void Steps(AnimMotion m)
        {
            m.Events.Add(new AnimEvent { Time = 0.25f, Name = FootStepEvent });
            m.Events.Add(new AnimEvent { Time = 0.75f, Name = FootStepEvent });
        }
    }

    void OnAnimatorEvent(string name)
    {
        if (name != FootStepEvent || FootStep == null || pelvis == null) return;
        float phase = Phase();
        var hip = phase < 0.5f ? hipL : hipR;
        var foot = hip.TransformPoint(new Vector3(0, -LegL * height, 0));
        FootStep(this, new Vector3(foot.X, Transform.Position.Y, foot.Z));
    }

    float Phase()
    {
        if (animator == null || animator.CurrentState == null) return clock;
        float t = animator.GetCurrentStateInfo().NormalizedTime;
        return t - MathF.Floor(t);
    }

    /// <summary>How much of a walk each motion is: 0 standing, 0.5 walking, 1 running.</summary>
    static float Gait(string motion) => motion switch
    {
        "Walk" or "HoldWalk" => 0.5f,
        "Run" => 1f,
        _ => 0f,
    };

    internal void Pose(float dt)
    {
        if (pelvis == null) return;
        clock += dt;
        float wantMove = 0f, wantHold = 0f, wantSit = 0f;
        if (animator != null && animator.CurrentState != null)
        {
            var s = animator.CurrentState;
            var w = animator.MotionWeights;
            for (int i = 0; i < w.Length; i++) wantMove += w[i] * Gait(s.Motions[i].Name);
            wantHold = s.Name is "HoldIdle" or "HoldWalk" ? 1f
                : animator.HasParameter(HoldHash) ? Math.Clamp((1f - animator.GetFloat(HoldHash)) * 0.5f, 0f, 1f) : 0f;
            bool working = s.Name is "Working" or "Sitting" || (animator.HasParameter(WorkHash) && animator.GetBool(WorkHash));
            wantSit = working ? 1f : 0f;
            if (working) wantMove = 0f;
        }
        float k = 1f - MathF.Exp(-12f * dt);
        move += (wantMove - move) * k;
        hold += (wantHold - hold) * k;
        sit += (wantSit - sit) * k;

        float cycle = Phase() * MathF.Tau;
        float h = height;
        float stride = Mathf.Lerp(0f, 28f, move * 2f) + Mathf.Lerp(0f, 14f, move * 2f - 1f);
        float legSwing = MathF.Sin(cycle) * stride * (1f - sit);
        float breathe = MathF.Sin(clock * MathF.Tau / 3f);
        float bob = MathF.Abs(MathF.Sin(cycle)) * 0.03f * h * move * (1f - sit);

        // Sitting lowers the pelvis to chair height and folds the legs forward.
        float seatDrop = sit * LegL * 0.45f * h;
        pelvis.LocalPosition = new Vector3(0, HipY * h - seatDrop + bob, 0);
        pelvis.LocalRotation = Quat.Euler(move * 8f * (1f - sit), 0, 0);
        body.LocalScale = new Vector3(1f, 1f + 0.015f * breathe * (1f - move), 1f);
        hipL.LocalRotation = Quat.Euler(-legSwing - 85f * sit, 0, 0);
        hipR.LocalRotation = Quat.Euler(legSwing - 85f * sit, 0, 0);

        // Arms swing against the legs, rise forward to carry, and move small and fast over the machine when sewing.
        float armSwing = -legSwing * 0.8f * (1f - hold);
        float sew = MathF.Sin(clock * MathF.Tau * 2.5f) * 8f;
        float carry = -75f * hold;
        float work = (-50f + sew) * sit;
        float baseArm = Mathf.Lerp(carry, work, sit);
        float idleSway = 2f * breathe * (1f - move);
        shoulderL.LocalRotation = Quat.Euler(baseArm + armSwing, 0, -4f - idleSway);
        shoulderR.LocalRotation = Quat.Euler(baseArm - armSwing + (sit > 0f ? -2f * sew * sit : 0f), 0, 4f + idleSway);
        head.LocalRotation = Quat.Euler(sit * 12f, 0, 0);
    }
}
