/*
 * Keeps a constant load of item flights running so that a single frame can be timed. Setup builds
 * a scene holding the figures and one Storm, then runs it until the flights are up to number. On
 * each frame Storm first empties the full figures, then launches flights until the target is met,
 * and Frame times that together with the rest of the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Demo;
using Game.Items;
using Game.Motion;
using Plat;

namespace Bench;

/// <summary>
/// 100 item flights in the air at all times, into the back stacks of 10 walking figures; a figure whose column
/// reaches 8 drops it at once, so stacks stay busy. One op is one frame at 60 fps, measured after warm-up.
/// </summary>
[MemoryDiagnoser]
public class FlightBench
{
    public const int Figures = 10;
    public const int InFlight = 100;

    sealed class Storm : Behaviour
    {
        public List<DemoCarrierInventory> Receivers = new();
        public List<ScriptableInventoryItem> Kinds;
        public (SplashData3D pos, SplashData3D rot, SplashData3D scale) Presets;
        readonly List<string> scratchIds = new();
        int next;

        public int Flying
        {
            get
            {
                int n = 0;
                foreach (var r in Receivers) n += r.ItemsTowardInventoryCount;
                return n;
            }
        }

        protected override void Update()
        {
            foreach (var r in Receivers)
                if (r.ItemsCount >= 8) Drop(r);
            int flying = Flying;
            // Sends can be refused, so attempts stop at 200 a frame; a shortfall is made up on
            // later frames.
            for (int guard = 0; flying < InFlight && guard < InFlight * 2; guard++)
            {
                var r = Receivers[next % Receivers.Count];
                var kind = Kinds[next % Kinds.Count];
                next++;
                // Start points cycle through seven x positions, -3 to 3.
                var from = new Vector3((next % 7) - 3f, 0.5f, -6f);
                if (ItemFlights.SendToInventory(kind, from, r, Presets.pos, Presets.rot, Presets.scale)) flying++;
            }
        }

        void Drop(DemoCarrierInventory r)
        {
            // The ids are copied first because Remove may change InventoryItems, which must not
            // happen during its enumeration; the list is reused to avoid allocating.
            scratchIds.Clear();
            foreach (var pair in r.InventoryItems) scratchIds.Add(pair.Key);
            foreach (var id in scratchIds)
            {
                ScriptableInventoryItem kind = null;
                foreach (var k in Kinds) if (k.id == id) { kind = k; break; }
                // Units go one at a time, so the event fires once for each.
                for (int n = r.GetItemAmount(id); n > 0; n--)
                {
                    r.Remove(id, 1);
                    r.SplashEvent?.Invoke(kind, null, false);
                }
            }
        }
    }

    Storm storm;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Prefs.ResetInMemory();
        // The builder assigns storm, so the field is usable only after the scene has loaded.
        Scenes.Register("FlightBench", b =>
        {
            DemoFlights.EnsureRunners(b);
            var kinds = DemoFlights.Kinds();
            var root = b.Add("Storm");
            storm = root.AddComponent<Storm>();
            storm.Kinds = kinds;
            storm.Presets = DemoFlights.HopPresets(root);
            for (int i = 0; i < Figures; i++)
                storm.Receivers.Add(DemoFlights.Figure(b, "Figure " + i, Vector3.Zero, 2f + i * 0.6f, 1.5f, kinds, 1000, i * 0.6f));
        });
        Scenes.LoadNow("FlightBench");
        for (int i = 0; i < 600; i++) App.RunFrame(1 / 60f);
        // Fewer than 90 flights after ten game seconds stops the run, since the timing would not
        // show the intended load.
        if (storm.Flying < InFlight * 0.9f) throw new InvalidOperationException($"only {storm.Flying} flights in the air after warm-up");
    }

    [Benchmark]
    public void Frame() => App.RunFrame(1 / 60f);
}
