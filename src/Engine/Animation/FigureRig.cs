using System.Numerics;

namespace Plat;

/// <summary>
/// A simple articulated character built from primitive shapes under its object: hips, torso, a head with hair and
/// eyes, arms bent at the elbow with hands, and legs bent at the knee with shoes, hanging from shoulder and hip
/// pivots. Each frame, after the animators advanced, it poses itself from the <see cref="Animator"/> on the same
/// object: breathing when idle, a walk or run cycle following the current state and "MovementParam" (−1 idle,
/// 0 walk, 1 run), arms raised back to steady the stack on its back when "ItemHoldingParam" is −1 (the value set
/// while a stack is held; 1 is empty hands), seated at work while "IsWorking" is true or the state is "Working" or
/// "Sitting", and cheering in "Happy Idle" or after <see cref="Cheer"/>. Every pose blends smoothly into the next.
/// <see cref="Look"/> sets colours, hair and the prop (cap, apron, tie...) in one go. Footstep events of the
/// animator are raised as <see cref="FootStep"/>.
/// </summary>
public sealed class FigureRig : Behaviour
{
    public const string FootStepEvent = "FootStep";
    static readonly int MoveHash = Animator.StringToHash("MovementParam");
    static readonly int HoldHash = Animator.StringToHash("ItemHoldingParam");
    static readonly int WorkHash = Animator.StringToHash("IsWorking");

    FigureLook look = FigureLook.Default;
    FigurePose forced = FigurePose.Auto;

    // Built parts (copied figures keep theirs: the references are remapped into the copy).
    Transform pelvis, body, head, shoulderL, shoulderR, elbowL, elbowR, hipL, hipR, kneeL, kneeR;
    MeshRenderer hipsR, bodyR, headR, hairR, hairBackR, eyeLR, eyeRR, capR, brimR, bandR, glassesR, apronR, tieR,
        armLR, armRR, foreLR, foreRR, handLR, handRR, thighLR, thighRR, shinLR, shinRR, footLR, footRR;
    Animator animator;
    float move, hold, sit, cheer, clock, cheerLeft;
    // The walk cycle's angle at the last pose, and whether that pose is still to be put on the parts (unseen runs
    // put it on only when something asks where a part is).
    float cycle;
    bool posePending;
    // The smoothing factors of the last frame time (frames mostly share one), and what the last state's names say.
    float factorDt = float.NaN, moveFactor, cheerFactor;
    AnimState namesOf;
    string namesName;
    bool namesHold, namesWorking, namesHappy;

    /// <summary>Raised at each footstep of a walking state: the rig and the world position of the foot down.</summary>
    public event Action<FigureRig, Vector3> FootStep;

    /// <summary>Colours, hair, prop and height together. Setting it redraws the figure at once.</summary>
    public FigureLook Look
    {
        get => look;
        set
        {
            var old = look;
            look = (value ?? FigureLook.Default) with { Height = MathF.Max(0.2f, value?.Height ?? FigureLook.Default.Height) };
            if (pelvis == null) return;
            if (old.Height != look.Height) { EnsurePosed(); Layout(); }
            ApplyLook();
        }
    }

    public float Height { get => look.Height; set => Look = look with { Height = value }; }
    public Color Skin { get => look.Skin; set => Look = look with { Skin = value }; }
    public Color Shirt { get => look.Shirt; set => Look = look with { Shirt = value }; }
    public Color Trousers { get => look.Trousers; set => Look = look with { Trousers = value }; }
    public Color Hair { get => look.Hair; set => Look = look with { Hair = value }; }
    public Color Shoes { get => look.Shoes; set => Look = look with { Shoes = value }; }
    public FigureProp Prop { get => look.Prop; set => Look = look with { Prop = value }; }

    /// <summary>A pose held regardless of the animator (showcases, cut scenes); <see cref="FigurePose.Auto"/> follows it.</summary>
    public FigurePose ForcedPose { get => forced; set => forced = value; }

