using Game.Core;
using Plat;

namespace Game.Guidance;

/// <summary>
/// One goal of the running task list: its text, how many actions finish it and the cash it rewards. The done flag
/// and the done count are saved per task, so a half-done task keeps its count across runs. The events belong to
/// the level that listens to them and are dropped when it goes.
/// </summary>
public class TaskInfo : DataAsset, IContentChecked
{
    public const string keyPrefix = "GameTask";

    public string key = "";
    public string taskInfoText = "";
    [ContentRange(1, 100000)] public int allActionsCount = 1;
    /// <summary>The picture's name; empty for none.</summary>
    public string actionStepIcon;
    [ContentRange(0, 1000000)] public int actionRewardAmount;
    public bool autoPlayStep = true;

    /// <summary>Current or about to be current (or queued); not saved.</summary>
    [NonSerialized] public bool IsReady;

    public event Action TaskInitializedEvent;
    public event Action<TaskInfo> StartTaskEvent;
    public event Action<TaskInfo, int> TaskActionDoneEvent;
    public event Action TaskFinishedEvent;

    public string DoneKey { get { Keys(); return doneKey; } }
    public string CountKey { get { Keys(); return countKey; } }

    // The saved names, made once per prefix and key: progress is read at every counted action.
    [NonSerialized] string doneKey, countKey, keysPrefix, keysKey;

    void Keys()
    {
        if (doneKey != null && string.Equals(keysPrefix, keyPrefix, StringComparison.Ordinal)
            && string.Equals(keysKey, key, StringComparison.Ordinal)) return;
        keysPrefix = keyPrefix;
        keysKey = key;
        doneKey = keyPrefix + key;
        countKey = keyPrefix + key + "ActionDoneCount";
    }

    public bool IsTaskDone
    {
        get => Prefs.GetBool(DoneKey, false);
        set => Prefs.SetBool(DoneKey, value);
    }

    /// <summary>Saved progress, always within 0..total (a damaged save is read back inside it).</summary>
    public int AllActionsDoneCount
    {
        get => SaveChecks.ReadCount(CountKey, 0, Math.Max(1, allActionsCount));
        set => Prefs.SetInt(CountKey, Math.Clamp(value, 0, Math.Max(1, allActionsCount)));
    }

    public bool HasIcon => !string.IsNullOrWhiteSpace(actionStepIcon);
    public Sprite Icon => HasIcon ? Sprites.Get(actionStepIcon) : null;

    /// <summary>
    /// Counts actions done (designer-wired sources call it). The count is saved first and never passes the total:
    /// a task completes only when its count meets the total exactly, so an overshoot would leave it stuck forever.
    /// </summary>
    public void OnDoneAction(int actionsCount)
    {
        if (actionsCount <= 0) return;
        int before = AllActionsDoneCount;
        int total = Math.Max(1, allActionsCount);
        if (before >= total) return;
        int now = Math.Min(total, before + actionsCount);
        AllActionsDoneCount = now;
        TaskActionDoneEvent?.Invoke(this, now);
    }

    public void RaiseInitialized() => TaskInitializedEvent?.Invoke();
    public void RaiseStartTask() => StartTaskEvent?.Invoke(this);
    public void RaiseFinished() => TaskFinishedEvent?.Invoke();

    /// <summary>Level listeners go with the level; the saved progress stays.</summary>
    public void ClearEvents()
    {
        TaskInitializedEvent = null;
        StartTaskEvent = null;
        TaskActionDoneEvent = null;
        TaskFinishedEvent = null;
        IsReady = false;
    }

    public IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (string.IsNullOrWhiteSpace(key)) yield return ("key", "every task needs its own key");
        if (string.IsNullOrWhiteSpace(taskInfoText)) yield return ("taskInfoText", "every task needs a text");
    }

    public IEnumerable<(string Group, string Field, string Value)> UniqueClaims() => [("task key", "key", key)];
}

/// <summary>A scene component bound to one task, told when it becomes current and when it ends.</summary>
public abstract class GameTaskHelper : Behaviour
{
    public TaskInfo taskInfo;

    protected override void Start() => OnStart();

    protected virtual void OnStart()
    {
        if (taskInfo == null || taskInfo.IsTaskDone) return;
        taskInfo.TaskInitializedEvent += OnTaskInitilazed;
        taskInfo.TaskFinishedEvent += OnTaskFinished;
    }

    protected override void OnDestroy()
    {
        if (taskInfo == null) return;
        taskInfo.TaskInitializedEvent -= OnTaskInitilazed;
        taskInfo.TaskFinishedEvent -= OnTaskFinished;
    }

    public abstract void OnTaskInitilazed();
    public abstract void OnTaskActionDone(int amount);
    public abstract void OnTaskFinished();
}
