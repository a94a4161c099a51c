/*
 * Checks when the game's events reach their listeners: the run-once start event, plain listener
 * lists, the unlocker event that may wait for a camera pan, and panel events passed on by a
 * connector. Each test begins with Fresh.Start because the start event and the camera handler are
 * static and would otherwise carry over. Most checks raise an event directly and count calls
 * without running a frame, so they also show that delivery happens inside the raising call.
 */
using Game.Core;
using Game.UI;
using Plat;
using Xunit;

namespace Game.Tests;

public class GameEventTests
{
    [Fact]
    public void StartEventRunsOncePerLevelAndAgainAfterAReload()
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        int heard = 0;
        GameStartEvent.Register(() => heard++);
        GameStartEvent.Invoke();
        GameStartEvent.Invoke();
        Assert.Equal(1, heard);
        Assert.True(GameStartEvent.IsActive);

        Scenes.LoadNow("Values");
        Assert.False(GameStartEvent.IsActive);
        GameStartEvent.Register(() => heard += 10);
        GameStartEvent.Invoke();
        // 1 from before the reload plus 10 from the new listener. The sum would be 12 if the
        // reload had kept the first listener.
        Assert.Equal(11, heard);
    }

    [Fact]
    public void ARunOnceEventRaisedBeforeAnyoneListensIsSpent()
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        GameStartEvent.Invoke();
        int heard = 0;
        GameStartEvent.Register(() => heard++);
        GameStartEvent.Invoke();
        // The first Invoke used up the single run with nobody listening, so neither registering
        // late nor invoking again reaches the listener.
        Assert.Equal(0, heard);
    }

    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(1, 2, 0)]
    public void EachRegistrationRunsAndEachRemovalTakesOne(int registrations, int removals, int expectedCalls)
    {
        Fresh.Start();
        var ev = Fresh.Asset<PlayerFootStepEvent>("PlayerFootStepEvent");
        int calls = 0;
        // Held in a variable because removal has to find an equal delegate; writing the lambda out
        // again would make a different one.
        Action a = () => calls++;
        for (int i = 0; i < registrations; i++) ev.RegisterListener(a);
        // The same delegate registered twice is kept twice, so two registrations less one removal
        // leave one call. The last row removes once more than it registered, which must do
        // nothing.
        for (int i = 0; i < removals; i++) ev.UnRegisterListener(a);
        ev.Raise();
        Assert.Equal(expectedCalls, calls);
        Assert.Equal(expectedCalls > 0, ev.hasListener);
    }

    [Theory]
    // pan to the unlocker, camera reports arrival → listener calls
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void ActivationWithAPanWaitsForTheCamera(bool pan, bool arrive, int expected)
    {
        Fresh.Start();
        var requests = new List<CameraFocusRequest>();
        // The list takes the place of a camera, so no request is answered until the test calls
        // ReportReached itself.
        CameraFocusRequests.Handler = requests.Add;
        var ev = Fresh.Asset<UnlockerActivationEvent>("ACT_C2");
        ev.panToUnlocker = pan;
        var target = new SceneObject("Pad").Transform;
        ev.UnlockerTransform = target;
        int heard = 0;
        ev.RegisterListener(() => heard++);
        ev.Raise();
        // Without a pan no request is made and the listener is called inside Raise. With one,
        // Raise only files the request, and the listener waits for the arrival report.
        Assert.Equal(pan ? 1 : 0, requests.Count);
        if (pan)
        {
            var r = requests[0];
            Assert.Same(target, r.Target);
            Assert.Equal((1.8f, 0.5f, true, true, true), (r.FocusTime, r.Delay, r.PreciseFollow, r.CutInputOff, r.PanBack));
            if (arrive) r.ReportReached();
        }
        Assert.Equal(expected, heard);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APanelEventReachesItsPanelOnlyWhileTheConnectorIsEnabled(bool connectorEnabled, bool expectShown)
    {
        Fresh.Start();
        var pe = Fresh.Asset<PanelEvent>("PE_Settings");
        Setting panel = null;
        UIPanelEventConnector connector = null;
        Fresh.LevelWithValues("Panel", b =>
        {
            var o = b.Add("Settings");
            panel = o.AddComponent<Setting>();
            connector = o.AddComponent<UIPanelEventConnector>();
            connector.panelEvent = pe;
        });
        // Switched after the level has loaded, so the connector must honour the change at run
        // time. With it off, Show has no way to reach the panel.
        connector.Enabled = connectorEnabled;
        pe.Show();
        Assert.Equal(expectShown, panel.IsActive);
        pe.Hide();
        Assert.False(panel.IsActive);
    }
}
