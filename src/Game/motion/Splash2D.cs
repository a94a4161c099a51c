/*
 * Flies pictures across the UI canvas by turning world points into anchored canvas positions.
 * SplashHandler builds the flying object from its template and tells flights how large the canvas
 * is. A position lerper then does the moving: OnSplashStart makes the SplashHelper, and each
 * OnSplashLoop projects both ends through the preset's cameras, blends them and writes the result
 * to the target rectangle. OnSplashStart has to run before the first loop, because the offsets and
 * the weight come from that helper. Plain Vector3 flights can be rented from a static pool.
 */
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Plat;

namespace Game.Motion;

/// <summary>A preset for flights across the UI canvas: picture, size and the cameras that project its end points.</summary>
public class SplashData2D : SplashData
{
    public Vector2 imageSize = new(64, 64);
    public bool preserveAspect = true;
    public Sprite splashSprite;
    public Camera startPosConverterCamera;
    public Camera endPosConverterCamera;

    public Vector2 ImageSize { get => imageSize; set => imageSize = value; }
    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }
    public Sprite SplashSprite { get => splashSprite; set => splashSprite = value; }
    public Camera StartPosConverterCamera { get => startPosConverterCamera; set => startPosConverterCamera = value; }
    public Camera EndPosConverterCamera { get => endPosConverterCamera; set => endPosConverterCamera = value; }
}

/// <summary>A picture flying across the UI canvas.</summary>
public class SplashObject2D : SplashObject
{
    public UIImage myImage;
    public UIRect myRectransform;
    public UIRect imageRectransform;

    public UIImage MyImage => myImage;
    public UIRect MyRectransform => myRectransform;

    public static SplashObject2D Create(SplashObject2D template) => template.Get<SplashObject2D>(true);

    public virtual void Initial(Transform parent, Sprite image, Vector2 size, bool preserveAspect)
    {
        // Parenting and setup depend on the fields the template has wired: a missing image or
        // rectangle is skipped, but a null sprite passed in replaces the template's picture.
        Transform.SetParent(parent, false);
        if (myImage != null)
        {
            myImage.Sprite = image;
            myImage.PreserveAspect = preserveAspect;
        }
        if (imageRectransform != null)
        {
            imageRectransform.SizeDelta = size;
            imageRectransform.Transform.LocalPosition = Vector3.Zero;
        }
    }

    public override void OnSplashEnds()
    {
        // Replaces the base behaviour without calling it. While splsahIndexes still has entries
        // the object stays on, so one ending flight does not hide a picture that others still use.
        if (splsahIndexes.Count == 0) Owner.SetActive(false);
    }
}

/// <summary>The level number flying to its display; it keeps its own picture and size.</summary>
public class LevelSplashObject : SplashObject2D
{
    public UIText lvlText;

    public UIText LvlText => lvlText;

    public override void Initial(Transform parent, Sprite image, Vector2 size, bool preserveAspect)
    {
        Transform.SetParent(parent, false);
        // The number is read once, here, so a later level change does not alter a picture already
        // in flight. Without a ResourceObject the template's text stays. The invariant culture
        // keeps the digits independent of the device's locale.
        if (lvlText != null && LevelNumber.ResourceObject != null) lvlText.Text = LevelNumber.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (myImage != null) myImage.PreserveAspect = preserveAspect;
    }
}

/// <summary>A task reward icon; its owner switches it off.</summary>
public class TaskRewardSplashObject : SplashObject2D
{
    /// <summary>
    /// Left empty because the inherited version would switch the object off as soon as
    /// splsahIndexes is empty.
    /// </summary>
    public override void OnSplashEnds() { }
}

/// <summary>World points projected to the canvas: through a camera to the viewport, then about the canvas centre.</summary>
public static class CanvasProjection
{
    public static Vector2 Project(Camera cam, Vector3 world, Vector2 canvasSize)
    {
        // With no camera the point is taken as canvas units already, and its Z is dropped.
        if (cam == null) return new Vector2(world.X, world.Y);
        var v = cam.WorldToViewportPoint(world);
        // Viewport coordinates run from 0 to 1 with 0.5 in the middle, so subtracting 0.5 puts the
        // origin at the canvas centre. On a 1920 by 1080 canvas, viewport (0.75, 0.5) gives (480,
        // 0). Nothing is clamped: a point outside the view lands outside the canvas.
        return new Vector2(canvasSize.X * (v.X - 0.5f), canvasSize.Y * (v.Y - 0.5f));
    }
}

