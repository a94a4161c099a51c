using System.Numerics;
using Plat;

namespace Game.Player;

/// <summary>Joystick access for components that hold no scene reference; creates the manager on first use.</summary>
public class InputProvider : DataAsset
{
    /// <summary>The manager template copied when no manager exists.</summary>
    public SceneObject _template;
    InputManager _cachedInputManager;

    /// <summary>The live manager: the cached one while it runs, else the first running one in the loaded scenes,
    /// else a new one kept across loads. While a scene is torn down (or none runs) it makes none and caches none:
    /// a manager made then would never wake, and caching it would shut out the next scene's joystick.</summary>
    public InputManager InputManager => Resolve(create: true);

    InputManager Resolve(bool create)
    {
        if (IsRunning(_cachedInputManager)) return _cachedInputManager;
        _cachedInputManager = null;
        foreach (var m in World.FindAll<InputManager>())
            if (IsRunning(m)) return _cachedInputManager = m;
        if (!create || Scenes.Active is not { IsRunning: true }) return null;
        var obj = _template != null ? World.Instantiate(_template) : CreateDefault();
        World.KeepAcrossLoads(obj);
        var made = obj.GetComponent<InputManager>();
        if (IsRunning(made)) _cachedInputManager = made;
        return made;
    }

    static bool IsRunning(InputManager m) => m.IsAlive() && m.Enabled && m.Owner.IsRunning;

    static SceneObject CreateDefault()
    {
        var o = new SceneObject("InputManager");
        o.AddComponent<InputManager>();
        return o;
    }

    // A removal never makes a manager; it also reaches the one being torn down, whose list goes with it anyway.
    InputManager ForRemoval => _cachedInputManager.IsAlive() ? _cachedInputManager : Resolve(create: false);

    public event Action<Vector3, float> OnDrag
    {
        add { var m = InputManager; if (m != null) m.OnDragEvent += value; }
        remove { var m = ForRemoval; if (m != null) m.OnDragEvent -= value; }
    }

    public event Action<bool> OnTouch
    {
        add { var m = InputManager; if (m != null) m.OnTouchEvent += value; }
        remove { var m = ForRemoval; if (m != null) m.OnTouchEvent -= value; }
    }
}

/// <summary>Kit demo: drives its own object straight from the joystick.</summary>
public class TestRide : Behaviour
{
    public float Speed = 3f;
    public InputProvider inputProvider;
    public Vector3 MovementDirection;

    protected override void Start()
    {
        if (inputProvider == null) return;
        inputProvider.OnTouch += _ => MovementDirection = Vector3.Zero;
        inputProvider.OnDrag += (dir, strength) => MovementDirection = dir * strength;
    }

    protected override void Update() => Transform.Translate(MovementDirection * Speed * Time.DeltaTime, Plat.Space.Self);
}
