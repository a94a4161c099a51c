/*
 * Tests the scenery round the unlock areas, each piece in a small scene of its own: a sliding
 * door, a level sign, a colour flash and a glow sweep. Each test builds or loads its scene, runs
 * frames for a set time and samples the piece before, during and after its motion. The times are
 * chosen against the configured durations, so changing a duration means changing the waits with
 * it.
 */
using System.Numerics;
using Game.Kits;
using Game.Motion;
using Game.Production;
using Game.Progression;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The pieces round the unlock areas: the sliding door, the level sign, the flash, the glow and the cash
/// lying in the level.</summary>
public class UnlockSceneryTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Builds a kinematic body without gravity, so it stays where the test puts it. The 1.8 high
    /// box is centred at 0.9, which places its bottom at the given position.
    /// </summary>
    static (RigidBody body, Collider collider) Walker(string name, int layer, Vector3 pos)
    {
        var o = new SceneObject(name);
        o.Layer = layer;
        o.Transform.Position = pos;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.4f, 1.8f, 0.4f);
        c.Center = new Vector3(0, 0.9f, 0);
        return (rb, c);
    }

    [Fact]
    public void The_door_stays_open_until_the_last_of_two_walkers_has_left_and_ignores_other_layers()
    {
        // The door reacts to layers 8 and 13. A and B use one each, while Stray on layer 14 stands
        // in the doorway the whole time and must never count.
        ProductionKit.Load("""{"id": "Door", "kind": "slidingDoor", "pos": [0, 0, 0], "openPos": [4, 0, 0], "time": 0.3, "layers": [8, 13]}""");
        var door = ProductionKit.Get<WorldDoorHandler>("Door");
        var far = new Vector3(0, 0, 30);
        var a = Walker("A", 8, far);
        var b = Walker("B", 13, far);
        var stray = Walker("Stray", 14, Vector3.Zero);
        App.RunFor(0.2f, Dt);
        Assert.False(door.IsOpen);

        a.body.Transform.Position = new Vector3(0, 0, 1);
        b.body.Transform.Position = new Vector3(0, 0, -1);
        // Longer than the door's 0.3 s travel, so it has arrived when its position is compared.
        App.RunFor(0.5f, Dt);
        Assert.True(door.IsOpen);
        Assert.Equal(2, door.PresentCount);
        Assert.True(Vector3.Distance(door.Transform.Position, new Vector3(4, 0, 0)) < 0.01f);

        // One walker leaves while the other remains, so a door that closed on the first exit would
        // fail here.
        a.body.Transform.Position = far;
        App.RunFor(0.5f, Dt);
        Assert.True(door.IsOpen);
        b.body.Transform.Position = far;
        App.RunFor(0.5f, Dt);
        Assert.False(door.IsOpen);
        Assert.True(Vector3.Distance(door.Transform.Position, door.ClosePos) < 0.01f);
    }

    [Fact]
    public void The_level_sign_pops_up_near_the_player_sinks_back_and_goes_for_good_at_its_level()
    {
        UnlockKit.Load(UnlockKit.Pad("S1", "S1", 50, extra: """, "unlockLevel": 3, "showBeforeLevel": true"""));
        var sign = UnlockKit.Unlocker("S1").lockSign;
        Assert.True(sign.Owner.ActiveSelf);
        Assert.False(sign.graphic.ActiveSelf);
        Assert.Equal("3", sign.levelText.Text);

        // The payer has no cash, so the sign is brought up by the player's presence and not by a
        // payment.
        var (payer, _) = UnlockKit.Payer(0);
        UnlockKit.StepOn(payer, UnlockKit.Unlocker("S1"));
        App.RunFor(0.6f, Dt);
        Assert.True(sign.IsLockActive);
        Assert.True(sign.graphic.ActiveSelf);
        Assert.True(MathF.Abs(sign.graphic.Transform.Position.Y - sign.activeHeight) < 0.05f);
        Assert.True(Vector3.Distance(sign.graphic.Transform.LocalScale, Vector3.One) < 0.01f);
        // The payer is still on the pad, so the sign sinks back by itself, 2.8 s after the step on
        // at the latest.
        App.RunFor(2.2f, Dt);
        Assert.False(sign.IsLockActive);
        Assert.True(sign.graphic.Transform.LocalScale.Length() < 0.01f);

        // One level short of 3 the sign object stays active; reaching 3 switches it off.
        Game.Core.LevelNumber.Value = 2;
        Assert.True(sign.Owner.ActiveSelf);
        Game.Core.LevelNumber.Value = 3;
        Assert.False(sign.Owner.ActiveSelf);
    }

    [Fact]
    public void A_flash_on_the_first_frame_after_load_runs_without_a_runner_in_the_level()
    {
        MotionTestKit.FreshScene(keepPrefs: false);
        // Makes sure that no tween runner exists yet; StartLerp has to bring one into being, as
        // the later check shows.
        Assert.Null(TweenerHandler.Instance);
        var o = new SceneObject("Revealed");
        var r = BasicLike(o, new Color(0.2f, 0.4f, 0.6f));
        var f = o.AddComponent<MaterialPropertyLerper_Color>();
        f.myRenderer = r;
        f.start = Color.White;
        f.end = r.SharedMaterial.Color;
        f.lerpTime = 0.6f;
        f.Enabled = false; // switched on again with its renderer set: the start colour goes on
        f.Enabled = true;
        App.RunFrame(Dt);
        Assert.Equal(Color.White, r.DrawColor);
        bool ended = false;
        f.OnLerpEnds = () => ended = true;
        f.StartLerp();
        f.StartLerp(); // ignored while one runs
        Assert.NotNull(TweenerHandler.Instance);
        // Half of the 0.6 s lerp: red must be strictly between its start of 1 and its end of 0.2.
        App.RunFor(0.3f, Dt);
        Assert.True(r.DrawColor.R < 1f && r.DrawColor.R > 0.2f);
        // 0.8 s in all, past the end of the lerp, so the callback has come and blue has reached
        // 0.6.
        App.RunFor(0.5f, Dt);
        Assert.True(ended);
        Assert.True(MathF.Abs(r.DrawColor.B - 0.6f) < 0.01f);
    }

    /// <summary>
    /// Gives each object a material of its own, so a colour seen on one doesn't come from another.
    /// </summary>
    static MeshRenderer BasicLike(SceneObject o, Color c)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.SharedMaterial = new Material(c, "Part");
        return r;
    }

    [Fact]
    public void A_glow_sweep_moves_its_texture_across_and_resets_the_bounds()
    {
        MotionTestKit.FreshScene(keepPrefs: false);
        var cam = new SceneObject("Cam");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.AddComponent<Camera>();
        var o = new SceneObject("Machine");
        // The renderer sits on a child, so the check below shows that the glow material reaches
        // the parts under the object that holds GlowLine.
        BasicLike(new SceneObject("Part", o.Transform), Color.White);
        var g = o.AddComponent<GlowLine>();
        g.Duration = 1f;
        App.RunFrame(Dt);
        var part = o.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>();
        Assert.Contains(g.Glowmat, part.Materials);

        g.Glow();
        App.RunFor(0.5f, Dt);
        var mid = g.Glowmat.GetTextureOffset(GlowLine.GlowTex);
        // Halfway through the 1 s sweep the texture offset passes close to zero. After the end it
        // is back at (-1, 1).
        Assert.True(mid.Length() < 0.05f, $"{mid}");
        var b = g.Glowmat.GetVector(GlowLine.ScreenBound);
        // X and Y, like Z and W, are a lower and an upper bound, so each pair must be in rising
        // order during the sweep; all four are zero again after it.
        Assert.True(b.Y > b.X && b.W > b.Z);
        App.RunFor(0.6f, Dt);
        Assert.Equal(new Vector2(-1, 1), g.Glowmat.GetTextureOffset(GlowLine.GlowTex));
        Assert.Equal(Vector4.Zero, g.Glowmat.GetVector(GlowLine.ScreenBound));
        Assert.False(g.IsSweeping);

        o.SetActive(false);
        // Hiding the object takes the glow material off its parts again.
        Assert.DoesNotContain(g.Glowmat, part.Materials);

        g.Glow(); // asked while hidden: runs when the model shows
        App.RunFor(0.2f, Dt);
        Assert.False(g.IsSweeping);
        o.SetActive(true);
        App.RunFrame(Dt);
        Assert.True(g.IsSweeping);
    }
}
