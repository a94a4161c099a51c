/*
 * Builds a heads-up display and a few props in the demo scene, then animates them with made-up
 * values taken from the clock rather than from game state. Loading the module queues the build
 * step with the demo scene, which passes it a scene builder. That step creates each canvas, image,
 * text and prop through small factory helpers and stores the ones that change on a driver
 * component. The driver then rewrites them each frame and reacts to the space key and the button.
 * It doesn't check these references for null, so all of them must be assigned before its first
 * update.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Plat;

namespace Game.Demo;

/// <summary>
/// The demo's HUD: a cash counter, a ring that fills, a button that counts its clicks, a row of item icons
/// (space hides and shows one, so the row reflows), labels over two boxes, a scrolling guide line between them,
/// a progress ring on the floor and quiet music.
/// </summary>
public static class DemoHud
{
#pragma warning disable CA2255 // the demo adds its parts when the assembly loads
    /// <summary>
    /// Only the delegate is stored when the module loads, because building needs a SceneBuilder
    /// that doesn't exist yet.
    /// </summary>
    [ModuleInitializer]
    internal static void Init() => DemoScene.Extras.Add(Build);
#pragma warning restore CA2255

    static readonly Color Panel = new(0.08f, 0.1f, 0.16f, 0.72f);

    /// <summary>
    /// The driver is created right after the canvas so that each later section can hand it the
    /// piece it animates. Offsets run upward in y from the chosen anchor, so pieces at the top use
    /// negative y and pieces at the bottom positive y.
    /// </summary>
    public static void Build(SceneBuilder b)
    {
        var hud = b.Add("HUD").AddComponent<Canvas>();
        hud.ReferenceSize = new Vector2(1080, 1920);
        var driver = hud.Owner.AddComponent<DemoHudDriver>();

        // Cash counter, top left.
        var cash = Rect(b, "Cash", hud.Transform, UIAnchor.TopLeft, new Vector2(40, -40), new Vector2(360, 120));
        Image(cash, null, "rounded", Panel);
        var note = Rect(b, "Icon", cash.Transform, UIAnchor.Left, new Vector2(20, 0), new Vector2(120, 90));
        Image(note, null, "banknote", Color.White).PreserveAspect = true;
        var cashText = Rect(b, "Amount", cash.Transform, UIAnchor.Right, new Vector2(-20, 0), new Vector2(200, 100));
        driver.CashText = Text(cashText, "0", 64, TextAnchor.MiddleRight);

        // Ring that fills, top right.
        var ring = Rect(b, "Ring", hud.Transform, UIAnchor.TopRight, new Vector2(-40, -40), new Vector2(170, 170));
        Image(ring, null, "ring", new Color(1, 1, 1, 0.25f));
        // The fill uses the same sprite as its faint parent and stretches over it, so the coloured
        // arc runs exactly along the pale track.
        var fill = Rect(b, "Fill", ring.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        driver.Ring = Image(fill, null, "ring", Color.FromHex("#FFC93C"));
        driver.Ring.FillMethod = FillMethod.Radial360;
        driver.Ring.FillOrigin = 2;
        var pct = Rect(b, "Percent", ring.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        driver.RingText = Text(pct, "0%", 40, TextAnchor.MiddleCenter);

        // Icon row under the counter: a horizontal stack that closes up when one hides.
        var row = Rect(b, "Items", hud.Transform, UIAnchor.Top, new Vector2(0, -200), new Vector2(1000, 130));
        Image(row, null, "rounded", Panel);
        var stack = row.Owner.AddComponent<UIStackLayout>();
        stack.Vertical = false;
        stack.Spacing = 14;
        stack.PaddingLeft = stack.PaddingRight = 20;
        stack.ChildAlignment = TextAnchor.MiddleCenter;
        // Each name serves as both object name and sprite key, so a new entry needs a sprite of
        // that name. The order here is also the index order the driver uses when it hides icons.
        foreach (var name in new[] { "yarn", "cloth", "coat", "dress", "socks", "trash", "lock", "star", "gear" })
        {
            var cell = Rect(b, name, row.Transform, UIAnchor.Center, Vector2.Zero, new Vector2(96, 96));
            Image(cell, null, name, name == "gear" ? Color.FromHex("#A9B2BF") : Color.White);
            driver.Icons.Add(cell.Owner);
        }

        // The button, bottom centre.
        var btn = Rect(b, "Button", hud.Transform, UIAnchor.Bottom, new Vector2(0, 160), new Vector2(520, 150));
        Image(btn, null, "rounded", Color.FromHex("#3BB273"));
        var button = btn.Owner.AddComponent<UIButton>();
        var label = Rect(b, "Label", btn.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        driver.ButtonText = Text(label, "Tap me!", 60, TextAnchor.MiddleCenter);
        // The handler reads Sfx only when a click arrives, so assigning that field further down is
        // early enough.
        button.Clicked += driver.OnButton;
        var hand = Rect(b, "Hand", btn.Transform, UIAnchor.Right, new Vector2(40, -60), new Vector2(120, 120));
        Image(hand, null, "hand", Color.White).PreserveAspect = true;
        hand.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        var hint = Rect(b, "Hint", hud.Transform, UIAnchor.Bottom, new Vector2(0, 40), new Vector2(900, 60));
        Text(hint, "space: hide an icon", 34, TextAnchor.MiddleCenter).Color = new Color(1, 1, 1, 0.8f);

        var sfx = hud.Owner.AddComponent<AudioSource>();
        driver.Sfx = sfx;

        // Two boxes with labels, a guide line between them and a ring on the floor.
        var left = Box(b, "Left Box", new Vector3(-3, 0.5f, 2), Color.FromHex("#4F86C6"));
        var right = Box(b, "Right Box", new Vector3(3, 0.5f, 2), Color.FromHex("#E0607E"));
        driver.LeftLabel = Label(b, left, "YARN 0", Color.White);
        Label(b, right, "FULL", Color.FromHex("#FF4D4D"));

        var lineObj = b.Add("Guide Line");
        var line = lineObj.AddComponent<LineRenderer>();
        line.Width = 0.45f;
        line.Color = Color.FromHex("#FFD23F");
        // The boxes are 1 wide and centred at x = -3 and 3, so their inner faces are at -2.5 and
        // 2.5. The line ends 0.2 short of each face and bows out to z = 3.2 in the middle.
        line.SetPositions([new Vector3(-2.3f, 0.05f, 2f), new Vector3(0f, 0.05f, 3.2f), new Vector3(2.3f, 0.05f, 2f)]);
        driver.Line = line;

        var floorCanvasObj = b.Add("Floor Ring");
        floorCanvasObj.Transform.Position = new Vector3(0f, 0.03f, 0.5f);
        floorCanvasObj.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // At this scale the 200-unit canvas covers 2 world units. The 90 degree turn lays it flat,
        // and the height of 0.03 keeps it just off the floor and below the guide line at 0.05.
        floorCanvasObj.Transform.LocalScale = new Vector3(0.01f);
        var floorCanvas = floorCanvasObj.AddComponent<Canvas>();
        floorCanvas.Mode = CanvasMode.World;
        floorCanvas.ReferenceSize = new Vector2(200, 200);
        var back = Rect(b, "Back", floorCanvasObj.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        Image(back, null, "ring", new Color(1, 1, 1, 0.35f));
        var front = Rect(b, "Progress", floorCanvasObj.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        driver.FloorRing = Image(front, null, "ring", Color.FromHex("#3BB273"));
        driver.FloorRing.FillMethod = FillMethod.Radial360;
        driver.FloorRing.FillOrigin = 2;

        var music = b.Add("music").AddComponent<AudioSource>();
        music.Clip = SynthClips.Get("music");
        music.Loop = true;
        music.Volume = 0.18f;
        music.PlayOnAwake = true;
    }

    static UIRect Rect(SceneBuilder b, string name, Transform parent, UIAnchor anchor, Vector2 pos, Vector2 size)
    {
        var r = b.Add(name, parent).AddComponent<UIRect>();
        r.SetAnchor(anchor, setPivot: true);
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return r;
    }

    /// <summary>
    /// A given sprite wins over the name, and with neither the image has no sprite. The calls here
    /// all pass null and go by name.
    /// </summary>
    static UIImage Image(UIRect r, Sprite sprite, string name, Color color)
    {
        var img = r.Owner.AddComponent<UIImage>();
        img.Sprite = sprite ?? (name != null ? Sprites.Get(name) : null);
        img.Color = color;
        return img;
    }

    static UIText Text(UIRect r, string text, float size, TextAnchor align)
    {
        var t = r.Owner.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Shadow = true;
        return t;
    }

    static SceneObject Box(SceneBuilder b, string name, Vector3 at, Color color)
    {
        var o = b.Add(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Size = new Vector3(1f, 1f, 1f);
        r.Material = new Material(color, name);
        return o;
    }

    /// <summary>
    /// The label is a child of its box and follows it. The box gets its size from the renderer, not
    /// from transform scale, so the offset stays in plain units: a centre at 0.5 puts the label at
    /// 1.6, which is 0.6 above the top face.
    /// </summary>
    static WorldText Label(SceneBuilder b, SceneObject over, string text, Color color)
    {
        var o = b.Add(over.Name + " Label", over.Transform);
        o.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        t.Color = color;
        t.FontSize = 8.5f;
        return t;
    }
}

/// <summary>Moves the demo HUD along: cash ticks up, rings fill, the line scrolls, the button counts.</summary>
public sealed class DemoHudDriver : Behaviour
{
    public UIText CashText, RingText, ButtonText;
    public UIImage Ring, FloorRing;
    public WorldText LeftLabel;
    public LineRenderer Line;
    public AudioSource Sfx;
    public List<SceneObject> Icons = new();

    /// <summary>
    /// Index in Icons of the one hidden icon, or -1 before the first press.
    /// </summary>
    int clicks, hidden = -1;
    float cash;

    protected override void Update()
    {
        // The running total stays a float and is cut to a whole number only for display. At 60
        // frames a second each step is about 0.62, which an integer total would lose every time.
        cash += Time.DeltaTime * 37f;
        CashText.Text = Fmt.Int((int)cash);
        // The remainder makes a sawtooth from 0 up to just under 1 every 5 seconds: at 12 seconds,
        // 2.4 leaves 0.4 and the text reads 40%. Since the value is truncated, the text goes from
        // 99% back to 0%.
        float f = Time.Now * 0.2f % 1f;
        Ring.FillAmount = f;
        RingText.Text = Fmt.Int((int)(f * 100)) + "%";
        FloorRing.FillAmount = Time.Now * 0.35f % 1f;
        // Counts up twice a second through 0 to 19, so it starts over every 10 seconds.
        LeftLabel.Text = "YARN " + Fmt.Int((int)(Time.Now * 2f) % 20);
        Line.Material.SetTextureOffset(LineRenderer.MainTex, new Vector2(Time.Now * 1.5f, 0f));

        // The count check also keeps the remainder below from dividing by zero.
        if (Keys.Down(Key.Space) && Icons.Count > 0)
        {
            // The previous icon comes back before the next one goes, so this key never leaves more
            // than one hidden.
            if (hidden >= 0) Icons[hidden].SetActive(true);
            // Steps by two from -1, so nine icons hide in the order 1, 3, 5, 7, 0, 2, 4, 6, 8 and
            // then 1 again. All get a turn because nine is odd; with an even count only the odd
            // indices would ever hide.
            hidden = (hidden + 2) % Icons.Count;
            Icons[hidden].SetActive(false);
        }
    }

    public void OnButton()
    {
        clicks++;
        ButtonText.Text = clicks == 1 ? "Clicked once" : $"Clicked {Fmt.Int(clicks)} times";
        Sfx.PlayOneShot(SynthClips.Get("click"));
        Services.Vibrator.VibratePredefined(Services.Vibrator.EffectClick);
    }
}
