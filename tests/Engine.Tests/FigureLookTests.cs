/*
 * Poses a figure in a one-object scene, runs time in fixed steps and checks where its hands, feet
 * and head end up and which of its parts are drawn, coloured and shadowed. Figure() rebuilds the
 * shared static world, so a test calls it before anything else. Local turns world positions into
 * the figure's own space, which keeps the expected numbers free of where it stands. Poses and
 * blends are read after time has run, while a change of look or height is read back at once.
 */
using System.Numerics;
using Xunit;

namespace Plat.Tests.Animation;

public class FigureLookTests
{
    /// <summary>
    /// The rig is created inside the scene builder and handed out through the captured variable, so
    /// this relies on LoadNow having run the builder by the time it returns.
    /// </summary>
    static FigureRig Figure(FigurePose pose = FigurePose.Auto)
    {
        World.Reset();
        World.RethrowHookErrors = true;
        FigureRig rig = null;
        Scenes.Register("look", b =>
        {
            var o = b.Add("Figure");
            o.AddComponent<Animator>().Controller = FigureRig.CreateDefaultController();
            rig = o.AddComponent<FigureRig>();
            rig.ForcedPose = pose;
        });
        Scenes.LoadNow("look");
        return rig;
    }

    static Vector3 Local(FigureRig rig, Transform t) => rig.Transform.InverseTransformPoint(t.Position);
    /// <summary>
    /// Single throws when no part or more than one has the name, so the lookup itself checks that
    /// names are unique. Parts that are switched off must be found as well, because tests read
    /// Enabled as false from the result.
    /// </summary>
    static MeshRenderer Part(FigureRig rig, string name) =>
        rig.Owner.GetComponentsInChildren<MeshRenderer>().Single(r => r.Owner.Name == name);

    // Where the hands go in each pose, in the figure's own space (forward is +Z, the stack rides at −Z).
    [Theory]
    [InlineData(FigurePose.Carry, "behind the back, above the shoulders")]
    [InlineData(FigurePose.CarryWalk, "behind the back, above the shoulders")]
    [InlineData(FigurePose.Cheer, "above the head")]
    [InlineData(FigurePose.Sit, "forward, over the lap")]
    [InlineData(FigurePose.Idle, "down at the hips")]
    public void HandsGoWhereThePoseNeedsThem(FigurePose pose, string where)
    {
        var rig = Figure(pose);
        // The 75 steps give the pose time to settle, since it is blended in and not set at once.
        App.RunFor(1.5f, 0.02f);
        // Shoulder height is taken as 0.15 below the head, so this limit moves with the build of
        // the figure.
        float shoulderY = Local(rig, rig.Head).Y - 0.15f;
        foreach (var hand in new[] { rig.LeftHand, rig.RightHand })
        {
            var p = Local(rig, hand);
            switch (pose)
            {
                case FigurePose.Carry or FigurePose.CarryWalk:
                    Assert.True(p.Z < -0.15f && p.Y > shoulderY, $"{where}: {p}");
                    break;
                case FigurePose.Cheer:
                    Assert.True(p.Y > Local(rig, rig.Head).Y + 0.1f, $"{where}: {p}");
                    break;
                case FigurePose.Sit:
                    Assert.True(p.Z > 0.2f && p.Y < shoulderY, $"{where}: {p}");
                    break;
                default:
                    // These heights are absolute, unlike the head-relative limits above, so this
                    // case depends on the figure's default height.
                    Assert.True(MathF.Abs(p.Z) < 0.12f && p.Y < 1.0f && p.Y > 0.6f, $"{where}: {p}");
                    break;
            }
        }
    }

    [Fact]
    public void HoldingAStackThroughTheAnimatorRaisesTheArmsBackAndBlendsThere()
    {
        var rig = Figure();
        var anim = rig.GetComponent<Animator>();
        // A value of -1 means that a stack is held and 1 that the hands are empty; the second half
        // of the test goes back the other way.
        anim.SetFloat("ItemHoldingParam", -1f);
        App.RunFor(0.05f, 0.02f);
        // Part way: the blend moves, it does not snap.
        Assert.InRange(rig.HoldAmount, 0.1f, 0.9f);
        App.RunFor(1f, 0.02f);
        Assert.True(rig.HoldAmount > 0.95f);
        Assert.True(Local(rig, rig.LeftHand).Z < -0.15f);
        anim.SetFloat("ItemHoldingParam", 1f);
        App.RunFor(1f, 0.02f);
        Assert.True(rig.HoldAmount < 0.05f);
    }

    [Fact]
    public void StandingFeetArePartedSoTwoLegsReadFromTheSide()
    {
        var rig = Figure(FigurePose.Idle);
        App.RunFor(1f, 0.02f);
        var l = Local(rig, Part(rig, "FootL").Transform);
        var r = Local(rig, Part(rig, "FootR").Transform);
        // Absolute differences leave it open which foot is on which side and which one is ahead.
        Assert.True(MathF.Abs(l.X - r.X) > 0.15f, "apart sideways");
        Assert.True(MathF.Abs(l.Z - r.Z) > 0.02f, "one a little ahead");
        Assert.InRange(l.Y, 0f, 0.1f);
    }

