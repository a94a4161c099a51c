using System.Numerics;
using Game.Core;
using Plat;

namespace Game.Player;

/// <summary>Footstep dust and sound, on each footstep event of the walk.</summary>
public class PlayerStepsHandler : Behaviour
{
    public PlayerFootStepEvent playerFootStepEvent;
    public ParticlePool footStep;
    /// <summary>The step sound event. Typed loosely until the sound events exist; <see cref="PlaySound"/> plays it.</summary>
    public DataAsset footStep_SFX;

    /// <summary>How a sound event is played; set by the audio module.</summary>
    public static Action<DataAsset> PlaySound;

    protected override void Start() => playerFootStepEvent?.RegisterListener(OnFootStep);

    protected override void OnDestroy() => playerFootStepEvent?.UnRegisterListener(OnFootStep);

    void OnFootStep()
    {
        if (footStep != null)
            ParticlePool.Create(footStep, Transform.Position + new Vector3(0f, 0.2f, 0f), 1f, true, true, 0f);
        if (footStep_SFX != null) PlaySound?.Invoke(footStep_SFX);
    }
}

/// <summary>Raises the footstep game event for each "FootStep" event of the animator on the same object.</summary>
public class PlayerFootStepRelay : Behaviour
{
    public PlayerFootStepEvent playerFootStepEvent;
    Animator animator;

    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.Event += OnAnimatorEvent;
    }

    protected override void OnDisable()
    {
        if (animator != null) animator.Event -= OnAnimatorEvent;
    }

    void OnAnimatorEvent(string name)
    {
        if (name == FigureRig.FootStepEvent) playerFootStepEvent?.Raise();
    }
}
