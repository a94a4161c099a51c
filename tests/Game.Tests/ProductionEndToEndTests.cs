using System.Numerics;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The real level, headless, driven by a synthetic finger only.</summary>
public class ProductionEndToEndTests
{
    const float Dt = 1f / 60f;

    sealed class Run
    {
        public ScriptedInput Input;
        public PlayerController Player;
        public PlayerInventory Inventory;
        public RawMaterialsPlace Pile;
        public TruckHandler Truck;
        public Factory_Tailor Knitter;
        public int InMachine;
        public int YarnSeenFlying;
        int lastTotal = -1, lastLoad = -1;

        /// <summary>Every unit of the chain: on the truck, on or towards the pile, with or towards the player, in the factory.</summary>
        public int Total => Truck.MaterialsHandler.MaterialsCount + Pile.currentCount + Pile.currentTowardsCount +
                            Inventory.GetItemAmount("yarn") + Inventory.GetItemAmount("socks") + Inventory.ItemsTowardInventoryCount +
                            Knitter.MaterialsCount + InMachine + Knitter.ProductsCount;

        /// <summary>One frame, checking that units only ever appear when the truck is loaded again.</summary>
        public void Frame()
        {
            App.RunFrame(Dt);
            int total = Total, load = Truck.MaterialsHandler.MaterialsCount;
            if (lastTotal >= 0)
            {
                int refill = Math.Max(0, load - lastLoad);
                Assert.True(total - lastTotal == refill, $"units went from {lastTotal} to {total} (refill {refill}) at frame {Time.FrameCount}");
            }
            if (Pile.currentTowardsCount > 0 || Inventory.ItemsTowardInventoryCount > 0) YarnSeenFlying++;
            lastTotal = total;
            lastLoad = load;
        }

        public void Wait(float seconds)
        {
            for (float t = 0; t < seconds; t += Dt) Frame();
        }

        public void WaitUntil(Func<bool> done, float maxSeconds, string what)
        {
            for (float t = 0; t < maxSeconds && !done(); t += Dt) Frame();
            Assert.True(done(), what);
        }

        /// <summary>Holds the finger down and steers it round the joystick's centre towards the target each frame,
        /// easing off when close, then lets go.</summary>
        public void WalkTo(float x, float z) =>
            Assert.True(FingerWalk.To(Input, Player.Transform, Frame, x, z) < 0.8f,
                $"stopped at {Player.Transform.Position}, wanted ({x}, {z})");
    }

    static Run Start()
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var r = new Run { Input = new ScriptedInput().Install() };
        App.RunFrames(3, Dt);
        r.Input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(Dt);
        r.Input.Release();
        App.RunFrames(3, Dt);
        r.Player = World.FindFirst<PlayerController>();
        r.Inventory = r.Player.GetComponent<PlayerInventory>();
        r.Pile = World.FindObject("YP1").GetComponent<RawMaterialsPlace>();
        r.Truck = World.FindObject("Truck1").GetComponentInChildren<TruckHandler>();
        r.Knitter = World.FindObject("F1_SockKnitter").GetComponent<Factory_Tailor>();
        // A unit leaves the store when a product starts and comes back as a product when it is made.
        int products = r.Knitter.ProductsCount;
        r.Knitter.ProccessStartEvent += _ => r.InMachine++;
        r.Knitter.ProductUpdatedEvent += (_, count, _) =>
        {
            if (count > products) r.InMachine--;
            products = count;
        };
        return r;
    }

    [Fact]
    public void The_player_carries_yarn_from_the_truck_pile_to_the_knitter_and_collects_the_socks_without_losing_a_piece()
    {
        var r = Start();
        Assert.NotNull(r.Player);
        r.WaitUntil(() => r.Pile.currentCount == 12, 14f, "the truck fills the yarn pile");
        Assert.True(r.YarnSeenFlying > 10);

        r.WalkTo(-20.3f, 2f);
        r.WaitUntil(() => r.Inventory.GetItemAmount("yarn") == 6, 4f, "six yarn on the player's back");
        Assert.Equal(6, r.Player.playerItemStacker.ItemsCount);
        Assert.True(6 == r.Pile.currentCount, $"pile {r.Pile.currentCount} towards {r.Pile.currentTowardsCount} truck {r.Truck.MaterialsHandler.MaterialsCount} {r.Truck.CurrentState} t={Time.Now} cap {r.Pile.Capacity}");

        r.WalkTo(-13.6f, 2f);
        r.WaitUntil(() => r.Inventory.GetItemAmount("yarn") == 0, 4f, "the yarn handed over");
        Assert.Equal(0, r.Player.playerItemStacker.ItemsCount);
        r.WaitUntil(() => r.Knitter.IsProccessing, 2f, "the knitter starts");
        // The sock knitter has no seated operator: its machine shows the work.
        Assert.True(World.FindObject("F1_SockKnitter").GetComponentInChildren<FactoryMachineMotion>().IsWorking);
        var fill = World.FindObject("F1_SockKnitter").GetComponentInChildren<FactoryProccessGraphic>();
        r.Wait(1f);
        Assert.InRange(fill.Fill, 0.2f, 1f);
        r.WaitUntil(() => r.Knitter.ProductsCount == 6, 20f, "six socks made");
        Assert.Equal("6", World.FindObject("F1_SockKnitter").GetComponentInChildren<FactoryDataDisplayer>().factoryProductDiplayer.Text);
        Assert.Equal(6, World.FindObject("F1_SockKnitter").GetComponentInChildren<FactoryPrductsHandler>().productsGrid.StackObjects.Count);

        // Round the south side of the machine and its piles.
        r.WalkTo(-13.6f, -0.4f);
        r.WalkTo(-6.4f, -0.4f);
        r.WalkTo(-6.4f, 2f);
        r.WaitUntil(() => r.Inventory.GetItemAmount("socks") == 6, 5f, "six socks on the player's back");
        Assert.Equal(0, r.Knitter.ProductsCount);
        Assert.Equal(6, r.Player.playerItemStacker.ItemsCount);
        Assert.Equal(0, r.Inventory.ItemsTowardInventoryCount);
        Assert.Equal(0, Prefs.GetInt("F1_SockKnitter_ProductsCount", -1));
        Assert.Equal(0, Prefs.GetInt("F1_SockKnitter_MaterialsCount", -1));
    }
}

