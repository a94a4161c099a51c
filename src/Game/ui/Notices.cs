using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Motion;
using Plat;

namespace Game.UI;

/// <summary>The "+ n" that rises over a cash pile while the player collects it.</summary>
public class CollectedAnimObject : PooledBehaviour
{
    public WorldText text;
    public ClipPlayer myAnimation;

    public const string ClipName = "Collected_Rise";

    internal void Hide() => Owner.SetActive(false);

    /// <summary>A rising, fading gold number; pool batches of 4.</summary>
    public static CollectedAnimObject BuildTemplate()
    {
        var o = World.CreateTemplate("CollectedNumber");
        var n = o.AddComponent<CollectedAnimObject>();
        n.initialPoolSize = 4;
        var label = new SceneObject("Label", o.Transform);
        n.text = label.AddComponent<WorldText>();
        n.text.FontSize = 15f;
        n.text.Color = Color.FromHex("#FFD54A");
        n.text.OutlineColor = new Color(0.3f, 0.18f, 0.02f, 0.95f);
        n.text.OutlineWidth = 0.09f;
        n.myAnimation = o.AddComponent<ClipPlayer>();
        n.myAnimation.Clip = RiseClip();
        return n;
    }

    static AnimClip RiseClip()
    {
        const float length = 0.9f;
        var y = new Curve(); y.AddKey(0f, 0f); y.AddKey(length, 1.1f);
        var zero = new Curve(); zero.AddKey(0f, 0f);
        var s = new Curve(); s.AddKey(0f, 0.5f); s.AddKey(0.12f, 1.2f); s.AddKey(0.25f, 1f); s.AddKey(length, 1f);
        var clip = new AnimClip(ClipName, length);
        clip.AddTrack(new TransformTrack { Property = TransformProperty.LocalPosition, X = zero, Y = y, Z = zero, Path = "Label" });
        clip.AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, s, "Label"));
        // Fades out over the last third.
        clip.AddTrack(AnimTrack.Custom((obj, t) =>
        {
            var w = obj.GetComponent<WorldText>();
            if (w == null) return;
            float a = t < 0.66f ? 1f : Mathf.Clamp01((1f - t) / 0.34f);
            w.Color = w.Color with { A = a };
            w.OutlineColor = w.OutlineColor with { A = 0.95f * a };
        }, normalized: true, path: "Label"));
        return clip;
    }
}

/// <summary>
/// Adds up the cash a pile hands over and shows the sum as one "+ n" a moment later (or at once when the pile is
/// empty), so a burst of banknotes reads as one number.
/// </summary>
public partial class CollectedAnimHandler : Behaviour
{
    public CollectedAnimObject collectedAnimObjectTemplate;
    /// <summary>Seconds from the first banknote to the number, drawn in this range.</summary>
    public Vector2 spawnCashValueRange = new(0.25f, 0.4f);
    /// <summary>How far from the spawn point the number may appear, drawn per axis.</summary>
    public Vector2 offsetRange = new(0.2f, 0.5f);
    public Transform spawnTr;
    public int currentCashValue;
    public bool hasCountingStarted;
    /// <summary>How much higher a number starts while the pile's previous one is still rising, so two never cover
    /// each other.</summary>
    public float stackHeight = 0.8f;

    CollectedAnimObject last;

    public void AddCashValue(int value, bool isColectingFinished)
    {
        if (isColectingFinished)
        {
            currentCashValue += value;
            StopAllRoutines();
            Spawn();
            return;
        }
        if (!hasCountingStarted)
        {
            hasCountingStarted = true;
            if (Owner.IsRunning) RunLater(Rand.Range(spawnCashValueRange.X, spawnCashValueRange.Y), spawn ??= Spawn);
        }
        currentCashValue += value;
    }

    Action spawn; // made once: every collection counts up again

