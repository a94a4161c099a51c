using System.Numerics;
using Game.Core;
using Plat;

namespace Game.Guidance;

/// <summary>
/// The data of one tutorial step: its saved "done" flag and how the guidance is drawn for it. The flag reads true
/// until the step is done (a missing key is an undone step).
/// </summary>
public class TutorialHelper : DataAsset, IContentChecked
{
    public const string keyPrefix = "Tutorial_";

    public string key = "";
    public bool arrowActive = true;
    public bool areaActive = true;
    public bool pointerArrowActive = true;
    public Vector3 originOffset;
    public Vector3 targetOffset;
    public Vector3 tutorialAreaRotation = new(90f, 0f, 0f);
    public Vector3 arrowObjectOffset;
    public Vector3 areaObjectOffset;
    public Vector2[] pointerAreaSize = [new Vector2(2.6f, 2.6f)];
    [ContentRange(0f, 100f)] public float reachRadious = 1.5f;

    [NonSerialized] public int targetIndex;
    [NonSerialized] public bool IsStepLive;

    public event Action<TutorialHelper> TutorialStepStartedEvent;
    public event Action<TutorialHelper> TutorialStepCompletedEvent;

    public string PrefsKey => keyPrefix + key;

    public bool IsThisAvailable
    {
        get => !Prefs.HasKey(PrefsKey) || Prefs.GetInt(PrefsKey, 1) == 1;
        set => Prefs.SetBool(PrefsKey, value);
    }

    /// <summary>The marker size for the current target; the last size serves targets beyond the list.</summary>
    public Vector2 AreaSize
    {
        get
        {
            if (pointerAreaSize == null || pointerAreaSize.Length == 0) return new Vector2(2.6f, 2.6f);
            return pointerAreaSize[Math.Clamp(targetIndex, 0, pointerAreaSize.Length - 1)];
        }
    }

    public void RaiseStarted() => TutorialStepStartedEvent?.Invoke(this);
    public void RaiseCompleted() => TutorialStepCompletedEvent?.Invoke(this);

    /// <summary>Listeners and run-time state go with the level.</summary>
    public void ClearRunState()
    {
        TutorialStepStartedEvent = null;
        TutorialStepCompletedEvent = null;
        targetIndex = 0;
        IsStepLive = false;
    }

    public IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (string.IsNullOrWhiteSpace(key)) yield return ("key", "every tutorial step needs its own key");
        if (pointerAreaSize != null)
            for (int i = 0; i < pointerAreaSize.Length; i++)
                if (!(pointerAreaSize[i].X > 0f && pointerAreaSize[i].Y > 0f && pointerAreaSize[i].X < 100f && pointerAreaSize[i].Y < 100f))
                    yield return ("pointerAreaSize", $"item {i}: both sides must be within 0..100");
    }

    public IEnumerable<(string Group, string Field, string Value)> UniqueClaims() => [("tutorial key", "key", key)];
}
