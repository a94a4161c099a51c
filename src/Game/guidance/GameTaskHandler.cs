using Game.Core;
using Plat;

namespace Game.Guidance;

/// <summary>
/// Runs the task list: one task is current at a time, forced tasks first, then the automatic ones in list order
/// skipping the done ones. When the current task's count meets its total it is saved as done and, half a second
/// later, a reward is offered for five seconds; taking it or letting it pass starts the next task.
/// </summary>
public class GameTaskHandler : Behaviour
{
    public const string IndexKey = "GameTaskIndex";
    public const float RewardDelay = 0.5f;
    public const float RewardTimeOut = 5f;

    public static GameTaskHandler Instance { get; private set; }

    public List<TaskInfo> autoGameTasks = new();
    Wait rewardWait;
    Routine rewardTimeOutRoutine;
    public readonly Queue<TaskInfo> forceTasks = new();

    public TaskInfo CurrentTaskInfo { get; private set; }

    public event Action<TaskInfo> OnTaskChanged;
    public event Action<int> OnTaskActionEvent;
    public event Action OnRewardEvent;
    public event Action<int> OnRewardedEvent;
    public event Action OnRewardTimedOut;

    /// <summary>Automatic tasks completed; read back within 0..list length.</summary>
    public int CurrentAutoTaskIndex
    {
        get => SaveChecks.ReadCount(IndexKey, 0, autoGameTasks.Count);
        set => Prefs.SetInt(IndexKey, Math.Max(0, value));
    }

    public int AllActionsCount => CurrentTaskInfo?.allActionsCount ?? 0;
    public int AllActionsDoneCount => CurrentTaskInfo?.AllActionsDoneCount ?? 0;

    /// <summary>A reward is on offer (between the offer and its taking or time-out).</summary>
    public bool IsRewardOffered { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        foreach (var t in autoGameTasks)
            if (t != null && !t.IsTaskDone) t.IsReady = false;
    }

    protected override void Start()
    {
        rewardWait = Wait.Seconds(RewardTimeOut);
        StartRoutine(FirstTask());
    }

    System.Collections.IEnumerator FirstTask()
    {
        yield return null;
        yield return null;
        SetStepData();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        OnRewardEvent = null;
        // Tasks are shared data: this level's listeners go with it.
        foreach (var t in autoGameTasks) t?.ClearEvents();
        foreach (var t in forceTasks) t?.ClearEvents();
        CurrentTaskInfo?.ClearEvents();
    }

    /// <summary>Makes the next task current: the head of the forced queue, else the first automatic task not done.</summary>
    public void SetStepData()
    {
        TaskInfo task = null;
        if (forceTasks.Count > 0) task = forceTasks.Dequeue();
        else
            foreach (var t in autoGameTasks)
                if (t != null && !t.IsTaskDone) { task = t; break; }
        if (task == null) return;
        CurrentTaskInfo = task;
        task.IsReady = true;
        task.StartTaskEvent += StartStep;
        task.TaskActionDoneEvent += OnTaskActionDone;
        task.RaiseInitialized();
        if (task.autoPlayStep) StartStep(task);
    }

    void StartStep(TaskInfo task)
    {
        OnTaskChanged?.Invoke(task);
        // Finished in an earlier run (or by a one-shot source before it was current) but never marked done.
        if (task.AllActionsDoneCount == task.allActionsCount) OnTaskActionDone(task, task.AllActionsDoneCount);
    }

    void OnTaskActionDone(TaskInfo task, int actionsDoneCount)
    {
        OnTaskActionEvent?.Invoke(actionsDoneCount);
        if (CurrentTaskInfo == null || task != CurrentTaskInfo || actionsDoneCount != CurrentTaskInfo.allActionsCount) return;
        task.IsTaskDone = true;
        EmptyTask(task);
        if (autoGameTasks.Contains(task)) CurrentAutoTaskIndex += 1;
        CallAfter(RewardDelay, OfferReward);
    }

    void EmptyTask(TaskInfo task)
    {
        task.StartTaskEvent -= StartStep;
        task.TaskActionDoneEvent -= OnTaskActionDone;
        task.RaiseFinished();
        task.IsReady = false;
    }

    bool MoreTasksLeft => forceTasks.Count > 0 || CurrentAutoTaskIndex < autoGameTasks.Count;

    void OfferReward()
    {
        IsRewardOffered = true;
        OnRewardEvent?.Invoke();
        if (rewardTimeOutRoutine != null) StopRoutine(rewardTimeOutRoutine);
        rewardTimeOutRoutine = StartRoutine(RewardTimeOutRoutine());
    }

    System.Collections.IEnumerator RewardTimeOutRoutine()
    {
        yield return rewardWait ?? Wait.Seconds(RewardTimeOut);
        rewardTimeOutRoutine = null;
        IsRewardOffered = false;
        if (MoreTasksLeft && CurrentTaskInfo != null && CurrentTaskInfo.IsTaskDone) SetStepData();
        OnRewardTimedOut?.Invoke();
    }

    /// <summary>The player took the reward: it is granted (once per offer) and the next task starts at once.</summary>
    public void OnRewarded()
    {
        // A second tap, or a tap after the time-out, must not pay again.
        if (!IsRewardOffered) return;
        IsRewardOffered = false;
        OnRewardedEvent?.Invoke(CurrentTaskInfo?.actionRewardAmount ?? 0);
        if (rewardTimeOutRoutine != null) { StopRoutine(rewardTimeOutRoutine); rewardTimeOutRoutine = null; }
        if (!MoreTasksLeft) return;
        if (CurrentTaskInfo != null && CurrentTaskInfo.IsTaskDone) SetStepData();
    }

    /// <summary>Queues a task ahead of the automatic ones; with forceSet it replaces the current one at once.</summary>
    public void AddForceTask(TaskInfo task, bool forceSet)
    {
        if (task == null || task.IsTaskDone || task.IsReady || forceTasks.Contains(task)) return;
        forceTasks.Enqueue(task);
        task.IsReady = true;
        if (!forceSet) return;
        if (CurrentTaskInfo != null && !CurrentTaskInfo.IsTaskDone) EmptyTask(CurrentTaskInfo);
        SetStepData();
    }
}
