using System.Numerics;
using Game.UI;
using Plat;

namespace Game.Notifications;

/// <summary>
/// The desktop stand-in for the system's notifications: reminders that came due while the game was closed show
/// once, at start, as a small banner at the top of the window (the latest first, with a count of the others), then
/// go away. The schedule already dropped them when it was opened.
/// </summary>
public class ReminderBanner : Behaviour
{
    public float showSeconds = 6f;
    public UIText title, body;
    public SceneObject panel;

    float shownFor = -1f;

    /// <summary>What the banner is showing, or null.</summary>
    public string Shown { get; private set; }

    public static ReminderBanner Create(Transform parent)
    {
        var root = new SceneObject("ReminderBanner", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 900;
        var b = root.AddComponent<ReminderBanner>();
        var p = HudParts.Rect("Panel", root.Transform, UIAnchor.Top, new Vector2(0f, -40f), new Vector2(860f, 170f));
        HudParts.Image(p, new Color(1f, 0.97f, 0.9f, 0.96f));
        var accent = HudParts.Rect("Accent", p.Transform, UIAnchor.Left, new Vector2(0f, 0f), new Vector2(16f, 170f));
        HudParts.Image(accent, new Color(1f, 0x8A / 255f, 0x3D / 255f, 1f));
        var t = HudParts.Rect("Title", p.Transform, UIAnchor.Top, new Vector2(10f, -18f), new Vector2(800f, 60f));
        b.title = HudParts.Label(t, "", 44f, new Color(0.3f, 0.18f, 0.1f), TextAnchor.MiddleLeft, outline: false);
        var x = HudParts.Rect("Text", p.Transform, UIAnchor.Top, new Vector2(10f, -84f), new Vector2(800f, 64f));
        b.body = HudParts.Label(x, "", 32f, new Color(0.35f, 0.3f, 0.26f), TextAnchor.MiddleLeft, outline: false);
        b.panel = p;
        p.SetActive(false);
        return b;
    }

    /// <summary>Shows the reminders (oldest first in the list); nothing for none.</summary>
    public void Show(IReadOnlyList<Notification> due)
    {
        if (due == null || due.Count == 0) return;
        var latest = due[^1];
        title.Text = latest.Title ?? "";
        body.Text = (latest.Text ?? "") + (due.Count > 1 ? $"  (+{due.Count - 1} more)" : "");
        Shown = title.Text;
        panel.SetActive(true);
        shownFor = 0f;
    }

    protected override void Update()
    {
        if (shownFor < 0f) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor < showSeconds) return;
        shownFor = -1f;
        Shown = null;
        panel.SetActive(false);
    }
}