    public Transform Head { get { EnsurePosed(); return head; } }
    public Transform LeftFoot { get { EnsurePosed(); return hipL; } }
    public Transform RightFoot { get { EnsurePosed(); return hipR; } }
    public Transform LeftHand { get { EnsurePosed(); return handLR?.Transform; } }
    public Transform RightHand { get { EnsurePosed(); return handRR?.Transform; } }
    /// <summary>The last pose is worked out but not yet put on the parts (an unseen run where nobody asked).</summary>
    public bool PosePending => posePending;
    /// <summary>Smoothed pose amounts, 0..1.</summary>
    public float MoveAmount => move;
    public float HoldAmount => hold;
    public float SitAmount => sit;
    public float CheerAmount => cheer;

    /// <summary>Both arms up and a little hop for a while (a sale, an unlock); the animator's "Happy Idle" does the same.</summary>
    public void Cheer(float seconds = 1.5f)
    {
        if (float.IsFinite(seconds) || float.IsPositiveInfinity(seconds)) cheerLeft = MathF.Max(cheerLeft, MathF.Max(0f, seconds));
    }

    protected override void Awake()
    {
        if (pelvis == null) Build();
    }

    // Made once: pooled figures are switched on and off all the time.
    Action<string> onAnimatorEvent;

    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.Event += onAnimatorEvent ??= OnAnimatorEvent;
        AnimationSystem.Add(this);
    }

    protected override void OnDisable()
    {
        if (animator != null) animator.Event -= onAnimatorEvent;
        AnimationSystem.Remove(this);
    }

    /// <summary>Creates the parts now (also done on wake), so a template can carry them.</summary>
    public void Build()
    {
        if (pelvis != null) return;
        pelvis = new SceneObject("Pelvis", Transform).Transform;
        Part("Hips", pelvis, PrimitiveShape.Box, out hipsR, false);
        body = Part("Body", pelvis, PrimitiveShape.Box, out bodyR);
        Part("Apron", body, PrimitiveShape.Box, out apronR, false);
        Part("Tie", body, PrimitiveShape.Box, out tieR, false);
        head = Part("Head", pelvis, PrimitiveShape.Sphere, out headR, false);
        Part("Hair", head, PrimitiveShape.Sphere, out hairR, false);
        Part("HairBack", head, PrimitiveShape.Capsule, out hairBackR, false);
        Part("EyeL", head, PrimitiveShape.Sphere, out eyeLR, false);
        Part("EyeR", head, PrimitiveShape.Sphere, out eyeRR, false);
        Part("Cap", head, PrimitiveShape.Cylinder, out capR, false);
        Part("Brim", head, PrimitiveShape.Box, out brimR, false);
        Part("Bandana", head, PrimitiveShape.Cylinder, out bandR, false);
        Part("Glasses", head, PrimitiveShape.Box, out glassesR, false);
        shoulderL = new SceneObject("ShoulderL", pelvis).Transform;
        shoulderR = new SceneObject("ShoulderR", pelvis).Transform;
        hipL = new SceneObject("HipL", pelvis).Transform;
        hipR = new SceneObject("HipR", pelvis).Transform;
        Part("ArmL", shoulderL, PrimitiveShape.Capsule, out armLR, false);
        Part("ArmR", shoulderR, PrimitiveShape.Capsule, out armRR, false);
        elbowL = new SceneObject("ElbowL", shoulderL).Transform;
        elbowR = new SceneObject("ElbowR", shoulderR).Transform;
        Part("ForearmL", elbowL, PrimitiveShape.Capsule, out foreLR, false);
        Part("ForearmR", elbowR, PrimitiveShape.Capsule, out foreRR, false);
        Part("HandL", elbowL, PrimitiveShape.Sphere, out handLR, false);
        Part("HandR", elbowR, PrimitiveShape.Sphere, out handRR, false);
        Part("LegL", hipL, PrimitiveShape.Capsule, out thighLR);
        Part("LegR", hipR, PrimitiveShape.Capsule, out thighRR);
        kneeL = new SceneObject("KneeL", hipL).Transform;
        kneeR = new SceneObject("KneeR", hipR).Transform;
        Part("ShinL", kneeL, PrimitiveShape.Capsule, out shinLR, false);
        Part("ShinR", kneeR, PrimitiveShape.Capsule, out shinRR, false);
        Part("FootL", kneeL, PrimitiveShape.Box, out footLR, false);
        Part("FootR", kneeR, PrimitiveShape.Box, out footRR, false);
        Layout();
        ApplyLook();
    }

    // Only the torso and thighs lay blob shadows: one soft patch under the figure, not one per finger or shoe.
    static Transform Part(string name, Transform parent, PrimitiveShape shape, out MeshRenderer r, bool shadow = true)
    {
        var o = new SceneObject(name, parent);
        r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.CastShadows = shadow;
        // The drawer gives figure parts a soft rim light so they stand out from the floor.
        r.Material.Shader = FigureShader;
        return o.Transform;
    }

    /// <summary>The material shader name of figure parts: lit, with a rim light.</summary>
    public const string FigureShader = "Figure";

    // Proportions as fractions of the height: a slightly large head and hands read well from the high camera.
    const float HipY = 0.5f, ThighL = 0.235f, ShinL = 0.225f, FootH = 0.04f, TorsoH = 0.30f, HeadD = 0.17f,
        UpperArmL = 0.15f, ForearmL = 0.14f, HandD = 0.055f, ArmD = 0.068f, LegD = 0.088f, BodyW = 0.25f, BodyD = 0.15f,
        LegX = 0.065f;
    const float LegL = ThighL + ShinL + FootH;

    void Layout()
    {
        float h = look.Height;
        pelvis.LocalPosition = new Vector3(0, HipY * h, 0);
        hipsR.Center = new Vector3(0, 0.01f * h, 0);
        hipsR.Size = new Vector3(BodyW * 0.95f * h, 0.08f * h, BodyD * 0.95f * h);
        body.LocalPosition = new Vector3(0, TorsoH * 0.5f * h, 0);
        bodyR.Size = new Vector3(BodyW * h, TorsoH * h, BodyD * h);
        apronR.Transform.LocalPosition = new Vector3(0, -0.04f * h, BodyD * 0.5f * h + 0.004f * h);
        apronR.Size = new Vector3(BodyW * 0.8f * h, TorsoH * 0.95f * h, 0.012f * h);
        tieR.Transform.LocalPosition = new Vector3(0, 0.03f * h, BodyD * 0.5f * h + 0.004f * h);
        tieR.Size = new Vector3(0.035f * h, TorsoH * 0.7f * h, 0.012f * h);

        head.LocalPosition = new Vector3(0, (TorsoH + 0.01f + HeadD * 0.5f) * h, 0);
        headR.Size = new Vector3(HeadD * h, HeadD * h, HeadD * h);
        float r = HeadD * 0.5f * h;
        hairR.Transform.LocalPosition = new Vector3(0, 0.32f * r, -0.28f * r);
        hairR.Size = new Vector3(2.1f * r, 1.8f * r, 2.05f * r);
        hairBackR.Transform.LocalPosition = new Vector3(0, -0.55f * r, -0.75f * r);
        hairBackR.Size = new Vector3(1.5f * r, 1.6f * r, 0.7f * r);
        eyeLR.Transform.LocalPosition = new Vector3(-0.36f * r, 0.12f * r, 0.95f * r);
        eyeRR.Transform.LocalPosition = new Vector3(0.36f * r, 0.12f * r, 0.95f * r);
        eyeLR.Size = eyeRR.Size = new Vector3(0.26f * r, 0.3f * r, 0.16f * r);
        capR.Transform.LocalPosition = new Vector3(0, 0.78f * r, 0);
        capR.Size = new Vector3(2.25f * r, 0.8f * r, 2.25f * r);
        brimR.Transform.LocalPosition = new Vector3(0, 0.4f * r, 1.15f * r);
        brimR.Size = new Vector3(1.7f * r, 0.12f * r, 0.9f * r);
        bandR.Transform.LocalPosition = new Vector3(0, 0.45f * r, 0);
        bandR.Size = new Vector3(2.25f * r, 0.35f * r, 2.25f * r);
        glassesR.Transform.LocalPosition = new Vector3(0, 0.12f * r, 1.0f * r);
        glassesR.Size = new Vector3(1.5f * r, 0.34f * r, 0.1f * r);

        float sx = (BodyW * 0.5f + ArmD * 0.6f) * h, sy = TorsoH * 0.9f * h;
        shoulderL.LocalPosition = new Vector3(-sx, sy, 0);
        shoulderR.LocalPosition = new Vector3(sx, sy, 0);
        elbowL.LocalPosition = elbowR.LocalPosition = new Vector3(0, -UpperArmL * h, 0);
        Limb(armLR, UpperArmL, ArmD * 1.1f);
        Limb(armRR, UpperArmL, ArmD * 1.1f);
        Limb(foreLR, ForearmL, ArmD);
        Limb(foreRR, ForearmL, ArmD);
        handLR.Transform.LocalPosition = handRR.Transform.LocalPosition = new Vector3(0, -(ForearmL + HandD * 0.35f) * h, 0);
        handLR.Size = handRR.Size = new Vector3(HandD * h, HandD * 1.15f * h, HandD * h);

        hipL.LocalPosition = new Vector3(-LegX * h, 0, 0);
        hipR.LocalPosition = new Vector3(LegX * h, 0, 0);
        kneeL.LocalPosition = kneeR.LocalPosition = new Vector3(0, -ThighL * h, 0);
        Limb(thighLR, ThighL + 0.02f, LegD * 1.05f);
        Limb(thighRR, ThighL + 0.02f, LegD * 1.05f);
        Limb(shinLR, ShinL, LegD * 0.9f);
        Limb(shinRR, ShinL, LegD * 0.9f);
        footLR.Transform.LocalPosition = footRR.Transform.LocalPosition = new Vector3(0, -(ShinL + FootH * 0.5f) * h, 0.03f * h);
        footLR.Size = footRR.Size = new Vector3(LegD * 1.05f * h, FootH * h, 0.15f * h);

        void Limb(MeshRenderer part, float length, float width)
        {
            part.Center = new Vector3(0, -length * 0.5f * h, 0);
            part.Size = new Vector3(width * h, (length + width * 0.5f) * h, width * h);
        }
    }

    void ApplyLook()
    {
        if (pelvis == null) return;
        var l = look;
        headR.Material.Color = l.Skin;
        foreLR.Material.Color = foreRR.Material.Color = l.Skin;
        handLR.Material.Color = handRR.Material.Color = l.Skin;
        bodyR.Material.Color = l.Shirt;
        armLR.Material.Color = armRR.Material.Color = l.Shirt;
        hipsR.Material.Color = l.Trousers;
        thighLR.Material.Color = thighRR.Material.Color = l.Trousers;
        // The shins a shade darker: from the side the two legs part by tone as well as by the gap.
        shinLR.Material.Color = Shade(l.Trousers, 0.88f);
        shinRR.Material.Color = Shade(l.Trousers, 0.8f);
        thighRR.Material.Color = Shade(l.Trousers, 0.92f);
        footLR.Material.Color = footRR.Material.Color = l.Shoes;
        hairR.Material.Color = hairBackR.Material.Color = l.Hair;
        hairR.Enabled = l.HairStyle != HairStyle.Bald;
        // Under a cap the hair sits lower, so the crown does not poke through.
        hairR.Transform.LocalScale = l.Prop == FigureProp.Cap ? new Vector3(1f, 0.85f, 1f) : Vector3.One;
        hairBackR.Enabled = l.HairStyle is HairStyle.Long or HairStyle.Bun;
        hairBackR.Transform.LocalScale = l.HairStyle == HairStyle.Bun ? new Vector3(0.75f, 0.5f, 1.1f) : Vector3.One;
        hairBackR.Transform.LocalPosition = l.HairStyle == HairStyle.Bun
            ? new Vector3(0, 0.45f * HeadD * 0.5f * l.Height, -0.95f * HeadD * 0.5f * l.Height)
            : new Vector3(0, -0.55f * HeadD * 0.5f * l.Height, -0.75f * HeadD * 0.5f * l.Height);
        eyeLR.Material.Color = eyeRR.Material.Color = new Color(0.12f, 0.1f, 0.12f);
        capR.Enabled = brimR.Enabled = l.Prop == FigureProp.Cap;
        capR.Material.Color = l.PropColor;
        brimR.Material.Color = Shade(l.PropColor, 0.85f);
        bandR.Enabled = l.Prop == FigureProp.Bandana;
        bandR.Material.Color = l.PropColor;
        apronR.Enabled = l.Prop == FigureProp.Apron;
        apronR.Material.Color = l.PropColor;
        tieR.Enabled = l.Prop == FigureProp.Tie;
        tieR.Material.Color = l.PropColor;
        glassesR.Enabled = l.Prop == FigureProp.Glasses;
        glassesR.Material.Color = l.PropColor;
    }

    static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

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
        // Where the foot is in the last pose: the same place whether or not the pose was put on the parts.
        EnsurePosed();
        float phase = Phase();
        var foot = (phase < 0.5f ? footLR : footRR).Transform.Position;
        FootStep(this, new Vector3(foot.X, Transform.Position.Y, foot.Z));
    }

    float Phase()
    {
        if (forced != FigurePose.Auto || animator == null || animator.CurrentState == null) return clock - MathF.Floor(clock);
        float t = animator.NormalizedTime;
        return t - MathF.Floor(t);
    }

    // The gait of each motion slot by the name it had when last worked out.
    string[] gaitNames = [];
    float[] gaits = [];

    float GaitOf(int i, string motion)
    {
        if (i >= gaitNames.Length)
        {
            Array.Resize(ref gaitNames, i + 4);
            Array.Resize(ref gaits, i + 4);
        }
        if (!ReferenceEquals(gaitNames[i], motion) || motion == null)
        {
            gaitNames[i] = motion;
            gaits[i] = Gait(motion);
        }
        return gaits[i];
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
        if (cheerLeft > 0f && !float.IsPositiveInfinity(cheerLeft)) cheerLeft = MathF.Max(0f, cheerLeft - dt);
        float wantMove = 0f, wantHold = 0f, wantSit = 0f, wantCheer = cheerLeft > 0f ? 1f : 0f;
        switch (forced)
        {
            case FigurePose.Idle: break;
            case FigurePose.Walk: wantMove = 0.5f; break;
            case FigurePose.Carry: wantHold = 1f; break;
            case FigurePose.CarryWalk: wantHold = 1f; wantMove = 0.5f; break;
            case FigurePose.Sit: wantSit = 1f; break;
            case FigurePose.Cheer: wantCheer = 1f; break;
            default:
                if (animator != null && animator.CurrentState != null)
                {
                    var s = animator.CurrentState;
                    var w = animator.MotionWeights;
                    for (int i = 0; i < w.Length; i++) wantMove += w[i] * GaitOf(i, s.Motions[i].Name);
                    if (!ReferenceEquals(s, namesOf) || !ReferenceEquals(s.Name, namesName))
                    {
                        namesOf = s;
                        namesName = s.Name;
                        namesHold = s.Name is "HoldIdle" or "HoldWalk";
                        namesWorking = s.Name is "Working" or "Sitting";
                        namesHappy = s.Name == "Happy Idle";
                    }
                    wantHold = namesHold ? 1f
                        : animator.HasParameter(HoldHash) ? Math.Clamp((1f - animator.GetFloat(HoldHash)) * 0.5f, 0f, 1f) : 0f;
                    bool working = namesWorking || (animator.HasParameter(WorkHash) && animator.GetBool(WorkHash));
                    wantSit = working ? 1f : 0f;
                    if (working) wantMove = 0f;
                    if (namesHappy) wantCheer = 1f;
                }
                break;
        }
        // Cheering needs free hands and feet on the ground.
        if (wantSit > 0f || wantHold > 0.5f || wantMove > 0.25f) wantCheer = 0f;
        if (dt != factorDt || float.IsNaN(dt))
        {
            factorDt = dt;
            moveFactor = 1f - MathF.Exp(-12f * dt);
            cheerFactor = 1f - MathF.Exp(-9f * dt);
        }
        float k = moveFactor;
        move += (wantMove - move) * k;
        hold += (wantHold - hold) * k;
        sit += (wantSit - sit) * k;
        cheer += (wantCheer - cheer) * cheerFactor;
        cycle = Phase() * MathF.Tau;

        // Nobody draws: the parts take this pose only if something asks where one is.
        if (App.Unseen) { posePending = true; return; }
        PutOnParts();
    }

    /// <summary>Puts the last worked-out pose on the parts if an unseen run left it off.</summary>
    public void EnsurePosed()
    {
        if (posePending) PutOnParts();
    }

    void PutOnParts()
    {
        posePending = false;
        if (pelvis == null) return;
        float h = look.Height;
        float stand = 1f - sit;
        float stride = Mathf.Lerp(0f, 24f, move * 2f) + Mathf.Lerp(0f, 8f, move * 2f - 1f);
        float sin = MathF.Sin(cycle);
        float legSwing = sin * stride * stand;
        float breathe = MathF.Sin(clock * MathF.Tau / 3f);
        float bob = MathF.Abs(sin) * 0.03f * h * move * stand;
        float hop = MathF.Max(0f, MathF.Sin(clock * MathF.Tau * 1.6f)) * 0.06f * h * cheer;

        // Sitting lowers the pelvis to stool height and folds the legs forward, the shins straight down.
        float seatDrop = sit * (ThighL + 0.02f) * 0.9f * h;
        pelvis.LocalPosition = new Vector3(0, HipY * h - seatDrop + bob + hop, 0);
        // Leaning forward into a walk, back a touch under a load, upright at the machine.
        pelvis.LocalRotation = Quat.Euler((move * 8f - hold * 3f) * stand + sit * 6f, 0, 0);
        body.LocalScale = new Vector3(1f, 1f + 0.015f * breathe * (1f - move), 1f);
        // Standing, one foot is a little ahead of the other, so the two legs read apart from the side.
        float idleSplay = 5f * (1f - move) * stand;
        hipL.LocalRotation = Quat.Euler(-legSwing - 88f * sit - idleSplay, 0, -2f * stand);
        hipR.LocalRotation = Quat.Euler(legSwing - 88f * sit + idleSplay * 0.4f, 0, 2f * stand);
        // Knees bend on the leg swinging through (its back half of the cycle) and to a right angle when seated.
        float kneeWalk = stride * 1.1f * stand;
        kneeL.LocalRotation = Quat.Euler(MathF.Max(0f, -MathF.Cos(cycle)) * kneeWalk + 4f * stand + 88f * sit + hop * 40f / h, 0, 0);
        kneeR.LocalRotation = Quat.Euler(MathF.Max(0f, MathF.Cos(cycle)) * kneeWalk + 4f * stand + 88f * sit + hop * 40f / h, 0, 0);

        // Arms: swinging against the legs, raised back over the shoulders to steady the stack on the back, forward
        // over the machine working fast and small when seated, or up high cheering. The amounts blend.
        float free = 1f - hold;
        float armSwing = -legSwing * 0.8f * free * (1f - cheer);
        float sew = MathF.Sin(clock * MathF.Tau * 2.5f) * 8f;
        float idleSway = 2f * breathe * (1f - move);
        float wave = MathF.Sin(clock * MathF.Tau * 1.6f) * 12f;
        float upperX = Mix(0f, 100f, -55f, -165f);
        float upperZ = Mix(4f + idleSway, 28f, 8f, 28f + wave * 0.5f);
        float elbowX = Mix(-12f - 10f * move, 80f, -40f, -15f);
        shoulderL.LocalRotation = Quat.Euler(upperX + armSwing + sew * sit, 0, -upperZ);
        shoulderR.LocalRotation = Quat.Euler(upperX - armSwing - sew * sit, 0, upperZ);
        elbowL.LocalRotation = Quat.Euler(elbowX - MathF.Abs(armSwing) * 0.3f, 0, 0);
        elbowR.LocalRotation = Quat.Euler(elbowX - MathF.Abs(armSwing) * 0.3f, 0, 0);
        head.LocalRotation = Quat.Euler(sit * 14f - cheer * 10f - hold * 4f, 0, 0);

        // The base pose blended with the three others by their amounts.
        float Mix(float basePose, float carry, float seated, float cheering)
        {
            float v = basePose;
            v += (carry - v) * hold * stand;
            v += (seated - v) * sit;
            v += (cheering - v) * cheer;
            return v;
        }
    }
}
