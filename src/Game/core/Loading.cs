using System.Collections;
using Plat;

namespace Game.Core;

/// <summary>The loading scene's bar: loads the saved world's level in the background and shows it once the load
/// is ready and the bar has caught up (0.006 per frame, then full, then one second).</summary>
public sealed class Loading : Behaviour
{
    public const float Step = 0.006f;

    public UIImage loadingBar;

    /// <summary>While false a finished load is held and the bar stays where it is.</summary>
    public bool IsLoadingDone = true;

    float lastProgress;

    public float LastProgress => lastProgress;

    protected override void Start() => StartRoutine(LoadRoutine());

    IEnumerator LoadRoutine()
    {
        lastProgress = 0f;
        SetFill(0f);
        var op = LevelManager.LoadLevelAsync();
        op.AllowActivation = false;
        while (!op.IsDone)
        {
            while (op.Progress - lastProgress > 0.01f)
            {
                // Written as max(last + (p - last) * step, last + step): always last + step for values in 0..1.
                lastProgress = MathF.Min(op.Progress, MathF.Max(lastProgress + (op.Progress - lastProgress) * Step, lastProgress + Step));
                SetFill(lastProgress);
                yield return Wait.EndOfFrame;
            }
            if (op.Progress >= 0.9f && IsLoadingDone)
            {
                SetFill(1f);
                yield return Wait.Seconds(1f);
                op.AllowActivation = true;
            }
            yield return Wait.EndOfFrame;
        }
    }

    void SetFill(float f)
    {
        if (loadingBar != null) loadingBar.FillAmount = f;
    }
}

/// <summary>A small level ring kept across loads: shows the level and the next one, and eases its fill.</summary>
public sealed class LevelProgress_Circle : Behaviour
{
    public static LevelProgress_Circle instance;

    public bool isTestNum;
    public int testLevel;
    public UIImage fillImage;
    public UIText num1_text, num2_text;
    public float perc_virtual;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            World.Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(Owner);
    }

    protected override void Update()
    {
        if (fillImage != null) fillImage.FillAmount += (perc_virtual - fillImage.FillAmount) * 0.1f;
    }

    public void RefreshAll(int levelNum)
    {
        int level = isTestNum ? testLevel : levelNum;
        if (num1_text != null) num1_text.Text = level.ToString();
        if (num2_text != null) num2_text.Text = (level + 1).ToString();
        if (fillImage != null) fillImage.FillAmount = 0f;
        perc_virtual = 0f;
    }

    public void Fill_Change(float perc) => perc_virtual = perc;
}
