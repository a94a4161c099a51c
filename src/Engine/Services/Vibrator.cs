namespace Plat;

/// <summary>The phone's vibrator service, call for call.</summary>
public interface IVibratorBridge
{
    /// <summary>The system's SDK level.</summary>
    int SdkInt { get; }
    bool HasVibrator { get; }
    int DefaultAmplitude { get; }
    int EffectClick { get; }
    int EffectDoubleClick { get; }
    int EffectHeavyClick { get; }
    int EffectTick { get; }
    void VibratePredefined(int effectId);
    /// <summary>One-shot with amplitude (1 to 255, or the default amplitude).</summary>
    void VibrateOneShot(long milliseconds, int amplitude);
    /// <summary>The old call with the duration only.</summary>
    void Vibrate(long milliseconds);
    void Cancel();
}

public readonly record struct VibratorCall(string Method, long Milliseconds = 0, int Amplitude = 0, int EffectId = -1);

/// <summary>
/// The desktop stand-in: records its latest calls (<see cref="KeptCalls"/>), and raises <see cref="Nudged"/> (strength 0 to 1, seconds) for each one
/// that would buzz, so the window can give the view a tiny shake instead.
/// </summary>
public sealed class DesktopVibrator : IVibratorBridge
{
    // The phone's own constant values.
    public const int DefaultAmplitudeValue = -1;

    /// <summary>How many of the latest calls <see cref="Calls"/> keeps: a session buzzes at every item carried, so
    /// keeping all of them would grow without end.</summary>
    public const int KeptCalls = 256;

    readonly List<VibratorCall> calls = new(KeptCalls);

    void Record(VibratorCall call)
    {
        // The older half goes when full; the list keeps its room, so recording allocates nothing.
        if (calls.Count == KeptCalls) calls.RemoveRange(0, KeptCalls / 2);
        calls.Add(call);
    }

    public int SdkInt { get; set; } = 33;
    public bool HasVibrator { get; set; } = true;
    public int DefaultAmplitude => DefaultAmplitudeValue;
    // The phone system's predefined effect ids.
    const int Click = 0, DoubleClick = 1, Tick = 2, HeavyClick = 5;

    public int EffectClick => Click;
    public int EffectDoubleClick => DoubleClick;
    public int EffectTick => Tick;
    public int EffectHeavyClick => HeavyClick;

    public IReadOnlyList<VibratorCall> Calls => calls;
    public event Action<float, float> Nudged;

    public void VibratePredefined(int effectId)
    {
        Record(new VibratorCall(nameof(VibratePredefined), EffectId: effectId));
        if (!HasVibrator) return;
        var (s, d) = effectId switch
        {
            HeavyClick => (0.8f, 0.09f),
            DoubleClick => (0.5f, 0.14f),
            Tick => (0.25f, 0.04f),
            _ => (0.45f, 0.06f),
        };
        Nudged?.Invoke(s, d);
    }

    public void VibrateOneShot(long milliseconds, int amplitude)
    {
        Record(new VibratorCall(nameof(VibrateOneShot), milliseconds, amplitude));
        if (HasVibrator && milliseconds > 0)
            Nudged?.Invoke(amplitude < 0 ? 0.5f : Math.Clamp(amplitude / 255f, 0.1f, 1f), Math.Min(milliseconds / 1000f, 1f));
    }

    public void Vibrate(long milliseconds)
    {
        Record(new VibratorCall(nameof(Vibrate), milliseconds));
        if (HasVibrator && milliseconds > 0) Nudged?.Invoke(0.5f, Math.Min(milliseconds / 1000f, 1f));
    }

    public void Cancel() => Record(new VibratorCall(nameof(Cancel)));

    public void ClearCalls() => calls.Clear();
}