public class SplashPosition2D_Vector3 : SplashPositionLerper_Vector3
{
    protected SplashData2D splashData;
    protected UIRect targetRect;
    /// <summary>
    /// Copied when the flight is built or rented, so a window resized during the flight affects
    /// only later ones.
    /// </summary>
    protected Vector2 canvasSize;
    protected SplashHelper splashHelper;

    public Vector2 CurrentAnchored { get; protected set; }

    public SplashPosition2D_Vector3(Vector3 start, Vector3 end, UIRect target, float duration, SplashData2D splashData)
        : base(start, end, duration, target?.Transform)
    {
        this.splashData = splashData;
        targetRect = target;
        canvasSize = SplashHandler.CanvasSize;
    }

    static readonly Stack<SplashPosition2D_Vector3> pool = new();

    /// <summary>One from the pool (or new), handed back by the runner when its run is over; for flights nobody
    /// keeps a reference to (the HUD counters' icons: one for every cash landing).</summary>
    public static SplashPosition2D_Vector3 Rent(Vector3 start, Vector3 end, UIRect target, float duration, SplashData2D splashData)
    {
        if (pool.Count == 0) return new SplashPosition2D_Vector3(start, end, target, duration, splashData) { Rented = true };
        var l = pool.Pop();
        // A reused flight must get everything the constructor sets, plus a reset of the helper and
        // the last position, or it would start with values from its previous run.
        l.Set(start, end, duration, target?.Transform);
        l.splashData = splashData;
        l.targetRect = target;
        l.canvasSize = SplashHandler.CanvasSize;
        l.splashHelper = default;
        l.CurrentAnchored = default;
        l.Rented = true;
        return l;
    }

    protected override void OnReturn()
    {
        // Drops the transforms, preset and rectangle so that a waiting flight does not keep them
        // alive.
        Set(default, default, 0f, null);
        splashData = null;
        targetRect = null;
        splashHelper = default;
        // Only the exact type is pooled. Rent hands out plain flights, and a subclass such as
        // TaskRewardSplashPos would bring its own path and its old middle point along.
        if (GetType() == typeof(SplashPosition2D_Vector3)) pool.Push(this);
    }

    public override void OnSplashStart() => splashHelper = new SplashHelper(splashData);

    /// <summary>
    /// The helper's start and end offsets are added before projection, so they are in world units
    /// when a camera is set.
    /// </summary>
    protected Vector2 ProjectStart(Vector3 p) => CanvasProjection.Project(splashData?.startPosConverterCamera, p + splashHelper.StartValueOffset, canvasSize);
    protected Vector2 ProjectEnd(Vector3 p) => CanvasProjection.Project(splashData?.endPosConverterCamera, p + splashHelper.EndValueOffset, canvasSize);

    protected virtual Vector2 Anchored(float t)
    {
        // Both ends are projected again on each step, so the path follows a camera that moves
        // during the flight. The lerp offset is added after projection, in canvas units. With a =
        // (-400, 0), b = (400, 200), weight 0.25 and no offset, the result is (-200, 50).
        var a = ProjectStart(Start);
        var b = ProjectEnd(End);
        var o = splashHelper.GetLerpOffset(t);
        return a + (b - a) * splashHelper.Weight(t) + new Vector2(o.X, o.Y);
    }

    public override void OnSplashLoop(float t)
    {
        t = SplashPosition_Vector3.Progress(t);
        CurrentAnchored = Anchored(t);
        CurrentValue = new Vector3(CurrentAnchored, 0f);
        // Without a target rectangle the flight still runs, and its position can be read from
        // CurrentAnchored or CurrentValue.
        if (targetRect != null) targetRect.AnchoredPosition = CurrentAnchored;
    }
}

/// <summary>
/// The variant for moving ends: it reads both transforms on each step, so the path bends after
/// them.
/// </summary>
public class SplashPosition2D_Transform : SplashPositionLerper_Transform
{
    protected readonly SplashData2D splashData;
    protected readonly UIRect targetRect;
    protected readonly Vector2 canvasSize;
    protected SplashHelper splashHelper;

    public Vector2 CurrentAnchored { get; protected set; }

    public SplashPosition2D_Transform(Transform start, Transform end, UIRect target, float duration, SplashData2D splashData)
        : base(start, end, duration, target?.Transform)
    {
        this.splashData = splashData;
        targetRect = target;
        canvasSize = SplashHandler.CanvasSize;
    }