    void Spawn()
    {
        int sum = currentCashValue;
        // Counting ends here whatever the sum, or a pile emptied with nothing counted would never count again.
        currentCashValue = 0;
        hasCountingStarted = false;
        if (sum == 0 || collectedAnimObjectTemplate == null) return;
        var at = spawnTr != null ? spawnTr.Position : Transform.Position;
        var c = Rand.InsideUnitCircle();
        float r1 = Rand.Range(offsetRange.X, offsetRange.Y), r2 = Rand.Range(offsetRange.X, offsetRange.Y);
        var n = collectedAnimObjectTemplate.Get<CollectedAnimObject>(false);
        float lift = last.IsAlive() && last.Owner.ActiveSelf ? stackHeight : 0f;
        n.Transform.Position = at + new Vector3(c.X * r1, 1f + lift, c.Y * r2);
        last = n;
        if (n.text != null) n.text.Text = NumberTexts.Plus(sum);
        n.Owner.SetActive(true);
        float length = 1f;
        if (n.myAnimation != null && n.myAnimation.Play()) length = n.myAnimation.Current?.Length ?? 1f;
        n.RunLater(length, n, static x => x.Hide());
    }

    /// <summary>Hangs a handler on a cash pile: the number rises from <paramref name="spawnTr"/> (the pile itself
    /// when none). One number template is shared by every pile.</summary>
    public static CollectedAnimHandler AddTo(SceneObject pile, Transform spawnTr = null)
    {
        var h = pile.AddComponent<CollectedAnimHandler>();
        h.collectedAnimObjectTemplate = HudTemplates.CollectedNumber;
        h.spawnTr = spawnTr ?? pile.Transform;
        return h;
    }
}

/// <summary>The "MAX" sign that floats over a full player's stack.</summary>
public class MaxSign : PooledBehaviour
{
    public ClipPlayer maxAnimation;
    public float speed = 14f;
    public Transform target;
    public Action onSignDone;
    public bool followTarget;
    public bool deactiveOnDone;

    protected Routine blinkRoutine;
    protected float blinkWait;
    Action blink;

    public const string ClipName = "MaxSign_Blink";

    public static MaxSign Create(MaxSign template) => template.Get<MaxSign>(false);

    public void Initial(Transform target, bool deactiveOnDone, float blinkOffset, Action onSignDone)
    {
        this.target = target;
        if (target != null) Transform.Position = target.Position;
        Owner.SetActive(true);
        this.onSignDone = onSignDone;
        this.deactiveOnDone = deactiveOnDone;
        if (blinkRoutine != null) { CancelCall(blinkRoutine); blinkRoutine = null; }
        blinkWait = blinkOffset;
        if (blinkOffset > 0f)
        {
            Blink();
            blink ??= Blink;
            blinkRoutine = CallRepeating(blinkOffset, blink);
        }
        followTarget = true;
    }

    void Blink() => maxAnimation?.Play();

    public void OnMaxAnimDone()
    {
        onSignDone?.Invoke();
        if (deactiveOnDone) Owner.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!followTarget || target == null) return;
        var p = Transform.Position;
        Transform.Position = p + (target.Position - p) * Mathf.Clamp01(speed * Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        followTarget = false;
        blinkRoutine = null;
        base.OnDisable();
    }

    /// <summary>A red "MAX" label that pops when played; pool of 1.</summary>
    public static MaxSign BuildTemplate()
    {
        var o = World.CreateTemplate("MaxSign");
        var s = o.AddComponent<MaxSign>();
        s.initialPoolSize = 1;
        var label = new SceneObject("Label", o.Transform);
        var t = label.AddComponent<WorldText>();
        t.Text = "MAX";
        t.FontSize = 11f;
        t.Color = new Color(1f, 0.16f, 0.12f, 1f);
        t.OutlineColor = new Color(1f, 1f, 1f, 0.95f);
        t.OutlineWidth = 0.1f;
        s.maxAnimation = o.AddComponent<ClipPlayer>();
        s.maxAnimation.Clip = HudParts.Pop(ClipName, 0.35f, 1.3f, "Label")
            .AddEvent(0.35f, "OnMaxAnimDone", obj => obj.GetComponent<MaxSign>()?.OnMaxAnimDone());
        return s;
    }
}

