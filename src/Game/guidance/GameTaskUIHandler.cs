/*
 * Shows the running task and its reward on the HUD, driven by four GameTaskHandler events that
 * Start subscribes to and OnDestroy drops. A new task fills the texts and opens the info card, and
 * progress restarts a short fill tween that Update advances. A reward offer closes the info card
 * and brings up the reward card, its bounce and a hand through delayed calls. Taking the reward
 * and letting it time out both end in HideRewardStuff, which cancels the stored calls and clears
 * isRewardOpen.
 */
using System.Numerics;
using Game.Core;
using Plat;

namespace Game.Guidance;

/// <summary>
/// The HUD's task panel: the current task's text, icon, "done / total" and a progress bar, which slides in when a
/// task starts; and the reward card that replaces it when a task is done, bouncing until it is taken (click, or
/// Enter) or the offer times out.
/// </summary>
public class GameTaskUIHandler : Behaviour
{
    public const string OpenClip = "TutorialInfo_Open";
    public const string CloseClip = "TutorialInfo_Close";
    public const string BounceClip = "TutorialReward_Bounce";

    public GameTaskHandler gameTaskHandler;
    public UIText taskInfoTxt;
    public UIText allActionsCountTxt;
    public UIText doneActionsCountTxt;
    public UIImage actionDoneRatioBar;
    public UIImage stepIconImage;
    public SceneObject rewardObject;
    public UIText rewardAmountTxt;
    public ClipPlayer infoAnimation;
    public ClipPlayer rewardAnimation;
    public Transform tutorialHandPos;
    public HandTutorial handTemplate;
    public HandTutorial hand;
    public bool isOpen;
    public bool isRewardOpen;
    /// <summary>Takes the reward from the keyboard (and the gamepad's first button).</summary>
    public Key rewardKey = Key.Enter;

    // The bar's tween: from, to, elapsed; a negative elapsed is no tween.
    float barFrom, barTo, barTime = -1f;
    const float BarTime = 0.2f;
    Routine handCall, bounceCall, bounceRepeat, openCall, waitForReward;
    bool subscribed;

