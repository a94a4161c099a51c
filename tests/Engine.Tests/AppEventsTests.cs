/*
 * Checks that pause, resume and quit broadcasts reach active behaviours, both in the loaded scene
 * and on an object kept across loads. The constructor runs before each test case and builds three
 * listeners: one in the scene, one kept and one inactive. Each listener appends its Id and the
 * event to one shared list, which the tests then compare with what they expect.
 */
using Plat;
using Xunit;

namespace Engine.Tests;

public class AppEventsTests
{
    public class Listener : Behaviour
    {
        /// <summary>
        /// Static, so entries outlive the listeners and carry over between cases until the
        /// constructor clears them.
        /// </summary>
        public static readonly List<string> Heard = new();
        public string Id = "";
        protected override void OnAppPause(bool paused) => Heard.Add($"{Id}.{(paused ? "pause" : "resume")}");
        protected override void OnAppQuit() => Heard.Add(Id + ".quit");
        protected override void OnDestroy() => Heard.Add(Id + ".destroy");
    }

    public AppEventsTests()
    {
        World.Reset();
        Prefs.ResetInMemory();
        Listener.Heard.Clear();
        Scenes.Register("S", b =>
        {
            b.Add("scene").AddComponent<Listener>().Id = "scene";
            var off = b.Add("off");
            off.AddComponent<Listener>().Id = "off";
            off.SetActive(false);
        });
        Scenes.LoadNow("S");
        var kept = new SceneObject("kept");
        kept.AddComponent<Listener>().Id = "kept";
        World.KeepAcrossLoads(kept);
        App.RunFrame(0.1f);
    }

    [Theory]
    // calls in order, the broadcasts the live behaviours hear (the inactive object hears nothing)
    [InlineData("pause", "pause")]
    [InlineData("pause pause", "pause")]
    [InlineData("resume", "")]
    [InlineData("pause resume resume pause", "pause resume pause")]
    public void PauseAndResume_ReachSceneAndKeptObjects_OnlyWhenTheStateChanges(string calls, string expected)
    {
        // Two listeners are live, so each broadcast adds two entries: "pause resume resume pause"
        // gives six, hence three pairs. An entry from the inactive object would shift the pairs
        // and fail the comparison.
        foreach (var call in calls.Split(' ')) App.SetPaused(call == "pause");
        // Each broadcast reaches both; the order within one broadcast is not promised.
        var heard = Listener.Heard.Chunk(2).Select(pair => string.Join(" ", pair.Order()));
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => $"kept.{w} scene.{w}");
        Assert.Equal(want, heard);
    }

    [Fact]
    public void Quit_ReachesEveryLiveBehaviourOnce_BeforeTeardownDestroysThem()
    {
        App.Quit();
        App.Quit();
        Scenes.LoadNow("S"); // teardown of the scene after the quit, as the window does on close
        // TakeWhile stops at the first entry that is not a quit, so a destroy heard earlier would
        // shorten this list.
        var quits = Listener.Heard.TakeWhile(h => h.EndsWith(".quit")).Order();
        Assert.Equal(["kept.quit", "scene.quit"], quits);
        Assert.Equal(2, Listener.Heard.Count(h => h.EndsWith(".quit")));
        Assert.Contains("scene.destroy", Listener.Heard);
    }
}
