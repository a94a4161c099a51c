/*
 * Puts screen bubbles over world objects or points, with pooled content inside them.
 * ObjectNotifHandler takes a bubble from its template's pool, parents it under itself, subscribes
 * the caller's callback, then calls Initial and Show in that order, since Show relies on the
 * target, position and content that Initial stores. Show places the bubble, adopts the content and
 * starts the timer; LateUpdate keeps it over a moving target. Hide, called by the timer or by
 * hand, tells the listeners and switches the object off a second later, and OnDisable then clears
 * what belonged to that use.
 */
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Motion;
using Plat;

namespace Game.UI;

/// <summary>What a screen pop-up over a world object shows.</summary>
public abstract class ObjectNotifContent : PooledBehaviour
{
    public UIRect rectTransform;
}

/// <summary>A pop-up content of one icon.</summary>
public class ObjectNotifContent_SingleIcon : ObjectNotifContent
{
    public UIImage image;

    public static ObjectNotifContent_SingleIcon Create(ObjectNotifContent_SingleIcon template, Sprite icon)
    {
        var c = template.Get<ObjectNotifContent_SingleIcon>(true);
        // Assigned even when the icon is null, so a reused instance does not keep the picture of
        // its last use.
        if (c.image != null) c.image.Sprite = icon;
        return c;
    }

    /// <summary>An icon of 110 x 110 canvas units; pool batches of 4.</summary>
    public static ObjectNotifContent_SingleIcon BuildTemplate()
    {
        var o = World.CreateTemplate("NotifIcon");
        var c = o.AddComponent<ObjectNotifContent_SingleIcon>();
        c.initialPoolSize = 4;
        c.rectTransform = o.AddComponent<UIRect>();
        c.rectTransform.SizeDelta = new Vector2(110, 110);
        c.image = HudParts.Image(o, Color.White, Sprites.Get("square"));
        c.image.PreserveAspect = true;
        return c;
    }
}

/// <summary>
/// A screen bubble over a world object or point: placed where the world camera sees it, re-placed each frame while
/// it follows a moving target, hidden after <see cref="disableTime"/> (0 or less: until <see cref="Hide"/>).
/// </summary>
[RunOrder(1100)]
public class ObjectNotifPopUp : PooledBehaviour
{
    public UIRect myRectTransform;
    public UIRect content;
    public ClipPlayer myAnimation;
    /// <summary>
    /// Show reads this once to start the timer, so a change made while the bubble is up counts only
    /// from the next Show.
    /// </summary>
    public float disableTime = 2.5f;
    public ObjectNotifContent notifContent;
    public Vector3 worldTargetPos;
    public Transform target;
    public Vector3 worldOffset;
    public bool isFollowingTarget;
    public bool isShowed;
    /// <summary>
    /// Raised by Hide as the closing clip starts, not when the object goes inactive. Hide and
    /// OnDisable both empty it, so a listener has to subscribe again for each showing.
    /// </summary>
    public Action DisableEvent;

    public const string OpenClip = "ObjectNotifShow_Open";
    public const string CloseClip = "ObjectNotifShow_Close";

    Action hide, deactivate;
    Routine hideCall;

    public void Initial(ObjectNotifContent notifContent, Transform target, Vector3 worldOffset, Vector3 scale)
    {
        this.notifContent = notifContent;
        this.target = target;
        this.worldOffset = worldOffset;
        isFollowingTarget = target != null;
        // With no target the offset itself is taken as the world position.
        worldTargetPos = target != null ? target.Position + worldOffset : worldOffset;
        Transform.LocalScale = scale;
    }

    public void Initial(ObjectNotifContent notifContent, Vector3 pos, Vector3 scale)
    {
        Initial(notifContent, null, Vector3.Zero, scale);
        // Must follow the call above, which has just set the position to the zero offset.
        worldTargetPos = pos;
    }

    public void Show()
    {
        isShowed = true;
        // Places a bubble on a fixed point for the only time, as LateUpdate moves only those with
        // a target.
        Place();
        if (notifContent != null)
        {
            var parent = content != null ? content.Transform : Transform;
            notifContent.Transform.SetParent(parent, false);
            notifContent.Transform.LocalPosition = Vector3.Zero;
            notifContent.Transform.LocalScale = Vector3.One;
        }
        myAnimation?.Play(OpenClip);
        // Showing again while a timer runs restarts the full wait; otherwise the earlier timer
        // would close the bubble too soon.
        if (hideCall != null) CancelCall(hideCall);
        hideCall = null;
        if (disableTime > 0f) hideCall = CallAfter(disableTime, hide ??= Hide);
    }

