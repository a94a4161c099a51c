namespace Plat;

/// <summary>
/// A pressable element. A click is a press that goes down on the button and comes up over the same button: one
/// click per press, raised in the frame's input phase (before updates). <see cref="Clicked"/> listeners run first,
/// then the designer-wired <see cref="OnClick"/> actions, in order. While held the target graphic takes the pressed
/// tint; while not interactable the disabled tint, and presses are swallowed without a click.
/// </summary>
public sealed class UIButton : Behaviour
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by the button's state; its own object's graphic when not set.</summary>
    public UIGraphic TargetGraphic;
    public Color NormalTint = Color.White;
    public Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint = new(0.62f, 0.62f, 0.62f, 0.8f);
    public List<Action> OnClick = new();

    public event Action Clicked;

    /// <summary>Held down by a pointer that is still over it.</summary>
    public bool IsPressed { get; internal set; }

    public UIGraphic Target => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<UIGraphic>();

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Clicks the button as a pointer would (nothing when it is not interactable or not live).</summary>
    public void Click()
    {
        if (!Interactable || !IsLive) return;
        try { Clicked?.Invoke(); }
        catch (Exception e) { World.ReportHookError(this, "Clicked", e); }
        foreach (var a in OnClick.ToArray())
        {
            try { a?.Invoke(); }
            catch (Exception e) { World.ReportHookError(this, "OnClick", e); }
        }
    }

    // A copy of a button held down is not held down.
    internal override void OnCopied() => IsPressed = false;

    protected override void OnDisable()
    {
        IsPressed = false;
        UIEvents.Forget(this);
    }
}
