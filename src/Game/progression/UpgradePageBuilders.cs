/*
 * Builds the upgrade page and its HUD button from level entries, wiring scene objects to the
 * components that run them. Loading the assembly registers both builders by kind name. BuildPage
 * creates the page hidden, makes the row and group templates its sections share, then checks and
 * stores the section data. BuildButton reads its settings at once but leaves finding the HUD and
 * the page to a deferred callback, so both must be registered under their ids by the time it runs.
 * Bad level data throws an error from the entry that holds it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Core;
using Game.Guidance;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.UI;
using Plat;

namespace Game.Progression;

/// <summary>
/// "upgradePage": the full-screen upgrade page with its tab sections (each a list of groups naming upgrades);
/// "upgradeButton": the HUD button that opens it, put on the gameplay panel's top bar.
/// </summary>
internal static class UpgradePageBuilders
{
    /// <summary>
    /// One palette for page, templates and HUD button, so changing a colour here changes it
    /// wherever it is used below.
    /// </summary>
    static readonly Color Ink = Color.FromHex("#5A4636");
    static readonly Color Cream = Color.FromHex("#FFF6E6");
    static readonly Color Accent = Color.FromHex("#F29E6B");
    static readonly Color RowColor = Color.FromHex("#F6E3C9");
    static readonly Color Green = Color.FromHex("#6DBE6A");
    static readonly Color Red = Color.FromHex("#D9534F");

#pragma warning disable CA2255 // kinds register when the game assembly loads
    /// <summary>
    /// The runtime calls this once, before other code in the module runs, so nothing has to call it
    /// by hand. It must stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        LevelBuilders.Register("upgradePage", BuildPage);
        LevelBuilders.Register("upgradeButton", BuildButton);
    }
#pragma warning restore CA2255

    /// <summary>
    /// Order matters here: the templates must exist before the sections that refer to them, and the
    /// sections before the top section is looked up by name.
    /// </summary>
    static void BuildPage(LevelEntry e, BuildContext ctx)
    {
        var root = UiKit.Canvas(ctx, e.Id, e.Int("sortOrder", 30, 0, 1000));
        // BuildButton finds the page through this id and then asks the same object for its
        // UpgradePage, so the component must sit on the registered root and not on a child.
        ctx.Register(e.Id, root);
        var page = root.AddComponent<UpgradePage>();
        page.playerProvider = e.Asset<PlayerProvider>("playerProvider");
        var cash = e.Asset<InventoryItem_Cash>("cash");
        page.firstUpgrade = e.Asset<UpgradeItemData>("firstUpgrade", optional: true);
        // The default curve rises to 0.35 at time 0.4 and returns to 0 at time 1, so it ends at
        // the value it started from.
        page.cameraZoomCurve = e.Curve("zoomCurve", new Curve(new Keyframe(0f, 0f), new Keyframe(0.4f, 0.35f), new Keyframe(1f, 0f)));
        page.openKey = e.Enum("openKey", (Key?)Key.U);
        page.handTemplate = GuidanceUi.HandTemplate(ctx);
        page.arrowTemplate = GuidanceUi.ArrowTemplate(ctx);
        page.defaultEffect = EffectTemplate();

        var content = UiKit.Rect(ctx, "Content", root.Transform, UIAnchor.Stretch, default, default);
        UiKit.Image(content, new Color(0f, 0f, 0f, 0.45f), blocks: true);
        var window = UiKit.Rect(ctx, "Window", content.Transform, UIAnchor.Center, new Vector2(0, 0), new Vector2(980, 1500));
        UiKit.Image(window, Cream, Sprites.Get("rounded"), blocks: true);
        // Clear of the top bar, and smaller when a landscape window is not tall enough for the whole page.
        window.AddComponent<Game.UI.ScaleToFit>();
        UiKit.Text(ctx, "Title", window.Transform, e.String("title", "Upgrades"), 84f, Ink, UIAnchor.Top, new Vector2(0, -30), new Vector2(900, 110));

        var tabs = UiKit.Rect(ctx, "Tabs", window.Transform, UIAnchor.Top, new Vector2(0, -150), new Vector2(920, 100));
        var tabRow = tabs.AddComponent<UIStackLayout>();
        tabRow.Vertical = false;
        tabRow.Spacing = 12f;
        tabRow.ChildAlignment = TextAnchor.MiddleCenter;

        // One row template and one group template serve all sections. The player and cash
        // references reach the rows through the row template alone.
        var rowTemplate = RowTemplate(ctx, page.playerProvider, cash);
        var groupTemplate = GroupTemplate(ctx, rowTemplate);

        var sectionEntries = e.Entries("sections", required: true);
        // An empty list has to stop here: the tab width divides by the count, and the default top
        // section reads element 0.
        if (sectionEntries.Count == 0) throw e.Error("sections", "needs at least one section");
        // Splits the 920-wide tab row evenly after taking out the 12-unit gaps. Three sections
        // leave 920 - 24 = 896, so each tab is about 298.7 wide; a single section gets all 920.
        // The 920 and 12 must match the row's size and spacing set above.
        float tabWidth = (920f - 12f * (sectionEntries.Count - 1)) / sectionEntries.Count;
        // Ordinal comparison makes section names case-sensitive, so "topSection" must match a name
        // exactly.
        var byId = new Dictionary<string, UpgradePageSection>(StringComparer.Ordinal);
        // Declared outside the loop so that it spans the whole page: an upgrade listed in two
        // different sections is rejected just like one listed twice in a group.
        var seenUpgrades = new HashSet<UpgradeItemData>();
        foreach (var se in sectionEntries)
        {
            var sectionName = se.String("name");
            var title = se.String("title", sectionName);
            var sectionObj = UiKit.Rect(ctx, sectionName, window.Transform, UIAnchor.Stretch, default, default);
            var section = sectionObj.AddComponent<UpgradePageSection>();
            section.title = title;
            // Starts 280 down to clear the tab row, which sits at 150 and is 100 high.
            var list = UiKit.Rect(ctx, "List", sectionObj.Transform, UIAnchor.Top, new Vector2(0, -280), new Vector2(900, 1000));
            var stack = list.AddComponent<UIStackLayout>();
            stack.Spacing = 18f;
            stack.ChildAlignment = TextAnchor.UpperCenter;
            // The parent is the list whose stack layout arranges the groups, while content is the
            // whole section object around it.
            section.parent = list.Transform;
            section.content = sectionObj;
            section.groupTemplate = groupTemplate;
            foreach (var ge in se.Entries("groups", required: true))
            {
                // Only data is collected here; no group or row objects are created for it in this
                // builder.
                var group = new UpgradeData { upgradeName = ge.String("name"), upgradeIcon = ge.String("icon", "star") };
                foreach (var name in ge.Strings("upgrades", required: true))
                {
                    var u = ctx.Asset<UpgradeItemData>(name) ?? throw ge.Error("upgrades", $"no upgrade named \"{name}\"");
                    if (!seenUpgrades.Add(u)) throw ge.Error("upgrades", $"upgrade \"{name}\" is listed twice on the page");
                    // The last entry is the cap and not something to buy, so the shortest list
                    // that passes has two entries: one step and its cap.
                    if (u.upgradeData.Count < 2) throw ge.Error("upgrades", $"upgrade \"{name}\" has no step to buy (it needs a step and a cap)");
                    group.upgradeItems.Add(u);
                }
                section.items.Add(group);
            }
            page.sections.Add(section);
            if (!byId.TryAdd(sectionName, section)) throw se.Error("name", $"a second section named \"{sectionName}\"");

            var tab = UiKit.Rect(ctx, "Tab_" + sectionName, tabs.Transform, UIAnchor.Left, default, new Vector2(tabWidth, 90));
            section.tabImage = UiKit.Image(tab, RowColor, Sprites.Get("rounded"), blocks: true);
            // The loop declares a new section variable on each pass, so each tab's handler keeps
            // its own section.
            UiKit.Button(tab, () => page.OnSectionButton(section));
            UiKit.Text(ctx, "Label", tab.Transform, title, 46f, Ink);
        }
        // Without a "topSection" setting the first listed section is used; a name that matches
        // none is an error, not a fallback.
        var top = e.String("topSection", sectionEntries[0].String("name"));
        page.topSection = byId.TryGetValue(top, out var ts) ? ts : throw e.Error("topSection", $"no section \"{top}\"");

        var close = UiKit.Rect(ctx, "CloseButton", window.Transform, UIAnchor.Bottom, new Vector2(0, 40), new Vector2(380, 120));
        UiKit.Image(close, Accent, Sprites.Get("rounded"), blocks: true);
        page.closeButton = UiKit.Button(close, page.Hide);
        UiKit.Text(ctx, "Label", close.Transform, "Close", 60f, Cream);
        // Offsets climb from the window's bottom edge: close button at 40 (120 high), key hints at
        // 172 (44 high), notice at 226. Changing one height means checking the offset above it.
        var notice = UiKit.Text(ctx, "Notice", window.Transform, "", 54f, Red, UIAnchor.Bottom, new Vector2(0, 226), new Vector2(900, 80));
        notice.Outline = true;
        notice.OutlineColor = Cream;
        notice.Owner.SetActive(false);
        page.noticeText = notice;
        // Above the close button, where the window is full width (along its bottom edge the rounded corners cut it).
        var keys = UiKit.Text(ctx, "Keys", window.Transform, "Arrows: choose   Enter: buy   Q E: tabs   Esc: close", 34f, new Color(0.35f, 0.27f, 0.21f, 0.7f),
            UIAnchor.Bottom, new Vector2(0, 172), new Vector2(900, 44));
        keys.BestFit = true;
        keys.MinFontSize = 24f;
        page.content = content;
        // Only the content is switched off. The root, which carries the UpgradePage component,
        // stays active.
        content.SetActive(false);
    }

    /// <summary>
    /// Builds the row in two layers: the outer object holds the size, layout element and
    /// UpgradeItemUI, and the body beneath it holds everything visible.
    /// </summary>
    static UpgradeItemUI RowTemplate(BuildContext ctx, PlayerProvider player, InventoryItem_Cash cash)
    {
        var t = World.CreateTemplate("UpgradeRow");
        var rect = t.AddComponent<UIRect>();
        rect.SetAnchor(UIAnchor.Top, setPivot: true);
        rect.SizeDelta = new Vector2(860, 110);
        var row = t.AddComponent<UpgradeItemUI>();
        row.initialPoolSize = 14;
        row.disableOnParentDisable = false;
        row.layoutElement = t.AddComponent<UILayoutElement>();
        row.playerProvider = player;
        row.cash = cash;
        var body = UiKit.Rect(ctx, "Body", t.Transform, UIAnchor.Stretch, default, default);
        UiKit.Image(body, RowColor, Sprites.Get("rounded"));
        row.body = body;
        // From here on t means the body, so the highlight, texts and button become its children
        // and not the outer object's.
        t = body;
        var hl = UiKit.Rect(ctx, "Highlight", t.Transform, UIAnchor.Stretch, default, default);
        row.highlight = UiKit.Image(hl, new Color(0.95f, 0.62f, 0.42f, 0.35f), Sprites.Get("rounded"));
        hl.SetActive(false);
        row.descriptaion = UiKit.Text(ctx, "Description", t.Transform, "", 46f, Ink, UIAnchor.Left, new Vector2(30, 0), new Vector2(520, 90), TextAnchor.MiddleLeft);
        row.descriptaion.BestFit = true;
        var button = UiKit.Rect(ctx, "BuyButton", t.Transform, UIAnchor.Right, new Vector2(-20, 0), new Vector2(260, 90));
        UiKit.Image(button, Green, Sprites.Get("rounded"), blocks: true);
        // No click handler is given, since the template belongs to no particular upgrade; the
        // button is handed to the row component instead.
        row.upgrade_Button = UiKit.Button(button, null);
        var coin = UiKit.Rect(ctx, "Coin", button.Transform, UIAnchor.Left, new Vector2(14, 0), new Vector2(64, 64));
        UiKit.Image(coin, Color.White, Sprites.Get("banknote"));
        row.buyPrice = UiKit.Text(ctx, "Price", button.Transform, "", 50f, Cream, UIAnchor.Right, new Vector2(-18, 0), new Vector2(160, 80), TextAnchor.MiddleRight);
        row.buyPrice.Outline = true;
        // Uses the same anchor, offset and size as the buy button, so the label occupies the same
        // place. It starts hidden.
        var maxed = UiKit.Text(ctx, "Maxed", t.Transform, UpgradeItemUI.MaxedText, 50f, Red, UIAnchor.Right, new Vector2(-20, 0), new Vector2(260, 90));
        maxed.Outline = true;
        maxed.OutlineColor = Cream;
        row.maxedLabel = maxed;
        maxed.Owner.SetActive(false);
        // Over the button while it cannot be used: a click there says why.
        var shortObj = UiKit.Rect(ctx, "Short", button.Transform, UIAnchor.Stretch, default, default);
        // Fully transparent, yet still blocking, so it takes clicks without changing how the
        // button looks.
        UiKit.Image(shortObj, new Color(1f, 1f, 1f, 0f), blocks: true);
        row.shortButton = UiKit.Button(shortObj, null);
        shortObj.SetActive(false);
        return row;
    }

    static UpgradeObjectUI GroupTemplate(BuildContext ctx, UpgradeItemUI rowTemplate)
    {
        var t = World.CreateTemplate("UpgradeGroup");
        var rect = t.AddComponent<UIRect>();
        rect.SetAnchor(UIAnchor.Top, setPivot: true);
        rect.SizeDelta = new Vector2(900, 200);
        var g = t.AddComponent<UpgradeObjectUI>();
        g.initialPoolSize = 6;
        g.disableOnParentDisable = false;
        g.layoutElement = t.AddComponent<UILayoutElement>();
        var stack = t.AddComponent<UIStackLayout>();
        stack.Spacing = 10f;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        var header = UiKit.Rect(ctx, "Header", t.Transform, UIAnchor.Top, default, new Vector2(900, 80));
        g.header = header;
        var icon = UiKit.Rect(ctx, "Icon", header.Transform, UIAnchor.Left, new Vector2(10, 0), new Vector2(72, 72));
        // No sprite is set, because the icon differs per group and its name is kept in the group's
        // UpgradeData.
        g.upgardeImage = UiKit.Image(icon, Ink);
        g.upgardeName = UiKit.Text(ctx, "Name", header.Transform, "", 54f, Ink, UIAnchor.Left, new Vector2(100, 0), new Vector2(760, 80), TextAnchor.MiddleLeft);
        // Rows go directly under the group object, beside the header, so the same stack layout
        // places the header and the rows with 10 units between them.
        g.itemsParent = t.Transform;
        g.rowTemplate = rowTemplate;
        return g;
    }

    /// <summary>
    /// Makes a world-space effect, not a UI one: sparkles with a text label raised 1.2 units above
    /// their origin.
    /// </summary>
    static UpgradeEffect EffectTemplate()
    {
        var t = World.CreateTemplate("FX_Upgrade");
        var fx = t.AddComponent<ParticleEffect>();
        fx.Kind = ParticleKind.Sparkles;
        var label = new SceneObject("Label", t.Transform);
        label.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var text = label.AddComponent<WorldText>();
        var e = t.AddComponent<UpgradeEffect>();
        e.Particle = fx;
        e.text = text;
        e.initialPoolSize = 2;
        return e;
    }

    static void BuildButton(LevelEntry e, BuildContext ctx)
    {
        var hudId = e.String("hud");
        var pageId = e.String("page");
        var pos = e.Vec2("position", new Vector2(-150, 0));
        var size = e.Float("size", 110f, 40f, 400f);
        var icon = e.String("icon", "star");
        ctx.Later(() =>
        {
            var hud = ctx.Object(hudId) ?? throw e.Error("hud", $"no object with id \"{hudId}\"");
            // The HUD keeps a slot for it beside the gear; an older bar without one takes it at "position".
            var slot = FindDeep(hud.Transform, "UpgradeSlot");
            // The slot wins when both exist; the error is raised only when neither the slot nor a
            // top bar is found.
            var bar = slot ?? FindDeep(hud.Transform, "TopBar") ?? throw e.Error("hud", $"object \"{hudId}\" has no top bar");
            var pageObj = ctx.Object(pageId) ?? throw e.Error("page", $"no object with id \"{pageId}\"");
            var page = pageObj.GetComponent<UpgradePage>() ?? throw e.Error("page", $"object \"{pageId}\" is not an upgrade page");
            // In a slot the button is centred and "position" is ignored; on a bare top bar it is
            // anchored right and offset by "position".
            var b = slot != null
                ? UiKit.Rect(ctx, e.Id, bar, UIAnchor.Center, Vector2.Zero, new Vector2(size, size))
                : UiKit.Rect(ctx, e.Id, bar, UIAnchor.Right, pos, new Vector2(size, size));
            UiKit.Image(b, Accent, Sprites.Get("circle"), blocks: true);
            // The glyph scales with the button: at the default size of 110 it is 68.2 across.
            var glyph = UiKit.Rect(ctx, "Icon", b.Transform, UIAnchor.Center, default, new Vector2(size * 0.62f, size * 0.62f));
            UiKit.Image(glyph, Cream, Sprites.Get(icon));
            UiKit.Button(b, page.Show);
            // The button's id is registered only when this callback runs, so an earlier lookup of
            // it finds no button.
            ctx.Register(e.Id, b);
            page.upgradePageButton = b;
        });
    }

    /// <summary>
    /// Searches depth first, testing the starting transform itself before its children, and returns
    /// the first exact, case-sensitive match or null. If two descendants share a name, the one in
    /// the earlier branch wins even when it lies deeper.
    /// </summary>
    internal static Transform FindDeep(Transform t, string name)
    {
        if (t.Owner.Name == name) return t;
        foreach (var c in t.Children)
            if (FindDeep(c, name) is { } found) return found;
        return null;
    }
}
