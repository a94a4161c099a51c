using Plat;

namespace Game.Core;

/// <summary>Lets a data asset show or hide one UI panel. Each callback is single: registering replaces it.</summary>
public sealed class PanelEvent : DataAsset
{
    Action showListener;
    Action hideListener;

    public void Show() => showListener?.Invoke();
    public void Hide() => hideListener?.Invoke();

    public void RegisterShowListener(Action action) => showListener = action;
    public void RegisterHideListener(Action action) => hideListener = action;
    public void UnregisterShowListener() => showListener = null;
    public void UnregisterHideListener() => hideListener = null;

    public void Clear()
    {
        showListener = null;
        hideListener = null;
    }
}
