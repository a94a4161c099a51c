/*
 * Forces each kind of worker into one of its two working states in a scene with nothing to fetch
 * from or deliver to, and expects its idle state after a single frame. WorkerKit.Load makes errors
 * in hooks rethrow, so an exception during that frame fails the test as well.
 */
using Game.Core;
using Game.Workers;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>Whatever state a worker is put in, with no target it is idle after one update (and nothing throws).</summary>
public class WorkerStateTests
{
    /// <summary>
    /// No factory, pile or rack is listed, so neither state can find a target.
    /// </summary>
    const string Workers = """
        {"id": "Porter", "kind": "porter", "pos": [-4, 0, 0], "validItems": ["yarn"], "hired": true},
        {"id": "Waiter", "kind": "waiter", "pos": [0, 0, 0], "validItems": ["socks"], "hired": true},
        {"id": "Cleaner", "kind": "cleaner", "pos": [4, 0, 0], "shows": ["worn_socks"], "hired": true}
        """;

    [Theory]
    [InlineData("Porter", 1)]
    [InlineData("Porter", 2)]
    [InlineData("Waiter", 1)]
    [InlineData("Waiter", 2)]
    [InlineData("Cleaner", 1)]
    [InlineData("Cleaner", 2)]
    public void A_worker_without_targets_is_idle_after_its_first_update(string worker, int state)
    {
        WorkerKit.Load(Workers);
        var o = World.FindObject(worker);
        // Each worker type has its own state fields, hence a branch per type; state 1 is the
        // fetching one, 2 the delivering one.
        switch (worker)
        {
            case "Porter":
                var p = o.GetComponent<Worker_MaterialProvider>();
                p.ChangeState(state == 1 ? p.getMaterialState : p.deliverMaterialState);
                App.RunFrame(WorkerKit.Dt);
                Assert.Same(p.idleState, p.CurrentState);
                break;
            case "Waiter":
                var w = o.GetComponent<Waiter>();
                w.ChangeState(state == 1 ? w.getProductState : w.deliverProductState);
                App.RunFrame(WorkerKit.Dt);
                Assert.Same(w.idleState, w.CurrentState);
                break;
            default:
                var c = o.GetComponent<Worker_Cleaner>();
                c.ChangeState(state == 1 ? c.collectState : c.unloadState);
                App.RunFrame(WorkerKit.Dt);
                Assert.Same(c.idleState, c.CurrentState);
                break;
        }
    }
}
