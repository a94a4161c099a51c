using System.Numerics;
using Plat;

namespace Game.UI;

/// <summary>
/// The part of the window the HUD may use, in window pixels (origin bottom-left). A desktop window has no notch or
/// rounded corners, so it is the whole window unless a host installs its own <see cref="Provider"/>.
/// </summary>
public static class SafeArea
{
    public static Func<Rect> Provider;

    public static Rect Current
    {
        get
        {
            var full = new Rect(0, 0, Screen.Width, Screen.Height);
            if (Provider == null) return full;
            var r = Provider();
            // A provider answering nonsense (nothing left, or outside the window) is ignored.
            if (!(r.Width > 0f) || !(r.Height > 0f) || r.X < 0f || r.Y < 0f || r.X + r.Width > Screen.Width + 0.5f || r.Y + r.Height > Screen.Height + 0.5f) return full;
            return r;
        }
    }
}

/// <summary>Keeps its rectangle on the window's safe area, inside its screen canvas.</summary>
public sealed class SafeAreaFitter : Behaviour
{
    Canvas canvas;
    UIRect rect;
    Vector4 applied = new(float.NaN);

    protected override void Awake()
    {
        rect = GetComponent<UIRect>();
        canvas = GetComponentInParent<Canvas>();
    }

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (rect == null) return;
        var sa = SafeArea.Current;
        float s = canvas != null ? canvas.ScaleFactor : 1f;
        var want = new Vector4(sa.X / s, sa.Y / s, (Screen.Width - sa.X - sa.Width) / s, (Screen.Height - sa.Y - sa.Height) / s);
        if (want == applied) return;
        applied = want;
        rect.Fill(want.X, want.Y, want.Z, want.W);
    }
}
