using System.Numerics;
using Game.Level;
using Plat;

namespace Game.UI;

/// <summary>
/// The gameplay panel's layout. Everything sits on the window's safe area. The top bar spans the width: the item
/// counters, the carried load and the level on the left, the gear on the right with the upgrade button's slot
/// beside it; the task panel's slot hangs under the bar on the left. In a landscape window the bar simply gets
/// wider, so its pieces stay at the edges and the world keeps the middle.
/// </summary>
public static class HudLayout
{
    static readonly Color Ink = Color.FromHex("#5A4636");
    static readonly Color Cream = Color.FromHex("#FFF6E6");

    public const float Margin = 16f, BarHeight = 150f;
    public const float TaskSlotWidth = 560f, TaskSlotHeight = 170f;
    /// <summary>How far below the bar the task slot's cards reach: the reward card is taller than the slot.</summary>
    public const float TaskCardReach = 190f;
    const float LevelX = 584f, LevelWidth = 190f, SlotHeight = BarHeight - 40f;

    /// <summary>The middle of the level display's star, from the safe area's top left corner (canvas units).</summary>
    public static Vector2 LevelIconCentre => new(Margin + LevelX + SlotHeight * 0.06f + SlotHeight * 0.3f, -(Margin + BarHeight * 0.5f));

    public static HudSlots Build(LevelEntry e, BuildContext ctx, GamePlayPanel panel, SceneObject content)
    {
        var slots = panel.Owner.AddComponent<HudSlots>();
        var safe = HudParts.Rect("Safe", content.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        safe.AddComponent<SafeAreaFitter>();
        slots.safeArea = safe.Transform;

        var bar = new SceneObject("TopBar", safe.Transform);
        var barRect = bar.AddComponent<UIRect>();
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.AnchorMax = new Vector2(1f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        barRect.SizeDelta = new Vector2(-2f * Margin, BarHeight);
        barRect.AnchoredPosition = new Vector2(0f, -Margin);
        HudParts.Image(bar, e.Color("barColor", new Color(1f, 0.97f, 0.9f, 0.75f)), Sprites.Get("rounded"));
        slots.topBar = bar.Transform;

        float h = BarHeight - 40f, y = 0f;
        slots.counters = Slot("Counters", bar.Transform, UIAnchor.Left, new Vector2(20f, y), new Vector2(280f, h));
        slots.capacity = Slot("Capacity", bar.Transform, UIAnchor.Left, new Vector2(312f, y), new Vector2(260f, h));
        slots.level = Slot("Level", bar.Transform, UIAnchor.Left, new Vector2(LevelX, y), new Vector2(LevelWidth, h));

        var gear = HudParts.Rect("SettingsButton", bar.Transform, UIAnchor.Right, new Vector2(-16f, 0f), new Vector2(118f, 118f));
        HudParts.Image(gear, Ink, Sprites.Get("gear"), blocks: true);
        var settingBtn = gear.AddComponent<SettingBtn>();
        HudParts.Button(gear, settingBtn.OnClick);
        slots.gear = gear.Transform;
        slots.upgradeSlot = Slot("UpgradeSlot", bar.Transform, UIAnchor.Right, new Vector2(-150f, 0f), new Vector2(h, h));

        // The task panel's place: under the bar, on the left.
        slots.taskSlot = Slot("TaskSlot", safe.Transform, UIAnchor.TopLeft, new Vector2(Margin, -(2f * Margin + BarHeight)), new Vector2(TaskSlotWidth, TaskSlotHeight));
        // Camera visits keep what they show out from under the bar and the task card.
        safe.AddComponent<HudClearance>();

        slots.gearMenu = GearMenu(e, bar.Transform, settingBtn);
        return slots;
    }

    static Transform Slot(string name, Transform parent, UIAnchor anchor, Vector2 pos, Vector2 size) =>
        HudParts.Rect(name, parent, anchor, pos, size).Transform;

    /// <summary>The gear's small menu under the gear: "Settings" (opens the settings panel) and the sound switch.</summary>
    static Transform GearMenu(LevelEntry e, Transform bar, SettingBtn settingBtn)
    {
        var menu = HudParts.Rect("GearMenu", bar, UIAnchor.BottomRight, new Vector2(-8f, -290f), new Vector2(340f, 280f));
        HudParts.Image(menu, Cream, Sprites.Get("rounded"), blocks: true);
        settingBtn.content = menu;

        var settings = HudParts.Rect("Settings", menu.Transform, UIAnchor.Top, new Vector2(0f, -20f), new Vector2(300f, 110f));
        HudParts.Image(settings, Color.FromHex("#F6E3C9"), Sprites.Get("rounded"), blocks: true);
        var settingsButton = HudParts.Button(settings, null);
        e.Actions("settingsButton", list => settingsButton.OnClick.Add(list.Invoke));
        // Opening the panel folds the menu away.
        settingsButton.OnClick.Add(settingBtn.OnClick);
        var gearIcon = HudParts.Rect("Icon", settings.Transform, UIAnchor.Left, new Vector2(16f, 0f), new Vector2(76f, 76f));
        HudParts.Image(gearIcon, Ink, Sprites.Get("gear"));
        HudParts.Label(HudParts.Rect("Label", settings.Transform, UIAnchor.Right, new Vector2(-16f, 0f), new Vector2(190f, 80f)),
            e.String("settingsLabel", "Settings"), 52f, Ink, TextAnchor.MiddleLeft, outline: false);

        var mute = HudParts.Rect("Sound", menu.Transform, UIAnchor.Bottom, new Vector2(0f, 20f), new Vector2(300f, 110f));
        HudParts.Image(mute, Color.FromHex("#F6E3C9"), Sprites.Get("rounded"), blocks: true);
        var muteBtn = mute.AddComponent<MuteBtn>();
        HudParts.Button(mute, muteBtn.OnClick);
        var speaker = HudParts.Rect("Icon", mute.Transform, UIAnchor.Left, new Vector2(16f, 0f), new Vector2(76f, 76f));
        muteBtn.muteImage = HudParts.Image(speaker, Ink, Sprites.Get("speaker"));
        muteBtn.unMuteSprite = Sprites.Get("speaker");
        muteBtn.muteSprite = new Sprite("speaker", new Color(0.55f, 0.55f, 0.55f, 0.6f));
        HudParts.Label(HudParts.Rect("Label", mute.Transform, UIAnchor.Right, new Vector2(-16f, 0f), new Vector2(190f, 80f)),
            e.String("soundLabel", "Sound"), 52f, Ink, TextAnchor.MiddleLeft, outline: false);
        return menu.Transform;
    }
}
