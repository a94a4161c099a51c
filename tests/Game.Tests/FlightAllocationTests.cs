using System.Numerics;
using Game.Demo;
using Game.Items;
using Game.Level;
using Game.Motion;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Hand-overs happen many times a second in a busy shop: once the pools have grown, a stream of item flights into
/// walking columns (the flight, its three movers, the landing, the stack graphics coming and going) allocates nothing.
/// </summary>
public class FlightAllocationTests
{
    sealed class Stream : Behaviour
    {
        public readonly List<DemoCarrierInventory> Receivers = new();
        public List<ScriptableInventoryItem> Kinds;
        public (SplashData3D pos, SplashData3D rot, SplashData3D scale) Presets;
        public int Landed;
        int next;

        protected override void Update()
        {
            for (int i = 0; i < Receivers.Count; i++)
            {
                var r = Receivers[i];
                if (r.ItemsCount < 6) continue;
                for (int k = 0; k < Kinds.Count; k++)
                    for (int n = r.GetItemAmount(Kinds[k].id); n > 0; n--)
                    {
                        r.Remove(Kinds[k].id, 1);
                        r.SplashEvent?.Invoke(Kinds[k], null, false);
                        Landed++;
                    }
            }
            // Two new flights a frame, as many kinds as the demo has, into the columns in turn.
            for (int i = 0; i < 2; i++)
            {
                var r = Receivers[next % Receivers.Count];
                var kind = Kinds[next % Kinds.Count];
                next++;
                ItemFlights.SendToInventory(kind, r.Transform.Position + new Vector3(2f, 0f, 0f), r, Presets.pos, Presets.rot, Presets.scale);
            }
        }
    }

    [Fact]
    public void A_stream_of_flights_into_walking_columns_allocates_nothing_once_warm()
    {
        Fresh.Start();
        Scenes.Register("Flights", b => DemoFlights.EnsureRunners(b));
        Scenes.LoadNow("Flights");
        var root = new SceneObject("Stream");
        var stream = root.AddComponent<Stream>();
        stream.Kinds = DemoFlights.Kinds(id => GameData.All<ScriptableInventoryItem>().FirstOrDefault(k => k.id == id));
        stream.Presets = DemoFlights.HopPresets(root);
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("Column " + i);
            var walker = o.AddComponent<DemoCircleWalker>();
            walker.Centre = new Vector3(i * 3f, 0f, 0f);
            walker.Radius = 1f;
            walker.Speed = 1.5f;
            stream.Receivers.Add(DemoFlights.Carrier(o, stream.Kinds, 100));
        }

        App.RunFrames(1200, Fresh.Dt); // pools, lists and the runner's tables grow to what the stream needs
        int landedBefore = stream.Landed;
        long before = GC.GetAllocatedBytesForCurrentThread();
        App.RunFrames(600, Fresh.Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(stream.Landed - landedBefore > 500, $"only {stream.Landed - landedBefore} items landed");
        Assert.Equal(0, bytes);
    }
}
