using System.Numerics;
using Plat;

namespace Game.Player;

/// <summary>Joystick access for components that hold no scene reference; creates the manager on first use.</summary>
public class InputProvider : DataAsset
{
    /// <summary>The manager template copied when no manager exists.</summary>
    public SceneObject _template;
    InputManager _cachedInputManager;

    public InputManager InputManager
    {
        get
        {
            if (_cachedInputManager.IsAlive()) return _cachedInputManager;
            _cachedInputManager = World.FindFirst<InputManager>();
            if (_cachedInputManager != null) return _cachedInputManager;
            var obj = _template != null ? World.Instantiate(_template) : CreateDefault();
            World.KeepAcrossLoads(obj);
            _cachedInputManager = obj.GetComponent<InputManager>();
            return _cachedInputManager;
        }
    }

    static SceneObject CreateDefault()
    {
        var o = new SceneObject("InputManager");
        o.AddComponent<InputManager>();
        return o;
    }

    public event Action<Vector3, float> OnDrag
    {
        add => InputManager.OnDragEvent += value;
        remove => InputManager.OnDragEvent -= value;
    }

    public event Action<bool> OnTouch
    {
        add => InputManager.OnTouchEvent += value;
        remove => InputManager.OnTouchEvent -= value;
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