    protected override void Start()
    {
        if (gameTaskHandler == null) gameTaskHandler = GameTaskHandler.Instance;
        if (rewardObject != null) rewardObject.SetActive(false);
        if (gameTaskHandler == null) return;
        gameTaskHandler.OnTaskChanged += OnTaskChanged;
        gameTaskHandler.OnTaskActionEvent += OnTaskAction;
        gameTaskHandler.OnRewardEvent += TryActiveReward;
        gameTaskHandler.OnRewardTimedOut += HideRewardStuff;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed || gameTaskHandler == null) return;
        gameTaskHandler.OnTaskChanged -= OnTaskChanged;
        gameTaskHandler.OnTaskActionEvent -= OnTaskAction;
        gameTaskHandler.OnRewardEvent -= TryActiveReward;
        gameTaskHandler.OnRewardTimedOut -= HideRewardStuff;
    }

    void OnTaskChanged(TaskInfo task)
    {
        if (waitForReward != null) { CancelCall(waitForReward); waitForReward = null; }
        // Both ways out of an offer make the next task current before HideRewardStuff runs, so
        // isRewardOpen is still true here and the info card waits for it to clear. The texts below
        // change at once.
        if (isRewardOpen) waitForReward = CallWhen(() => !isRewardOpen, () => { waitForReward = null; OpenInfo(); });
        else OpenInfo();
        if (taskInfoTxt != null) taskInfoTxt.Text = task.taskInfoText;
        if (allActionsCountTxt != null) allActionsCountTxt.Text = Game.Core.NumberTexts.Of(task.allActionsCount);
        if (doneActionsCountTxt != null) doneActionsCountTxt.Text = Game.Core.NumberTexts.Of(task.AllActionsDoneCount);
        if (stepIconImage != null)
        {
            stepIconImage.Sprite = task.Icon;
            stepIconImage.Transform.Parent?.Owner.SetActive(task.HasIcon);
        }
        // The bar restarts from empty, so the OnTaskAction call below fills it up to the progress
        // already saved instead of sliding from the previous task's level.
        if (actionDoneRatioBar != null) actionDoneRatioBar.FillAmount = 0f;
        barTime = -1f;
        OnTaskAction(task.AllActionsDoneCount);
    }

    void OpenInfo()
    {
        if (isOpen) return;
        isOpen = true;
        openCall = CallAfter(0.5f, () => { openCall = null; infoAnimation?.Play(OpenClip); });
    }

    void CloseInfo()
    {
        if (!isOpen) return;
        // A task finished within half a second of opening still has its open clip pending; left
        // alone, it would slide the card back in after the close.
        if (openCall != null) { CancelCall(openCall); openCall = null; }
        infoAnimation?.Play(CloseClip);
        isOpen = false;
        barTime = -1f;
    }

    void OnTaskAction(int done)
    {
        var task = gameTaskHandler?.CurrentTaskInfo;
        // The saved count wins over the argument, which serves when there is no current task. The
        // total is at least 1 so the division below cannot be by zero.
        int saved = task?.AllActionsDoneCount ?? done;
        int total = Math.Max(1, task?.allActionsCount ?? 1);
        if (doneActionsCountTxt != null) doneActionsCountTxt.Text = Game.Core.NumberTexts.Of(saved);
        if (actionDoneRatioBar == null) return;
        // The tween starts from the bar's present fill, even in mid-run. With the bar at 0.5 and 3
        // of 4 done, it goes from 0.5 to 0.75 and stands at 0.625 after 0.1 of the 0.2 seconds.
        barFrom = actionDoneRatioBar.FillAmount;
        barTo = Math.Clamp(saved / (float)total, 0f, 1f);
        barTime = 0f;
    }

    protected override void Update()
    {
        if (barTime >= 0f && actionDoneRatioBar != null)
        {
            barTime += Time.DeltaTime;
            float t = Math.Clamp(barTime / BarTime, 0f, 1f);
            actionDoneRatioBar.FillAmount = barFrom + (barTo - barFrom) * t;
            if (t >= 1f) barTime = -1f;
        }
        // The key counts when the card is visible, no control has focus and navigation has not
        // used keys this frame, so one press does not do two things.
        if (isRewardOpen && rewardObject != null && rewardObject.ActiveSelf && UINavigation.Focused == null
            && !UINavigation.UsedKeysThisFrame && (Keys.Down(rewardKey) || Gamepad.Down(PadButton.A)))
            OnRewared();
    }

    void TryActiveReward()
    {
        if (isRewardOpen) return;
        CloseInfo();
        isRewardOpen = true;
        if (rewardAmountTxt != null && gameTaskHandler?.CurrentTaskInfo != null)
            rewardAmountTxt.Text = "+" + gameTaskHandler.CurrentTaskInfo.actionRewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Counted from the offer, the card appears after 1 second (0.5 + 0.5) and the hand after 2
        // (0.5 + 1.5), inside the handler's five seconds. This outer call is not stored, so its
        // flag check is what stops it when the reward has already gone.
        CallAfter(0.5f, () =>
        {
            if (!isRewardOpen) return;
            bounceCall = CallAfter(0.5f, () =>
            {
                bounceCall = null;
                if (!isRewardOpen) return;
                rewardObject?.SetActive(true);
                rewardAnimation?.Play(BounceClip);
                bounceRepeat = CallRepeating(2.5f, () => rewardAnimation?.Play(BounceClip));
            });
            handCall = CallAfter(1.5f, () =>
            {
                handCall = null;
                if (!isRewardOpen || handTemplate == null) return;
                if (LevelNumber.ResourceObject != null && LevelNumber.Value > 2) return;
                hand = HandTutorial.Create(handTemplate, Transform);
                if (tutorialHandPos != null) hand.Transform.Position = tutorialHandPos.Position;
            });
        });
    }

    /// <summary>The reward button.</summary>
    public void OnRewared()
    {
        // The click and the key both land here. The handler decides whether the offer still stands
        // and pays at most once per offer; the card is hidden either way.
        gameTaskHandler?.OnRewarded();
        HideRewardStuff();
    }

    void HideRewardStuff()
    {
        if (handCall != null) { CancelCall(handCall); handCall = null; }
        if (bounceCall != null) { CancelCall(bounceCall); bounceCall = null; }
        if (bounceRepeat != null) { CancelCall(bounceRepeat); bounceRepeat = null; }
        rewardObject?.SetActive(false);
        hand?.Hide();
        hand = null;
        isRewardOpen = false;
    }
}
