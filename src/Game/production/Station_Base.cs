using Plat;

namespace Game.Production;

/// <summary>A station: how long a character must stay before the first action, and the events the visuals hear.</summary>
public class Station_Base : Behaviour
{
    public float activationTime = 0.3f;

    /// <summary>A character starts being served; carries the activation time.</summary>
    public event Action<float> OnEnterStation;
    /// <summary>A served character left the area.</summary>
    public event Action OnExitStation;

    public float ActivationTime => activationTime;

    public void RaiseEnterStation() => OnEnterStation?.Invoke(activationTime);

    public void RaiseExitStation() => OnExitStation?.Invoke();
}

/// <summary>A station that serves a holder of type T (a factory, a rack, a room...).</summary>
public class Station_Base<T> : Station_Base
{
    public T _value;

    public virtual T Value => _value;
}
