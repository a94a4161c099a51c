using Game.Guidance;
using Plat;
using Xunit;

namespace Game.Tests;

public class GuidancePointerTests
{
    // The pointer floats over the first step's target while the player is away, and shrinks out of the way of the
    // player's stack (and its "MAX" sign) once the player stands under it.
    [Fact]
    public void The_pointer_gets_out_of_the_way_of_the_player_standing_under_it()
    {
        var run = GuidanceRun.Start();
        var bounce = World.FindFirst<PointerBounce>();
        Assert.NotNull(bounce);
        run.Frames(0.5f);
        Assert.True(bounce.Owner.ActiveInHierarchy);
        Assert.Equal(1f, bounce.Shown);

        var pointer = bounce.Transform;
        Assert.True(run.WalkTowards(() => pointer.Position, () =>
        {
            var d = run.Player.Transform.Position - pointer.Position;
            return d.X * d.X + d.Z * d.Z < 1f;
        }, 20f));
        run.Frames(0.4f);
        Assert.Equal(0f, bounce.Shown);
        Assert.Equal(0f, bounce.model.LocalScale.X);
    }
}