/// <summary>Shows the "MAX" sign over the player's stack while the player is full.</summary>
public class MaxSignHandler : Behaviour
{
    public MaxSign maxSignTemplate;
    public Game.Motion.CharacterItemStacker itemStacker;
    public MaxSign maxObject;

    static readonly Vector3 AboveTop = new(0f, 0.5f, 0f);

    Action<int> onCount, onStack;
    Action moveToTop;
    bool listening;

    protected override void Start()
    {
        onCount = _ => Check();
        onStack = _ => { if (IsFull) CallNextFrame(moveToTop); };
        moveToTop = MoveToTop;
        if (PlayerResourceCount.ResourceObject != null)
        {
            PlayerResourceCount.Register(onCount);
            listening = true;
        }
        if (itemStacker != null) itemStacker.ItemsCountChangeEvent += onStack;
        MoveToTop();
        Check();
    }

    protected override void OnDestroy()
    {
        if (listening && PlayerResourceCount.ResourceObject != null) PlayerResourceCount.UnRegister(onCount);
        listening = false;
        if (itemStacker != null) itemStacker.ItemsCountChangeEvent -= onStack;
    }

    static bool IsFull => PlayerResourceCount.ResourceObject != null && PlayerMaxCapacity.ResourceObject != null && PlayerResourceCount.IsResourceFull;

    void Check()
    {
        bool full = IsFull;
        if (full && !maxObject.IsAlive())
        {
            CancelAllCalls();
            if (maxSignTemplate == null) return;
            maxObject = MaxSign.Create(maxSignTemplate);
            maxObject.Initial(Transform, false, -1f, null);
        }
        else if (!full && maxObject != null)
        {
            if (maxObject.IsAlive()) maxObject.Owner.SetActive(false);
            maxObject = null;
        }
    }

    void MoveToTop()
    {
        if (itemStacker == null) return;
        int n = itemStacker.ItemsCount;
        var top = n > 0 ? itemStacker.GetData(n - 1).Position : itemStacker.GetData(0).Position;
        Transform.Position = top + AboveTop;
    }
}

/// <summary>A label over a world point: a mark and a count (e.g. "+3") beside an icon.</summary>
public class NotifOverHead : PooledBehaviour
{
    public WorldText countTxt;
    public SpriteRenderer icon;

    public static NotifOverHead Create(NotifOverHead template)
    {
        var n = template.Get<NotifOverHead>(true);
        n.Transform.LocalScale = Vector3.One;
        return n;
    }

    public void SetData(Vector3 pos, int count, Sprite icon, float textSize, string mark, bool showCount)
    {
        Transform.Position = pos;
        if (countTxt != null)
        {
            countTxt.FontSize = textSize;
            countTxt.Text = (mark ?? "") + (showCount ? count.ToString(CultureInfo.InvariantCulture) : "");
        }
        if (this.icon != null) this.icon.Sprite = icon;
    }

    public void Disable() => Owner.SetActive(false);

    /// <summary>Text on the left, the icon on its right, both facing the camera.</summary>
    public static NotifOverHead BuildTemplate(int poolSize = 4)
    {
        var o = World.CreateTemplate("NotifOverHead");
        var n = o.AddComponent<NotifOverHead>();
        n.initialPoolSize = poolSize;
        var label = new SceneObject("Count", o.Transform);
        label.Transform.LocalPosition = new Vector3(-0.15f, 0f, 0f);
        n.countTxt = label.AddComponent<WorldText>();
        n.countTxt.Alignment = TextAnchor.MiddleRight;
        n.countTxt.Color = Color.White;
        var pic = new SceneObject("Icon", o.Transform);
        pic.Transform.LocalPosition = new Vector3(0.25f, 0f, 0f);
        n.icon = pic.AddComponent<SpriteRenderer>();
        n.icon.UseSize = true;
        n.icon.Size = new Vector2(0.45f, 0.45f);
        return n;
    }
}
