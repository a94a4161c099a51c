/*
 * Checks which calls the vibration manager passes to the device for different system levels,
 * switch settings and devices. Boot installs a recording DesktopVibrator and loads a scene with
 * one manager; the tests then use the manager's static methods and read the recorded calls in
 * order. Time moves only through App.RunFrame, so calls made without a frame between them fall
 * into the same throttle interval.
 */
using Game.Audio;
using Game.Core;
using Plat;
using Xunit;

namespace Game.Tests;

public class VibrationTests
{
    /// <summary>
    /// The vibrator goes into Services before the scene loads, so the manager finds this one when
    /// it wakes. Fresh.Start has to come first, as it clears the way for both.
    /// </summary>
    static DesktopVibrator Boot(int sdk, bool hasVibrator = true, float minInterval = 0.08f)
    {
        Fresh.Start();
        var v = new DesktopVibrator { SdkInt = sdk, HasVibrator = hasVibrator };
        Services.Vibrator = v;
        Scenes.Register("Buzz", b => b.Add("Vibration").AddComponent<VibrationManager>().minInterval = minInterval);
        Scenes.LoadNow("Buzz");
        App.RunFrame(1f / 60f);
        return v;
    }

    [Theory]
    // Below level 29 a named tap is a 9 ms one-shot at amplitude 12, throttled; from 29 the predefined effect, never throttled.
    [InlineData(28, "VibrateOneShot", 1)]
    [InlineData(25, "Vibrate", 1)]
    [InlineData(29, "VibratePredefined", 3)]
    [InlineData(33, "VibratePredefined", 3)]
    public void Named_taps_follow_the_system_level(int sdk, string call, int calls)
    {
        var v = Boot(sdk);
        // All three taps come within one frame: below level 29 only the first gets through, from
        // 29 on all three do.
        VibrationManager.CLICK(); VibrationManager.CLICK(); VibrationManager.HEAVY_CLICK();

        Assert.Equal(calls, v.Calls.Count);
        Assert.All(v.Calls, c => Assert.Equal(call, c.Method));
        if (call == "VibrateOneShot") Assert.Equal(new VibratorCall("VibrateOneShot", 9, 12), v.Calls[0]);
        if (call == "Vibrate") Assert.Equal(new VibratorCall("Vibrate", 9), v.Calls[0]);
        if (call == "VibratePredefined") Assert.Equal([0, 0, 5], v.Calls.Select(c => c.EffectId));

        // 0.1 s is longer than the 0.08 s interval, so the next tap passes on every level.
        App.RunFrame(0.1f);
        VibrationManager.TICK();
        Assert.Equal(calls + 1, v.Calls.Count);
    }

    [Fact]
    public void One_shots_are_throttled_use_the_default_amplitude_and_skip_zero_lengths()
    {
        var v = Boot(30);
        VibrationManager.CreateOneShot(40);
        // This falls in the same frame as the one before and is dropped, though at level 30 named
        // taps would not be throttled.
        VibrationManager.CreateOneShot(40, 200);
        VibrationManager.CreateOneShot(0, 200);
        Assert.Equal([new VibratorCall("VibrateOneShot", 40, DesktopVibrator.DefaultAmplitudeValue)], v.Calls);
        App.RunFrame(0.1f);
        // A negative length makes no call and does not use up the interval, or the 30 ms shot
        // right after it would be dropped.
        VibrationManager.CreateOneShot(-5);
        VibrationManager.CreateOneShot(30, 200);
        Assert.Equal(new VibratorCall("VibrateOneShot", 30, 200), v.Calls[^1]);
    }

    [Fact]
    public void Switching_off_gives_a_last_tap_then_silence_and_switching_on_gives_none()
    {
        var v = Boot(33);
        VibrationManager.Vibrate = false;
        // The fallback is 1, so a 0 can only have been saved by the switch.
        Assert.Equal(0, Prefs.GetInt("IsVibrationValid", 1));
        VibrationManager.CLICK();
        VibrationManager.CreateOneShot(50);
        VibrationManager.Vibrate = true;
        // The single call is the farewell tap made while switching off; the click, the one-shot
        // and switching on added nothing.
        Assert.Equal([new VibratorCall("VibratePredefined", EffectId: 5)], v.Calls);
        VibrationManager.CLICK();
        Assert.Equal(2, v.Calls.Count);
    }

    [Fact]
    public void A_device_without_a_vibrator_gets_no_calls_and_a_second_manager_removes_itself()
    {
        var v = Boot(33, hasVibrator: false);
        // The capture must be running before the second manager is added, since that one logs its
        // error and removes itself as it wakes.
        using var log = new LogCapture();
        VibrationManager.CLICK();
        VibrationManager.CreateOneShot(50);
        Assert.Empty(v.Calls);

        var first = VibrationManager.Instance;
        var second = new SceneObject("Second").AddComponent<VibrationManager>();
        Assert.Same(first, VibrationManager.Instance);
        Assert.False(second.IsAlive());
        Assert.Contains("There are two instances of singleton class VibrationManager!", log.Errors);
    }
}
