using System.Numerics;
using Plat;

namespace Game.Player;

/// <summary>
/// The floating joystick: where the finger first touches becomes the centre, and the finger's offset gives a ground
/// direction and a strength. On a desktop the keys (WASD, arrows) and a gamepad's left stick raise the same touch
/// and drag events, so everything downstream behaves the same whatever the device.
/// </summary>
public class InputManager : Behaviour
{
    public float _dragMin = 0.01f;
    public float _dragMax = 0.09f;
    public bool _freeMove = true;
    public bool _distanceSensitive = true;
    public float _handleFollowSpeed = 12f;

    public event Action<bool> OnTouchEvent;
    public event Action<Vector3, float> OnDragEvent;

    public Vector3 CenterPos { get; private set; }
    public Vector3 HandlePos { get; private set; }
    public bool IsDragging { get; private set; }

    float _maxDragRadius, _minDragRadius;
    Vector3 _worldDirection;
    bool _isTouching;
    bool _deviceTouching;

    /// <summary>A pointer drag is steering (the view draws the joystick only then).</summary>
    public bool IsTouching => _isTouching;
    /// <summary>Keys or a stick are steering.</summary>
    public bool IsDeviceSteering => _deviceTouching;
    public float MaxDragRadius => _maxDragRadius;
    public float MinDragRadius => _minDragRadius;
    public Vector3 WorldDirection => _worldDirection;

    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public const float StickDeadZone = 0.25f;

    protected override void Awake()
    {
        float side = MathF.Min(Screen.Width, Screen.Height);
        _maxDragRadius = _dragMax * side;
        _minDragRadius = _dragMin * side;
    }

    protected override void Update()
    {
        UpdatePointer();
        if (!_isTouching) UpdateDevices();
    }

    void UpdatePointer()
    {
        int pointer = PrimaryPointer();
        if (Pointer.Down(pointer) && !UIEvents.IsPointerOverUI() && !UIEvents.IsPointerOverUI(Pointer.Touch0))
        {
            // A pointer takes over from keys that were steering.
            if (_deviceTouching) EndDeviceTouch();
            _isTouching = true;
            OnTouchEvent?.Invoke(true);
            CenterPos = HandlePos = PointerPosition(pointer);
        }
        if (!_isTouching) return;

        if (Pointer.Held(pointer))
        {
            HandlePos = PointerPosition(pointer);
            var delta = HandlePos - CenterPos;
            float distance = delta.Length();
            float clamped = MathF.Min(distance, _maxDragRadius);
            var dir = distance > 0.00001f ? delta / distance : Vector3.Zero;
            IsDragging = IsDragging || clamped >= _minDragRadius;
            if (!IsDragging) return;

            var offset = dir * clamped;
            if (_freeMove)
            {
                float t = Mathf.Clamp01(_handleFollowSpeed * Time.DeltaTime);
                CenterPos += (HandlePos - offset - CenterPos) * t;
            }
            if (offset.X != 0f || offset.Y != 0f)
                _worldDirection = new Vector3(offset.X, 0f, offset.Y).Normalized();
            if (OnDragEvent != null)
            {
                float strength = _distanceSensitive ? (_maxDragRadius > 0f ? clamped / _maxDragRadius : 1f) : 1f;
                OnDragEvent(_worldDirection, strength);
            }
        }
        else
        {
            IsDragging = false;
            _isTouching = false;
            OnTouchEvent?.Invoke(false);
        }
    }

    void UpdateDevices()
    {
        // Keys and the stick wait while the start panel or a menu is up (the keys belong to it then).
        var dir = Game.UI.PanelKeys.BlocksWalking ? Vector3.Zero : DeviceDirection(out _deviceStrength);
        if (dir == Vector3.Zero)
        {
            if (_deviceTouching) EndDeviceTouch();
            return;
        }
        if (!_deviceTouching)
        {
            _deviceTouching = true;
            OnTouchEvent?.Invoke(true);
        }
        _worldDirection = dir;
        OnDragEvent?.Invoke(_worldDirection, _distanceSensitive ? _deviceStrength : 1f);
    }

    float _deviceStrength = 1f;

    void EndDeviceTouch()
    {
        _deviceTouching = false;
        OnTouchEvent?.Invoke(false);
    }

    /// <summary>Ground direction from the keys, else from the left stick; zero when neither steers. Keys walk at full
    /// strength; the stick's tilt past the dead zone sets it as a drag's length does, from the shortest drag that
    /// steers up to a full drag. Arrow keys that move between focused buttons do not walk.</summary>
    Vector3 DeviceDirection(out float strength)
    {
        strength = 1f;
        float x = 0f, z = 0f;
        bool arrows = UINavigation.Focused == null;
        if (Keys.Held(Key.D) || (arrows && Keys.Held(Key.Right))) x += 1f;
        if (Keys.Held(Key.A) || (arrows && Keys.Held(Key.Left))) x -= 1f;
        if (Keys.Held(Key.W) || (arrows && Keys.Held(Key.Up))) z += 1f;
        if (Keys.Held(Key.S) || (arrows && Keys.Held(Key.Down))) z -= 1f;
        if (x == 0f && z == 0f)
        {
            var stick = Gamepad.LeftStick;
            float tilt = stick.Length();
            if (tilt < StickDeadZone) return Vector3.Zero;
            float least = _dragMax > 0f ? Mathf.Clamp01(_dragMin / _dragMax) : 0f;
            strength = least + (1f - least) * Mathf.Clamp01((tilt - StickDeadZone) / (1f - StickDeadZone));
            x = stick.X;
            z = stick.Y;
        }
        return new Vector3(x, 0f, z).Normalized();
    }

    /// <summary>The first touch when a touchscreen reports one, else the mouse.</summary>
    static int PrimaryPointer() => Pointer.IsPresent(Pointer.Touch0) || Pointer.Up(Pointer.Touch0) ? Pointer.Touch0 : Pointer.Default;

    static Vector3 PointerPosition(int pointer)
    {
        var p = Pointer.PositionOf(pointer);
        return new Vector3(p.X, p.Y, 0f);
    }
}