    [Theory]
    [InlineData(FigureProp.None, "")]
    [InlineData(FigureProp.Cap, "Cap,Brim")]
    [InlineData(FigureProp.Apron, "Apron")]
    [InlineData(FigureProp.Tie, "Tie")]
    [InlineData(FigureProp.Bandana, "Bandana")]
    [InlineData(FigureProp.Glasses, "Glasses")]
    public void ALookShowsOnlyItsPropInItsColour(FigureProp prop, string shown)
    {
        var rig = Figure();
        var propColor = Color.FromHex("#123456");
        rig.Look = new FigureLook { Prop = prop, PropColor = propColor, Shirt = Color.FromHex("#ABCDEF") };
        // The names listed are the parts that must be on, and the other prop parts must be off.
        // With no names, each of the six must be off and the colour check is skipped.
        var want = shown.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in new[] { "Cap", "Brim", "Apron", "Tie", "Bandana", "Glasses" })
            Assert.Equal(want.Contains(name), Part(rig, name).Enabled);
        // The first name stands for the whole prop: for the cap this checks the colour of Cap, not
        // of Brim.
        if (want.Length > 0) Assert.Equal(propColor, Part(rig, want[0]).DrawColor);
        Assert.Equal(Color.FromHex("#ABCDEF"), Part(rig, "Body").DrawColor);
    }

    [Fact]
    public void SingleColourSettersKeepTheRestOfTheLookAndCopiesKeepTheirs()
    {
        var rig = Figure();
        rig.Look = new FigureLook { Prop = FigureProp.Cap, HairStyle = HairStyle.Bald, Height = 1.6f };
        // Setting one colour must change that field of the current look only; building a fresh
        // look here would lose the cap, the bald head and the height of 1.6.
        rig.Shirt = Color.Red;
        Assert.Equal(FigureProp.Cap, rig.Look.Prop);
        Assert.Equal(1.6f, rig.Height);
        Assert.False(Part(rig, "Hair").Enabled);
        // Height scales the build: the head sits lower on a shorter figure.
        float shortHead = Local(rig, rig.Head).Y;
        rig.Height = 2f;
        Assert.True(Local(rig, rig.Head).Y > shortHead + 0.2f);
        // Heights have a floor of 0.2, so a negative value can't turn the figure inside out.
        rig.Height = -5f;
        Assert.Equal(0.2f, rig.Height);

        rig.Height = 1.8f;
        // The copy must own its look: were it shared with the source, putting a tie on the copy
        // would take the cap off the first figure.
        var copy = World.Instantiate(rig.Owner).GetComponent<FigureRig>();
        copy.Prop = FigureProp.Tie;
        Assert.Equal(FigureProp.Cap, rig.Prop);
        Assert.True(Part(rig, "Cap").Enabled);
        Assert.True(copy.Owner.GetComponentsInChildren<MeshRenderer>().Single(r => r.Owner.Name == "Tie").Enabled);
    }

    [Fact]
    public void CheeringLastsItsTimeThenFadesAndTheAnimatorsHappyIdleCheersToo()
    {
        var rig = Figure();
        rig.Cheer(0.5f);
        // At 0.4 s the cheer of 0.5 s is still on and must have blended in. The next second ends
        // 0.9 s after it ran out, which leaves time for the fade.
        App.RunFor(0.4f, 0.02f);
        Assert.True(rig.CheerAmount > 0.8f);
        App.RunFor(1f, 0.02f);
        Assert.True(rig.CheerAmount < 0.05f);
        // Here nothing calls Cheer: the animator's state alone has to raise the amount.
        rig.GetComponent<Animator>().Play("Happy Idle");
        App.RunFor(0.6f, 0.02f);
        Assert.True(rig.CheerAmount > 0.9f);
        // Not while carrying: the hands are busy with the stack.
        rig.GetComponent<Animator>().SetFloat("ItemHoldingParam", -1f);
        App.RunFor(1f, 0.02f);
        Assert.True(rig.CheerAmount < 0.05f);
    }

    [Fact]
    public void OnlyTheTorsoAndThighsLayShadowsAndEveryPartIsLitAsAFigure()
    {
        var rig = Figure();
        var parts = rig.Owner.GetComponentsInChildren<MeshRenderer>();
        // Sorting by name keeps the check free of the order in which the parts were built.
        Assert.Equal(["Body", "LegL", "LegR"], parts.Where(p => p.CastShadows).Select(p => p.Owner.Name).Order());
        Assert.All(parts, p => Assert.Equal(FigureRig.FigureShader, p.SharedMaterial.Shader));
    }
}
