using System.Numerics;
using Game.Core;
using Plat;

namespace Game.UI;

/// <summary>
/// Binds the level ring (kept across loads) to this level: refreshes it with the level number, fills it from
/// <see cref="Progress"/> and shows it only while the gameplay panel is up, so it never floats over the loading
/// screen or the start panel.
/// </summary>
public sealed class LevelRingBinder : Behaviour
{
    /// <summary>How far the current shop level is towards the next, 0 to 1; the unlock areas install it. Without it
    /// the ring stays empty.</summary>
    public static Func<float> Progress;

    public GamePlayPanel panel;

    LevelProgress_Circle ring;
    Action<int> onLevel;
    Action show, hide;

    protected override void Start()
    {
        ring = LevelProgress_Circle.instance;
        if (!ring.IsAlive()) return;
        if (LevelNumber.ResourceObject != null)
        {
            onLevel = n => ring.RefreshAll(n);
            LevelNumber.Register(onLevel);
            ring.RefreshAll(LevelNumber.Value);
        }
        show = () => SetShown(true);
        hide = () => SetShown(false);
        if (panel != null)
        {
            panel.OpenedEvent += show;
            panel.ClosedEvent += hide;
            SetShown(panel.IsActive);
        }
    }

    protected override void Update()
    {
        if (Progress == null || !ring.IsAlive()) return;
        float p = Progress();
        ring.Fill_Change(float.IsFinite(p) ? Mathf.Clamp01(p) : 0f);
    }

    protected override void OnDestroy()
    {
        if (onLevel != null && LevelNumber.ResourceObject != null) LevelNumber.UnRegister(onLevel);
        onLevel = null;
        if (panel != null && show != null)
        {
            panel.OpenedEvent -= show;
            panel.ClosedEvent -= hide;
        }
        SetShown(false);
    }

    void SetShown(bool shown)
    {
        // The ring object itself stays live (it is the one kept across loads); only its picture comes and goes.
        if (!ring.IsAlive() || ring.Transform.ChildCount == 0) return;
        var picture = ring.Transform.GetChild(0).Owner;
        if (picture.ActiveSelf != shown) picture.SetActive(shown);
    }

    /// <summary>
    /// The ring's own canvas, drawn around the level display's star. Its Awake keeps it across loads, and a later
    /// level's copy removes itself, so there is one ring per run.
    /// </summary>
    public static LevelProgress_Circle BuildRing(Transform parent)
    {
        var root = new SceneObject("LevelRing", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        canvas.ReferenceSize = new Vector2(1080, 1920);
        canvas.SortOrder = 6;
        var safe = HudParts.Rect("Safe", root.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        safe.AddComponent<SafeAreaFitter>();
        var at = HudLayout.LevelIconCentre;
        var ringObj = HudParts.Rect("Ring", safe.Transform, UIAnchor.TopLeft, Vector2.Zero, new Vector2(96, 96));
        var r = ringObj.GetComponent<UIRect>();
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = at;
        HudParts.Image(ringObj, new Color(1f, 1f, 1f, 0.35f), Sprites.Get("ring"));
        var fillObj = HudParts.Rect("Fill", ringObj.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        var ring = root.AddComponent<LevelProgress_Circle>();
        ring.fillImage = HudParts.Image(fillObj, Color.FromHex("#FFE08A"), Sprites.Get("ring"));
        ring.fillImage.FillMethod = FillMethod.Radial360;
        ring.fillImage.FillOrigin = 2;
        ring.fillImage.FillAmount = 0f;
        safe.SetActive(false);
        return ring;
    }
}
