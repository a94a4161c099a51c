// TEMPORARY probe, deleted after use.
using System.Numerics;
using System.Runtime.CompilerServices;
using Plat;

namespace Desktop.Ui;

/// <summary>
/// Builds a scene with four radial rings lying over a floor and three pairs of horizontal and
/// vertical bars on a second canvas; an optional draw hook can override the rings' fill amounts.
/// </summary>
static class ProbeRingScene
{
    [ModuleInitializer]
    internal static void Init()
    {
        Scenes.Register("ProbeRing", Build);
        // Read once, when the assembly loads: without the variable no hook is added and the
        // amounts set in Build stand.
        var mode = Environment.GetEnvironmentVariable("PROBE_FILL");
        if (mode != null) DrawHooks.BeforeDraw.Add(() =>
        {
            int i = 0;
            // Covers the whole world before each draw, so radial images outside this scene change
            // too. With "alt" the found radial images take 0.7, 1, 0.7 and so on; i skips other
            // images. Any other value must parse as a number with a decimal point, whatever the
            // locale, or float.Parse throws.
            foreach (var img in World.FindAll<UIImage>())
                if (img.FillMethod == FillMethod.Radial360) img.FillAmount = mode == "alt" ? ((i++ % 2 == 0) ? 0.7f : 1f) : float.Parse(mode, System.Globalization.CultureInfo.InvariantCulture);
        });
    }

    static void Build(SceneBuilder b)
    {
        var floor = b.Add("Floor");
        floor.Transform.Position = new Vector3(0, -0.15f, 0);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Shape = PrimitiveShape.Box; fr.Size = new Vector3(40, 0.3f, 40);
        fr.SharedMaterial = new Material(Color.FromHex("#F3E7CF"));
        float[] fills = [0.3f, 0.65f, 1f, 0.9f];
        for (int i = 0; i < fills.Length; i++)
        {
            var pad = b.Add("Pad" + i);
            // Pads stand at x = -4.5, -1.5, 1.5 and 4.5, centred on zero.
            pad.Transform.Position = new Vector3(-4.5f + 3f * i, 0, 2);
            var ring = b.Add("Ring", pad.Transform);
            ring.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
            ring.Transform.LocalRotation = Quat.Euler(90, 0, 0);
            // Scales the 176-unit canvas to 1.76 world units, narrower than the 3-unit pad
            // spacing.
            ring.Transform.LocalScale = new Vector3(0.01f);
            var c = ring.AddComponent<Canvas>(); c.Mode = CanvasMode.World;
            c.ReferenceSize = new Vector2(176, 176);
            var f = b.Add("Fill", ring.Transform);
            f.AddComponent<UIRect>().Size = new Vector2(176, 176);
            var img = f.AddComponent<UIImage>();
            img.Sprite = Sprites.Get("ring");
            img.Color = new Color(0.36f, 0.8f, 0.45f, 0.95f);
            img.FillMethod = FillMethod.Radial360;
            img.FillAmount = fills[i];
        }
        var hud = b.Add("Hud");
        var hc = hud.AddComponent<Canvas>();
        // The null entry gives a pair of bars with no sprite, so filling is also exercised without
        // one.
        string[] sprites = [null, "rounded", "square"];
        for (int i = 0; i < sprites.Length; i++)
        {
            var bar = b.Add("Bar" + i, hud.Transform);
            // Steps of 90 leave 30 units between bars 60 high: y is -300, -390, -480.
            var r = bar.AddComponent<UIRect>(); r.Size = new Vector2(700, 60); r.AnchoredPosition = new Vector2(0, -300 - 90 * i);
            var img = bar.AddComponent<UIImage>();
            img.Sprite = sprites[i] == null ? null : Sprites.Get(sprites[i]);
            img.Color = new Color(0.9f, 0.3f, 0.2f);
            img.FillMethod = FillMethod.Horizontal; img.FillAmount = 0.55f;
            var bar2 = b.Add("VBar" + i, hud.Transform);
            var r2 = bar2.AddComponent<UIRect>(); r2.Size = new Vector2(60, 300); r2.AnchoredPosition = new Vector2(-400 + 100 * i, 500);
            var img2 = bar2.AddComponent<UIImage>();
            img2.Sprite = img.Sprite; img2.Color = img.Color;
            img2.FillMethod = FillMethod.Vertical; img2.FillAmount = 0.55f;
        }
        var cam = b.Add("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 17, -12.5f);
        cam.Transform.Rotation = Quat.Euler(54, 0, 0);
        cam.AddComponent<Camera>().FieldOfView = 40;
    }
}
