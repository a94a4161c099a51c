using System.Collections;
using System.Numerics;
using Plat;

namespace Game.Guidance;

/// <summary>
/// One step of the first-run tutorial: it points the guidance at its target and waits, testing its condition once
/// per frame at the end of the frame, until the condition holds. Then it is saved as done and never runs again.
/// A step interrupted by quitting starts again from its beginning on the next run.
/// </summary>
public abstract class TutorialBase : Behaviour
{
    public TutorialHelper myHelper;
    public Transform originTr;
    public Transform[] targestTr = [];
    /// <summary>The design event and its term sent when the step ends (both optional).</summary>
    public DataAsset analyticsEvent;
    public string term;

    /// <summary>Sends a design event (installed by the analytics code).</summary>
    public static Action<DataAsset, string> SendDesignEvent;

    public Transform currentTarget
    {
        get
        {
            if (targestTr == null || targestTr.Length == 0 || myHelper == null) return null;
            return targestTr[Math.Clamp(myHelper.targetIndex, 0, targestTr.Length - 1)];
        }
    }

    protected TutorialDrawer Drawer => TutorialManager.Instance?.TutorialDrawer;

    protected static readonly Wait EndOfFrame = Wait.EndOfFrame;

    public bool IsRunning { get; private set; }

    public abstract IEnumerator TutorialProcess();

    /// <summary>Runs the step and calls <paramref name="onDone"/> at its end.</summary>
    public void Play(Action onDone) => StartRoutine(PrepareTutorialProcess(onDone));

    IEnumerator PrepareTutorialProcess(Action onDone)
    {
        IsRunning = true;
        TutorialManager.Instance?.RaiseStepStart(this);
        if (myHelper != null) myHelper.targetIndex = 0;
        Drawer?.OnTutorial(false);
        if (myHelper != null) { myHelper.IsStepLive = true; myHelper.RaiseStarted(); }
        yield return TutorialProcess();
        myHelper?.RaiseCompleted();
        Drawer?.OnTutorial(false);
        if (Drawer != null) Drawer.isDrawingValid = false;
        if (myHelper != null) myHelper.IsThisAvailable = false;
        TutorialManager.Instance?.RaiseStepEnd(this);
        if (myHelper != null) myHelper.IsStepLive = false;
        IsRunning = false;
        if (!string.IsNullOrEmpty(term) && analyticsEvent != null) SendDesignEvent?.Invoke(analyticsEvent, term);
        onDone?.Invoke();
    }

    /// <summary>Points the line, the ring and the pointer from the origin at a target.</summary>
    protected void PointAt(Transform target)
    {
        var d = Drawer;
        if (d == null) return;
        d.isDrawingValid = true;
        d.SetHelper(myHelper);
        d.SetOriginAndTarget(originTr, target);
    }

    /// <summary>Moves on to the next target once the origin is within reach of the current one.</summary>
    public bool CheckForTarget()
    {
        if (myHelper == null || originTr == null || currentTarget == null) return false;
        if (Vector3.Distance(originTr.Position, currentTarget.Position) > myHelper.reachRadious) return false;
        if (targestTr == null || myHelper.targetIndex + 1 >= targestTr.Length) return false;
        myHelper.targetIndex += 1;
        Drawer?.SetOriginAndTarget(originTr, currentTarget);
        return true;
    }

    /// <summary>Waits until the condition holds, testing it at the end of each frame.</summary>
    protected static IEnumerator Until(Func<bool> condition)
    {
        while (true)
        {
            yield return EndOfFrame;
            if (condition()) yield break;
        }
    }
}

/// <summary>
/// Runs the tutorial steps one after another in list order, skipping the done ones, until none is left; then the
/// tutorial is saved as finished and never comes back.
/// </summary>
public class TutorialManager : Behaviour
{
    public static TutorialManager Instance { get; private set; }

    public string tutorialPrefsKey = "TutorialMain";
    public TutorialDrawer tutorialDrawer;
    public bool disable;
    public List<TutorialBase> tutorialSteps = new();

    public event Action<TutorialBase> TutorialStepStartEvent;
    public event Action<TutorialBase> TutorialStepEndEvent;

    public TutorialDrawer TutorialDrawer => tutorialDrawer;
    public TutorialBase CurrentStep { get; private set; }

    public bool IsTutorialAvailable
    {
        get => !Prefs.HasKey(tutorialPrefsKey) || Prefs.GetBool(tutorialPrefsKey, true);
        set => Prefs.SetBool(tutorialPrefsKey, value);
    }

    /// <summary>The manager will run steps in this level.</summary>
    public bool WillRun => !disable && IsTutorialAvailable;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        foreach (var s in tutorialSteps) s?.myHelper?.ClearRunState();
    }

    protected override void Start() => StartRoutine(Begin());

    IEnumerator Begin()
    {
        yield return Wait.EndOfFrame;
        if (!IsTutorialAvailable || disable) yield break;
        tutorialDrawer?.OnTutorial(false);
        StartStep(GetLastAvailableStep());
    }

    /// <summary>The first step in list order that is not done; none left saves the tutorial as finished.</summary>
    public TutorialBase GetLastAvailableStep()
    {
        foreach (var s in tutorialSteps)
            if (s != null && s.myHelper != null && s.myHelper.IsThisAvailable) return s;
        IsTutorialAvailable = false;
        return null;
    }

    void StartStep(TutorialBase step)
    {
        CurrentStep = step;
        if (step == null) return;
        step.Play(() => StartStep(GetLastAvailableStep()));
    }

    internal void RaiseStepStart(TutorialBase step) => TutorialStepStartEvent?.Invoke(step);
    internal void RaiseStepEnd(TutorialBase step) => TutorialStepEndEvent?.Invoke(step);
}
