using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.UI;

/// <summary>Shows a saved whole number on the HUD and rewrites it on every change.</summary>
public abstract class GameResourceDisplayer<T> : Behaviour where T : SimpleGameResource<T, int>
{
    public T resource;
    public UIImage icon;
    public UIText amountText;

    Action<int> listener;

    protected T Resource => resource ??= SimpleGameResource<T, int>.ResourceObject;

    protected override void Start()
    {
        var r = Resource;
        if (r == null) return;
        listener ??= SetNewAnmount;
        r.RegisterListener(listener);
        ShowValue(r.value);
    }

    protected override void OnDestroy()
    {
        if (listener != null) resource?.UnRegisterListener(listener);
        listener = null;
    }

    /// <summary>The first frame's text, without the change animation.</summary>
    protected virtual void ShowValue(int amount) => Write(amount);

    public virtual void SetNewAnmount(int amount)
    {
        Write(amount);
        PlayBounceAnima();
    }

    protected virtual void Write(int amount)
    {
        if (amountText != null) amountText.Text = NumberTexts.Of(amount);
    }

    public virtual void PlayBounceAnima() { }
}

/// <summary>The carried load: count " / " max, or "MAXED" in red while the player is full.</summary>
public class CapacityDisplayer : GameResourceDisplayer<PlayerResourceCount>
{
    public UIDisplayerBouncer uIDisplayerBouncer;
    public ClipPlayer myAnimation;
    public Color initialTextColor = Color.White;

    public const string BounceClip = "Capacity_Bounce";
    public static readonly Color FullColor = new(1f, 0f, 0f, 1f);

    public Transform IconTransform => icon != null ? icon.Transform : Transform;

    Action<int> maxListener;
    bool maxListening;

    protected override void Start()
    {
        PlayerResourceCount.capacityDisplayer = this;
        base.Start();
        if (PlayerMaxCapacity.ResourceObject != null)
        {
            maxListener ??= _ => ShowState(animate: false);
            PlayerMaxCapacity.Register(maxListener);
            maxListening = true;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (maxListening && PlayerMaxCapacity.ResourceObject != null) PlayerMaxCapacity.UnRegister(maxListener);
        maxListening = false;
        if (PlayerResourceCount.capacityDisplayer == this) PlayerResourceCount.capacityDisplayer = null;
    }

    protected override void ShowValue(int amount) => ShowState(animate: false);

    public override void SetNewAnmount(int amount)
    {
        ShowState(animate: true);
        uIDisplayerBouncer?.PlayBounceAnima(amountText != null ? amountText.Transform : Transform);
    }

    static bool IsFull => PlayerResourceCount.ResourceObject != null && PlayerMaxCapacity.ResourceObject != null && PlayerResourceCount.IsResourceFull;

    /// <summary>
    /// Text and colour for the current count and max. A change of the max alone (an upgrade while full) also
    /// rewrites the full state, so the label never reads "4 / 6" in red or "6 / 6" in white.
    /// </summary>
    void ShowState(bool animate)
    {
        int count = PlayerResourceCount.ResourceObject != null ? PlayerResourceCount.Value : 0;
        int max = PlayerMaxCapacity.ResourceObject != null ? PlayerMaxCapacity.Value : 0;
        if (amountText == null) return;
        amountText.Color = initialTextColor;
        amountText.Text = CountText(count, max);
        if (IsFull)
        {
            amountText.Text = "MAXED";
            amountText.Color = FullColor;
            if (animate || myAnimation != null && !myAnimation.IsPlaying(BounceClip)) myAnimation?.Play(BounceClip);
        }
        else myAnimation?.Stop(BounceClip);
    }

    // The texts of the counts seen so far, so a steady stream of carries does not make a new string each time.
    static readonly Dictionary<long, string> texts = new();

    static string CountText(int count, int max)
    {
        long key = ((long)count << 32) | (uint)max;
        if (!texts.TryGetValue(key, out var s))
        {
            s = count.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
            if (texts.Count < 4096) texts[key] = s;
        }
        return s;
    }
}

/// <summary>The shop level, "LV n". It rewrites itself when the level flight lands (<see cref="AfterSplash"/>).</summary>
public class LevelDisplayer : GameResourceDisplayer<LevelNumber>
{
    public UIDisplayerBouncer uIDisplayerBouncer;

    public Transform IconTransform => icon != null ? icon.Transform : Transform;

    protected override void Start()
    {
        LevelNumber.levelDisplayer = this;
        // The first frame only writes: the flight of a new level brings the next change (AfterSplash).
        var r = Resource;
        if (r != null) Write(r.value);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (LevelNumber.levelDisplayer == this) LevelNumber.levelDisplayer = null;
    }

    public override void SetNewAnmount(int amount) => Write(amount);

    protected override void Write(int amount)
    {
        if (amountText != null) amountText.Text = "LV " + amount.ToString(CultureInfo.InvariantCulture);
    }