    public override void OnSplashStart() => splashHelper = new SplashHelper(splashData);

    public override void OnSplashLoop(float t)
    {
        t = SplashPosition_Vector3.Progress(t);
        var s = Start != null ? Start.Position : Vector3.Zero;
        // A missing end falls back to the start point, and a missing start to the world origin.
        var e = End != null ? End.Position : s;
        var a = CanvasProjection.Project(splashData?.startPosConverterCamera, s + splashHelper.StartValueOffset, canvasSize);
        var b = CanvasProjection.Project(splashData?.endPosConverterCamera, e + splashHelper.EndValueOffset, canvasSize);
        var o = splashHelper.GetLerpOffset(t);
        CurrentAnchored = a + (b - a) * splashHelper.Weight(t) + new Vector2(o.X, o.Y);
        CurrentValue = new Vector3(CurrentAnchored, 0f);
        if (targetRect != null) targetRect.AnchoredPosition = CurrentAnchored;
    }
}

/// <summary>A reward icon that bends through the screen point midway between the player and its end.</summary>
public class TaskRewardSplashPos : SplashPosition2D_Vector3
{
    readonly Vector2 middle;

    public Vector2 Middle => middle;

    public TaskRewardSplashPos(Vector3 start, Vector3 end, UIRect target, float duration, SplashData2D splashData, Transform playerTr)
        : base(start, end, target, duration, splashData)
    {
        var endOnScreen = CanvasProjection.Project(splashData?.startPosConverterCamera, end, canvasSize);
        var player = CanvasProjection.Project(WorldCamera.Camera, playerTr != null ? playerTr.Position : end, canvasSize);
        // Fixed at construction, unlike the two ends, so later movement of the player or camera
        // does not shift it. Without a player transform, the end point stands in for the player.
        middle = (endOnScreen + player) * 0.5f;
    }

    protected override Vector2 Anchored(float t)
    {
        var a = ProjectStart(Start);
        var b = ProjectEnd(End);
        float w = splashHelper.Weight(t);
        var off = splashHelper.GetLerpOffset(t);
        var o = new Vector2(off.X, off.Y);
        // Two moving points, one going from the start to the middle and one from the middle to the
        // end, are blended by t. The curve is pulled towards the middle without having to touch
        // it: with a = (0, 0), middle = (100, 200), b = (200, 0) and both t and weight at 0.5, p
        // is (50, 100), q is (150, 100) and the result is (100, 100). The offset is in both
        // points, so it cancels in q - p and counts once.
        var p = a + (middle - a) * w + o;
        var q = middle + (b - middle) * w + o;
        return p + (q - p) * Mathf.Clamp01(t);
    }
}

public partial class SplashHandler
{
    public SplashObject2D splashObject2DTemplate;
    public Canvas canvas;
    public UIRect mainRect;

    static Vector2 canvasSize = new(1920, 1080);

    /// <summary>The size of the flights' canvas rectangle, as it is now (the window may have been resized since
    /// the level woke); the last known size when the level has no flight canvas.</summary>
    public static Vector2 CanvasSize
    {
        get
        {
            var h = Instance;
            if (h != null && h.IsAlive())
            {
                // Reading the property also refreshes the stored size, which is what remains once
                // the handler or its canvas is gone. The main rectangle wins over the canvas.
                if (h.mainRect != null && h.mainRect.IsAlive()) canvasSize = h.mainRect.Size;
                else if (h.canvas != null && h.canvas.IsAlive()) canvasSize = h.canvas.Size;
            }
            return canvasSize;
        }
    }

    partial void AwakeCanvas()
    {
        if (mainRect != null) canvasSize = mainRect.Size;
        else if (canvas != null) canvasSize = canvas.Size;
    }

    /// <summary>A 2D flying object set up with the preset's picture, under the parent (or the handler).</summary>
    public SplashObject2D Get2DSplshObject(SplashData2D splashData, Transform parent)
    {
        // Callers must expect null when no template is set.
        if (splashObject2DTemplate == null) return null;
        var o = SplashObject2D.Create(splashObject2DTemplate);
        // A null preset gives no sprite, a 64 by 64 size and a preserved aspect. Initial is
        // virtual, so a LevelSplashObject template ignores the sprite and size passed here.
        o.Initial(parent ?? Transform, splashData?.splashSprite, splashData?.imageSize ?? new Vector2(64, 64), splashData?.preserveAspect ?? true);
        return o;
    }
}
