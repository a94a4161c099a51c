/*
 * Builds the loading, start, HUD and settings screens from level entries, with no prefab behind
 * them. RegisterAll ties a builder to each entry name; a builder then makes a canvas root,
 * registers it under the entry's id, puts the screen's component on that root and hangs the
 * visible objects below it through UiKit. Images, labels and callbacks are handed to the
 * component's public fields or hooked to its methods. The start, HUD and settings builders keep
 * what is seen under one "Content" child and switch it off as their last step, while the root
 * stays active so its components are not switched off with it.
 */
using System.Numerics;
using Game.Core;
using Game.Level;
using Plat;

namespace Game.UI;

/// <summary>Small helpers that make UI objects: a canvas, rectangles, images, labels and buttons.</summary>
internal static class UiKit
{
    /// <summary>
    /// Positions and sizes in the builders are in units of this 1080 x 1920 reference, not window
    /// pixels. With the entries' defaults the sort orders are loading 0, HUD 5, start 10 and
    /// settings 20; keep those gaps in mind when adding a screen.
    /// </summary>
    public static SceneObject Canvas(BuildContext ctx, string name, int sortOrder)
    {
        var o = ctx.Create(name);
        var c = o.AddComponent<Canvas>();
        c.Mode = CanvasMode.Screen;
        c.ReferenceSize = new Vector2(1080f, 1920f);
        c.SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// With Stretch the object fills its parent and both position and size are ignored, which is
    /// why callers pass default for them. With another anchor the pivot moves to the anchor too, so
    /// the position is measured from the matching edge: Top with (0, -40) puts the object's top
    /// edge 40 units below its parent's.
    /// </summary>
    public static SceneObject Rect(BuildContext ctx, string name, Transform parent, UIAnchor anchor, Vector2 position, Vector2 size)
    {
        var o = ctx.Create(name, parent);
        var r = o.AddComponent<UIRect>();
        if (anchor == UIAnchor.Stretch) r.Fill();
        else
        {
            r.SetAnchor(anchor, setPivot: true);
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        }
        return o;
    }

    /// <summary>
    /// Images let clicks through unless blocks is set, so an icon or bar drawn over a button does
    /// not take the button's click.
    /// </summary>
    public static UIImage Image(SceneObject o, Color color, Sprite sprite = null, bool blocks = false)
    {
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>
    /// Makes a child object of its own for the text. Left at the default Stretch anchor the label
    /// covers its whole parent, as on the Close button, and position and box have no effect.
    /// </summary>
    public static UIText Text(BuildContext ctx, string name, Transform parent, string text, float size, Color color,
        UIAnchor anchor = UIAnchor.Stretch, Vector2 position = default, Vector2 box = default, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Rect(ctx, name, parent, anchor, position, box);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// Callers first give the object an image with blocks: true, so there is a surface that takes
    /// the click. A null onClick leaves the button without a listener.
    /// </summary>
    public static UIButton Button(SceneObject o, Action onClick)
    {
        var b = o.AddComponent<UIButton>();
        if (onClick != null) b.OnClick.Add(onClick);
        return b;
    }
}

/// <summary>Builders of the screens: the loading bar, the start panel, the gameplay HUD and the settings panel.</summary>
internal static class ScreenBuilders
{
    static readonly Color Ink = Color.FromHex("#5A4636");
    static readonly Color Cream = Color.FromHex("#FFF6E6");

    /// <summary>
    /// Only stores the builders; nothing is made until one is called with its entry. The strings
    /// must match the names used in the level data.
    /// </summary>
    public static void RegisterAll()
    {
        LevelBuilders.Register("loadingScreen", BuildLoading);
        LevelBuilders.Register("startPanel", BuildStartPanel);
        LevelBuilders.Register("gamePlayPanel", BuildGamePlayPanel);
        LevelBuilders.Register("settingPanel", BuildSettingPanel);
    }

    static void BuildLoading(LevelEntry e, BuildContext ctx)
    {
        var background = e.Color("background", Color.FromHex("#FBE3C8"));
        var barBack = e.Color("barBack", Color.FromHex("#E9CFAF"));
        var barColor = e.Color("barColor", Color.FromHex("#F29E6B"));
        var title = e.String("title", "Cloth Factory");
        var caption = e.String("caption", "Loading...");
        var root = UiKit.Canvas(ctx, e.Id, e.Int("sortOrder", 0, -1000, 1000));
        ctx.Register(e.Id, root);
        var bg = UiKit.Rect(ctx, "Background", root.Transform, UIAnchor.Stretch, default, default);
        // Covers the whole canvas and takes clicks, so nothing behind the loading screen can be
        // pressed.
        UiKit.Image(bg, background, blocks: true);
        UiKit.Text(ctx, "Title", bg.Transform, title, 120f, Ink, UIAnchor.Center, new Vector2(0, 260), new Vector2(1000, 160));
        var back = UiKit.Rect(ctx, "BarBack", bg.Transform, UIAnchor.Center, new Vector2(0, -120), new Vector2(760, 64));
        UiKit.Image(back, barBack, Sprites.Get("rounded"));
        // Stretched inside BarBack, so a full bar covers exactly the 760 x 64 back; at a
        // FillAmount of 0.5 it shows 380 units of it.
        var fill = UiKit.Rect(ctx, "Bar", back.Transform, UIAnchor.Stretch, default, default);
        var bar = UiKit.Image(fill, barColor, Sprites.Get("rounded"));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        UiKit.Text(ctx, "Caption", bg.Transform, caption, 52f, Ink, UIAnchor.Center, new Vector2(0, -220), new Vector2(800, 80));
        var loading = root.AddComponent<Loading>();
        loading.loadingBar = bar;
    }

    static void BuildStartPanel(LevelEntry e, BuildContext ctx)
    {
        var text = e.String("text", "Click or press any key to start");
        var dim = e.Color("dim", new Color(0.18f, 0.12f, 0.08f, 0.45f));
        var root = UiKit.Canvas(ctx, e.Id, e.Int("sortOrder", 10, -1000, 1000));
        ctx.Register(e.Id, root);
        var panel = root.AddComponent<StartPanel>();
        panel.startShown = e.Bool("startShown", true);
        // StartPanel is already on the root here, so the lookup in StartPanelKeys.Awake finds it
        // even if it runs before this assignment.
        root.AddComponent<StartPanelKeys>().panel = panel;
        var content = UiKit.Rect(ctx, "Content", root.Transform, UIAnchor.Stretch, default, default);
        // Dims the game behind and is also the surface that catches the tap for the button added
        // next.
        UiKit.Image(content, dim, blocks: true);
        // The whole screen is the button: any tap starts.
        UiKit.Button(content, panel.TapToStart);
        var label = UiKit.Text(ctx, "Label", content.Transform, text, 88f, Cream, UIAnchor.Center, new Vector2(0, -290), new Vector2(960, 220));
        label.Outline = true;
        label.WordWrap = true;
        // A longer text from the level entry is drawn smaller than 88 to stay in the 960 x 220
        // box, down to the label's smallest font size.
        label.BestFit = true;
        // As wide as the window allows, so a landscape window needs fewer lines and the last one stays on screen.
        var hint = UiKit.Text(ctx, "Hint", content.Transform, e.String("hint", "To walk, drag with the mouse, press WASD or the arrow keys, or tilt the gamepad stick"), 48f, Cream, UIAnchor.StretchHorizontal, new Vector2(0, -466), new Vector2(-140, 140));
        // The hint's width of -140 is relative to its parent because of the horizontal stretch:
        // 940 units on a 1080-wide canvas. Wrapping keeps the long sentence within that width.
        hint.WordWrap = true;
        panel.content = content;
        content.SetActive(false);
    }

    /// <summary>
    /// Makes just the frame of the HUD. HudLayout gets the entry as well as the panel, and must
    /// fill the content before it is switched off.
    /// </summary>
    static void BuildGamePlayPanel(LevelEntry e, BuildContext ctx)
    {
        var root = UiKit.Canvas(ctx, e.Id, e.Int("sortOrder", 5, -1000, 1000));
        ctx.Register(e.Id, root);
        var panel = root.AddComponent<GamePlayPanel>();
        panel.startShown = e.Bool("startShown", false);
        var content = UiKit.Rect(ctx, "Content", root.Transform, UIAnchor.Stretch, default, default);
        // The top bar, the gear's menu and the slots the HUD's pieces fill.
        HudLayout.Build(e, ctx, panel, content);
        panel.content = content;
        content.SetActive(false);
    }

    static void BuildSettingPanel(LevelEntry e, BuildContext ctx)
    {
        var root = UiKit.Canvas(ctx, e.Id, e.Int("sortOrder", 20, -1000, 1000));
        ctx.Register(e.Id, root);
        var panel = root.AddComponent<Setting>();
        var connector = root.AddComponent<UIPanelEventConnector>();
        // Optional, so a level entry that names no panel event still gets its settings panel.
        connector.panelEvent = e.Asset<PanelEvent>("panelEvent", optional: true);
        var content = UiKit.Rect(ctx, "Content", root.Transform, UIAnchor.Stretch, default, default);
        // The veil takes clicks but has no button: a click beside the window neither reaches the
        // game nor closes the panel.
        UiKit.Image(content, new Color(0f, 0f, 0f, 0.4f), blocks: true);
        // The centre position does not last: ScaleToFit, with its default margins, moves the
        // window to y = (40 - 200) / 2 = -80. On a canvas 1080 units high the free height is 1080
        // - 240 = 840, so the window shrinks to 840 / 900, about 0.93.
        var window = UiKit.Rect(ctx, "Window", content.Transform, UIAnchor.Center, default, new Vector2(860, 900));
        UiKit.Image(window, Cream, Sprites.Get("rounded"), blocks: true);
        // Clear of the top bar, and smaller when a landscape window is not tall enough for it.
        window.AddComponent<ScaleToFit>();
        UiKit.Text(ctx, "Title", window.Transform, e.String("title", "Settings"), 80f, Ink, UIAnchor.Top, new Vector2(0, -40), new Vector2(800, 110));

        // An "off" picture is the same sprite name in this grey, so a new row needs one picture,
        // not two.
        var off = new Color(0.6f, 0.6f, 0.6f);
        panel.vibrationOnIcon = Sprites.Get("vibration");
        panel.vibrationOffIcon = new Sprite("vibration", off);
        panel.soundOnIcon = Sprites.Get("music");
        panel.soundOffIcon = new Sprite("music", off);
        panel.sfxOnIcon = Sprites.Get("speaker");
        panel.sfxOffIcon = new Sprite("speaker", off);
        (panel.vibrationIcon, panel.vibrationValue) = Row(ctx, window.Transform, "Vibration", 200, panel.OnVibrationButton);
        (panel.soundIcon, panel.soundValue) = Row(ctx, window.Transform, "Music", 20, panel.OnMusicButton);
        (panel.sfxIcon, panel.sfxValue) = Row(ctx, window.Transform, "Effects", -160, panel.OnSFXButton);

        // Spans 50 to 170 units above the window's bottom edge. The lowest row ends at 450 - 160 -
        // 75 = 215, so a fourth row needs a taller window.
        var close = UiKit.Rect(ctx, "CloseButton", window.Transform, UIAnchor.Bottom, new Vector2(0, 50), new Vector2(360, 120));
        UiKit.Image(close, Color.FromHex("#F29E6B"), Sprites.Get("rounded"), blocks: true);
        UiKit.Button(close, panel.Hide);
        UiKit.Text(ctx, "Label", close.Transform, "Close", 60f, Cream);
        panel.content = content;
        content.SetActive(false);
    }

    /// <summary>
    /// The whole row is the button. Rows are 150 high and the caller places them 180 apart (200,
    /// 20, -160), leaving gaps of 30. The icon and value go back to the caller, which stores them
    /// in the panel for later updates.
    /// </summary>
    static (UIImage icon, UIText value) Row(BuildContext ctx, Transform window, string label, float y, Action onClick)
    {
        var row = UiKit.Rect(ctx, label + "Row", window, UIAnchor.Center, new Vector2(0, y), new Vector2(760, 150));
        UiKit.Image(row, Color.FromHex("#F6E3C9"), Sprites.Get("rounded"), blocks: true);
        UiKit.Button(row, onClick);
        var iconObj = UiKit.Rect(ctx, "Icon", row.Transform, UIAnchor.Left, new Vector2(30, 0), new Vector2(110, 110));
        // No sprite yet: this and the "ON" below are filled in by Setting.UpdateValues when the
        // panel shows.
        var icon = UiKit.Image(iconObj, Ink);
        UiKit.Text(ctx, "Label", row.Transform, label, 60f, Ink, UIAnchor.Center, new Vector2(-30, 0), new Vector2(360, 100), TextAnchor.MiddleLeft);
        var value = UiKit.Text(ctx, "Value", row.Transform, "ON", 60f, Ink, UIAnchor.Right, new Vector2(-40, 0), new Vector2(180, 100), TextAnchor.MiddleRight);
        return (icon, value);
    }
}