    public void AfterSplash(ISplashLerper lerper, ISplashObject splashObject)
    {
        uIDisplayerBouncer?.PlayBounceAnima(amountText != null ? amountText.Transform : Transform);
        var r = Resource;
        if (r != null) Write(r.value);
    }
}

/// <summary>Pops a target's scale once along a curve; a second call during the pop only changes the target.</summary>
public class UIDisplayerBouncer : Behaviour
{
    public Curve bounceCurve = MotionCurves.Linear;
    public Curve bounceOffsetCurve;
    public float bounceOffsetPeak = 0.25f;
    public float bounceTime = 0.25f;
    public Transform target;
    public Action OnBounceEnds;
    /// <summary>When set, a text target grows no further than keeps its drawn text (outline included) inside this
    /// rectangle: a label that fills its box, such as "MAXED", would otherwise poke out at the top of the bounce.</summary>
    public UIRect keepInside;

    protected ITweenerType tween;
    int tweenIndex = -1;
    Action<float, float> onLoop;
    Action onDone;

    public bool IsBouncing => tween != null;

    public void PlayBounceAnima(Transform target)
    {
        this.target = target;
        if (tween != null) return;
        var runner = StationTweenRunner.Ensure();
        if (runner == null) return;
        onLoop ??= Step;
        onDone ??= Done;
        var t = new Tweener_Float(new TweenValueHelper<float>(1f, 1f, bounceTime, curve: bounceCurve, onCompleteAction: onDone));
        t.TweenLoopEvent += onLoop;
        tween = t;
        tweenIndex = runner.StartTween(t);
    }

    void Step(float passed, float t)
    {
        if (target == null) return;
        // The tween runs from 1 to 1: the shape is all in the offset curve.
        float s = 1f + (bounceOffsetCurve ?? MotionCurves.Linear).Evaluate(t) * bounceOffsetPeak;
        // Only the picture needs the limit, and it needs a laid-out HUD: unseen runs skip both.
        if (s > 1f && keepInside != null && !App.Unseen) s = MathF.Min(s, RoomToGrow(target, keepInside));
        target.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>The largest scale about its pivot at which <paramref name="target"/>'s text, as the window draws it,
    /// stays inside <paramref name="inside"/>; at least 1 (a text that already overflows is not the bounce's fault),
    /// and 1 for a target without text.</summary>
    public static float RoomToGrow(Transform target, UIRect inside)
    {
        var text = target?.Owner.GetComponent<UIText>();
        var rect = text?.Rect;
        if (rect == null || inside == null || string.IsNullOrEmpty(text.Text)) return 1f;
        var box = DrawnTextBox(text, rect.LocalRect);
        var parent = target.Parent;
        var into = inside.Transform;
        Vector2 InBox(Vector2 local)
        {
            // The target's own (bouncing) scale left out: the box at rest.
            var p = target.LocalPosition + new Vector3(local, 0f);
            var w = parent != null ? parent.TransformPoint(p) : p;
            var b = into.InverseTransformPoint(w);
            return new Vector2(b.X, b.Y);
        }
        var pivot = InBox(Vector2.Zero);
        var lo = InBox(box.Min) - pivot;
        var hi = InBox(box.Max) - pivot;
        var room = inside.LocalRect;
        float s = float.MaxValue;
        s = Limit(s, hi.X, room.Max.X - pivot.X);
        s = Limit(s, -lo.X, pivot.X - room.Min.X);
        s = Limit(s, hi.Y, room.Max.Y - pivot.Y);
        s = Limit(s, -lo.Y, pivot.Y - room.Min.Y);
        return float.IsFinite(s) ? MathF.Max(1f, s) : 1f;
    }

    // One side: the text reaches `reach` from the pivot towards an edge `room` away (both measured outwards).
    static float Limit(float s, float reach, float room)
    {
        if (!(reach > 1e-4f)) return s;      // growing never brings this side nearer its edge
        return MathF.Min(s, room > 0f ? room / reach : 1f);
    }

    /// <summary>Where a one-line text is drawn in its rectangle (local units, y up): the window's best fit (the font
    /// shrunk by 0.92 a step down to the smallest size) and alignment, widened by the outline.</summary>
    public static Rect DrawnTextBox(UIText t, Rect r)
    {
        float size = t.FontSize;
        var s = UIText.Measure(t.Text ?? "", size);
        if (t.BestFit)
            while (size > t.MinFontSize && !(s.X <= r.Width + 0.5f && s.Y <= r.Height + 0.5f))
            {
                size = MathF.Max(t.MinFontSize, size * 0.92f);
                s = UIText.Measure(t.Text ?? "", size);
            }
        float outline = t.Outline ? MathF.Max(t.OutlineWidth * size / MathF.Max(1f, t.FontSize), 0.5f) : 0f;
        int a = (int)t.Alignment;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        float x = r.X + (r.Width - s.X) * fx;
        float top = r.Y + r.Height - (r.Height - s.Y) * fy;
        return new Rect(x - outline, top - s.Y - outline, s.X + 2f * outline, s.Y + 2f * outline);
    }

    void Done()
    {
        tween = null;
        tweenIndex = -1;
        if (target != null) target.LocalScale = Vector3.One;
        OnBounceEnds?.Invoke();
    }

    protected override void OnDisable()
    {
        // A bounce cut short leaves no half-grown label behind.
        if (tween != null && TweenerHandler.Instance != null && tweenIndex >= 0) TweenerHandler.Instance.StopTween(tweenIndex);
        tween = null;
        tweenIndex = -1;
        if (target != null) target.LocalScale = Vector3.One;
    }
}