    public void Hide()
    {
        // Makes a second Hide do nothing, so the listeners hear of each showing once.
        if (!isShowed) return;
        isShowed = false;
        if (hideCall != null) CancelCall(hideCall);
        hideCall = null;
        myAnimation?.Play(CloseClip);
        // The event is emptied before the call, so a listener that subscribes again while being
        // told is kept and not wiped afterwards.
        var listeners = DisableEvent;
        DisableEvent = null;
        listeners?.Invoke();
        // The wait equals the length of the closing clip (1 s), whose shrink ends at 0.25 s, so
        // the bubble is already at zero size when it is switched off.
        RunLater(1f, deactivate ??= () => Owner.SetActive(false));
    }

    protected override void LateUpdate()
    {
        // Following a walking target only moves the picture; showing it still places it once.
        if (isShowed && isFollowingTarget && target != null && !App.Unseen) Place();
    }

    void Place()
    {
        // If the target has become null, the last known position stays in use.
        if (target != null && isFollowingTarget) worldTargetPos = target.Position + worldOffset;
        var cam = WorldCamera.Camera ?? Camera.Main;
        if (cam == null || myRectTransform == null) return;
        // Viewport coordinates run from 0 to 1, so taking off 0.5 gives an offset from the middle
        // of the canvas. On a 1080 x 1920 canvas, viewport (0.75, 0.5) becomes (270, 0).
        var v = cam.WorldToViewportPoint(worldTargetPos);
        var size = SplashHandler.CanvasSize;
        // Behind the camera there is nothing to point at: park it off screen.
        var at = v.Z < 0f ? new Vector2(size.X * 4f, size.Y * 4f) : new Vector2(size.X * (v.X - 0.5f), size.Y * (v.Y - 0.5f));
        if (myRectTransform.AnchoredPosition != at) myRectTransform.AnchoredPosition = at;
    }

    protected override void OnDisable()
    {
        isShowed = false;
        hideCall = null;
        DisableEvent = null;
        target = null;
        notifContent = null;
        base.OnDisable();
    }

    /// <summary>A round bubble with a tail under it, opening with a pop and closing with a shrink; pool of 4.</summary>
    public static ObjectNotifPopUp BuildTemplate()
    {
        var o = World.CreateTemplate("NotifPopUp");
        var p = o.AddComponent<ObjectNotifPopUp>();
        p.initialPoolSize = 4;
        p.myRectTransform = o.AddComponent<UIRect>();
        p.myRectTransform.SizeDelta = new Vector2(150, 150);
        // Tail and content hang under Bubble, the part the clips scale, so they grow and shrink
        // with it while the root keeps the scale given to Initial.
        var bubble = HudParts.Rect("Bubble", o.Transform, UIAnchor.Center, Vector2.Zero, new Vector2(150, 150));
        var tail = HudParts.Rect("Tail", bubble.Transform, UIAnchor.Bottom, new Vector2(0, -18), new Vector2(44, 44));
        tail.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        HudParts.Image(tail, Color.White, Sprites.Get("square"));
        HudParts.Image(bubble, Color.White, Sprites.Get("circle"));
        var contentObj = HudParts.Rect("Content", bubble.Transform, UIAnchor.Center, Vector2.Zero, new Vector2(110, 110));
        p.content = contentObj.GetComponent<UIRect>();
        p.myAnimation = o.AddComponent<ClipPlayer>();
        p.myAnimation.Add(HudParts.Pop(OpenClip, 0.3f, 1.2f, "Bubble"));
        var shrink = new Curve(); shrink.AddKey(0f, 1f); shrink.AddKey(0.25f, 0f); shrink.AddKey(1f, 0f);
        p.myAnimation.Add(new AnimClip(CloseClip, 1f).AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, shrink, "Bubble")));
        return p;
    }
}

/// <summary>Makes the screen pop-ups over world objects; its object is a full-canvas rectangle.</summary>
public class ObjectNotifHandler : Behaviour
{
    public static ObjectNotifHandler Instance { get; private set; }

    public ObjectNotifPopUp popUpTemplate;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A newer handler may have taken over Instance before this one is destroyed; its reference
        // must stay.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Returns null when there is no template; the content is then left untouched with the caller
    /// and onDisable is never called.
    /// </summary>
    public ObjectNotifPopUp CreateNotif(ObjectNotifContent content, Transform target, Vector3 worldOffset, Vector3 scale, Action onDisable)
    {
        var p = Take(onDisable);
        if (p == null) return null;
        p.Initial(content, target, worldOffset, scale);
        p.Show();
        return p;
    }

    public ObjectNotifPopUp CreateNotif(ObjectNotifContent content, Vector3 pos, Vector3 scale, Action onDisable)
    {
        var p = Take(onDisable);
        if (p == null) return null;
        p.Initial(content, pos, scale);
        p.Show();
        return p;
    }

    ObjectNotifPopUp Take(Action onDisable)
    {
        if (popUpTemplate == null) return null;
        var p = popUpTemplate.Get<ObjectNotifPopUp>(true);
        p.Transform.SetParent(Transform, false);
        if (onDisable != null) p.DisableEvent += onDisable;
        return p;
    }
}
