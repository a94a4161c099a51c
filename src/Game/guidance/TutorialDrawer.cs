using System.Numerics;
using Plat;

namespace Game.Guidance;

/// <summary>
/// Draws the guidance: the line along the walking route from the origin (the player) to the target, a ring laid
/// on the floor at the target and a pointer floating above it; and, on its own, a second line to an unlocker the
/// player can now afford. The routes are asked again every frame, so the line follows the player.
/// </summary>
public class TutorialDrawer : Behaviour
{
    public TutorialArrow arrowLine;
    public SpriteRenderer areaObject;
    public Transform arrowPointerObject;
    public TutorialArrow extraArrowLine;
    public TutorialHelper thisStepHelper;
    public Transform originTransform;
    public Transform currentTargetTransform;
    public Transform extraOriginTransform;
    public Transform currentExtraTargetTransform;
    public bool isDrawingValid;
    public bool isDrawingExtraLineValid;

    static readonly Vector3 ExtraLift = new(0f, 0.1f, 0f);
    static readonly Vector3 PointerDrop = new(0f, -3f, 0f);

    protected override void Start()
    {
        // Nothing shows until a step asks for it.
        if (!isDrawingExtraLineValid) SetVisible(extraArrowLine, false);
    }

    protected override void Update()
    {
        // The lines are only ever looked at; their route is the costly part.
        if (App.Unseen)
        {
            if (isDrawingValid) PlaceMarkers();
            return;
        }
        if (isDrawingValid) DrawMain();
        if (isDrawingExtraLineValid && extraOriginTransform.IsAlive() && currentExtraTargetTransform.IsAlive() && extraArrowLine != null)
            extraArrowLine.DrawArrow(extraOriginTransform.Position + ExtraLift, currentExtraTargetTransform.Position + ExtraLift);
    }

    void DrawMain()
    {
        if (thisStepHelper == null || !originTransform.IsAlive() || !currentTargetTransform.IsAlive()) return;
        if (arrowLine != null)
            arrowLine.DrawArrow(originTransform.Position + thisStepHelper.originOffset, currentTargetTransform.Position + thisStepHelper.targetOffset);
        PlaceMarkers();
    }

    void PlaceMarkers()
    {
        if (thisStepHelper == null || !currentTargetTransform.IsAlive()) return;
        var target = currentTargetTransform.Position;
        if (areaObject != null)
        {
            areaObject.Transform.LocalRotation = Quat.Euler(thisStepHelper.tutorialAreaRotation - new Vector3(90f, 0f, 0f));
            areaObject.Transform.Position = target + thisStepHelper.areaObjectOffset;
            areaObject.UseSize = true;
            areaObject.Size = thisStepHelper.AreaSize;
        }
        if (arrowPointerObject != null)
            arrowPointerObject.Position = target + PointerDrop + thisStepHelper.arrowObjectOffset;
    }

    public void SetHelper(TutorialHelper helper)
    {
        thisStepHelper = helper;
        if (!isDrawingValid || helper == null) return;
        SetVisible(arrowLine, helper.arrowActive);
        if (areaObject != null) areaObject.Owner.SetActive(helper.areaActive);
        arrowPointerObject?.Owner.SetActive(helper.pointerArrowActive);
    }

    public void SetOriginAndTarget(Transform originTr, Transform targetTr)
    {
        originTransform = originTr;
        currentTargetTransform = targetTr;
        PlaceMarkers();
    }

    /// <summary>Shows or hides the line, the ring and the pointer together.</summary>
    public void OnTutorial(bool active)
    {
        SetVisible(arrowLine, active);
        if (areaObject != null) areaObject.Owner.SetActive(active);
        arrowPointerObject?.Owner.SetActive(active);
    }

    public void SetDrawingCondition(bool isDrawingValid) => this.isDrawingValid = isDrawingValid;

    public void SetExtraDrawData(bool isDrawingValid, Transform origin, Transform target)
    {
        isDrawingExtraLineValid = isDrawingValid;
        extraOriginTransform = origin;
        currentExtraTargetTransform = target;
        SetVisible(extraArrowLine, isDrawingValid);
    }

    static void SetVisible(TutorialArrow line, bool on)
    {
        if (line == null) return;
        line.Owner.SetActive(on);
        if (!on && line.lineRenderer != null) line.lineRenderer.PositionCount = 0;
    }
}

/// <summary>Bobs the guidance pointer up and down and turns it slowly, so it catches the eye. Once the guided
/// character stands under it (within <see cref="clearRadius"/> on the floor) it shrinks away, so it does not sit on
/// the character's stack and its "MAX" sign; it grows back when they leave.</summary>
public class PointerBounce : Behaviour
{
    public Transform model;
    public float height = 0.45f;
    public float period = 0.9f;
    public Vector3 spin = new(0f, 90f, 0f);
    public TutorialDrawer drawer;
    public float clearRadius = 1.5f;
    float t;
    float shown = 1f;

    public float Shown => shown;

    protected override void Update()
    {
        if (model == null) return;
        var guided = drawer != null ? drawer.originTransform : null;
        bool under = false;
        if (guided.IsAlive())
        {
            var d = guided.Position - Transform.Position;
            under = d.X * d.X + d.Z * d.Z < clearRadius * clearRadius;
        }
        shown = Math.Clamp(shown + (under ? -1f : 1f) * Time.DeltaTime * 6f, 0f, 1f);
        model.LocalScale = new Vector3(shown);
        t += Time.DeltaTime;
        float s = MathF.Abs(MathF.Sin(t * MathF.PI / MathF.Max(0.05f, period)));
        model.LocalPosition = new Vector3(0f, s * height, 0f);
        model.LocalRotation = model.LocalRotation * Quat.Euler(spin * Time.DeltaTime);
    }
}