public class ProductionScriptTests
{
    // The script is timed in seconds: a live window at 30 frames a second shows the same moment as a fixed 60.
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void The_scripted_run_shows_a_parked_truck_yarn_in_flight_a_working_knitter_and_a_loaded_player(int fps)
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        Game.Demo.ProductionScript.Build().Install();
        // Frame 1 is script time 0, so the shot is on the frame after ShotSeconds' worth of frames.
        App.RunFrames((int)MathF.Round(Game.Demo.ProductionScript.ShotSeconds * fps) + 1, 1f / fps);
        if (fps == 60) Assert.Equal(Game.Demo.ProductionScript.ShotFrame, Time.FrameCount);

        var truck = World.FindObject("Truck1").GetComponentInChildren<TruckHandler>();
        var pile = World.FindObject("YP1").GetComponent<RawMaterialsPlace>();
        var knitter = World.FindObject("F1_SockKnitter").GetComponent<Factory_Tailor>();
        var player = World.FindFirst<PlayerController>();
        var inventory = player.GetComponent<PlayerInventory>();
        string state = $"truck {truck.Transform.Position} parked {truck.unLoadingState.hasCompletedSecondPath} load {truck.MaterialsHandler.MaterialsCount}, " +
                       $"pile {pile.currentCount}+{pile.currentTowardsCount}, player at {player.Transform.Position} carrying {player.playerItemStacker.ItemsCount} " +
                       $"(+{inventory.ItemsTowardInventoryCount}), knitter {knitter.MaterialsCount}/{knitter.ProductsCount} working {knitter.IsProccessing}";
        Assert.True(truck.unLoadingState.hasCompletedSecondPath && truck.MaterialsHandler.MaterialsCount > 0, state);
        Assert.True(pile.currentTowardsCount + inventory.ItemsTowardInventoryCount > 0, state);
        Assert.True(knitter.IsProccessing, state);
        Assert.True(player.playerItemStacker.ItemsCount > 0, state);

        // The camera has pulled back so that the bay, the player and the knitter are all in the picture.
        var camera = Plat.Camera.Main;
        Assert.Equal("WideViewSpot", Game.Cameras.CameraFollow.Instance.CurrentTarget?.Owner.Name);
        foreach (var (what, at) in new[] { ("truck", truck.Transform.Position), ("player", player.Transform.Position), ("knitter", knitter.Transform.Position) })
        {
            var v = camera.WorldToViewportPoint(at);
            Assert.True(v.X is > 0.03f and < 0.97f && v.Y is > 0.03f and < 0.97f && v.Z > 0f, $"the {what} is out of the picture at {v}");
        }
    }
}
