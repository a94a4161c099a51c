using Game.Core;
using Game.Progression;
using Plat;

namespace Game.Workers;

/// <summary>A hired worker's turning speed and its walking speed, which is the saved value of its speed upgrade.</summary>
public class WorkerSpeedHandler : Behaviour
{
    /// <summary>Degrees per second, scaled by the frame time as the mover's turn step.</summary>
    public float angularSpeed = 12f;
    /// <summary>Metres per second beyond which a speed is taken for a damaged value.</summary>
    public const float MaxSpeed = 100f;
    public UpgradeItemData workerSpeedItem;

    public float AngularSpeed { get => angularSpeed; set => angularSpeed = value; }

    /// <summary>Units per second: the upgrade's value, read each frame so a purchase takes effect at once.</summary>
    public float LinearSpeed
    {
        get
        {
            if (workerSpeedItem == null) return 0f;
            float v = workerSpeedItem.value;
            if (float.IsFinite(v) && v >= 0f && v <= MaxSpeed) return v;
            // A damaged value would stop the worker or fling it across the floor: the upgrade's default instead.
            return SaveChecks.Float(workerSpeedItem.Key, v, Math.Clamp(workerSpeedItem.defaultValue, 0f, MaxSpeed), 0f, MaxSpeed);
        }
        set
        {
            if (workerSpeedItem != null) workerSpeedItem.value = value;
        }
    }

    protected override void Start()
    {
        if (workerSpeedItem != null) workerSpeedItem.TargetTr = Transform;
    }
}

/// <summary>Marks a worker's model.</summary>
public class WorkerGraphic : Behaviour { }

/// <summary>Marks the object that holds a worker's model.</summary>
public class WorkerGraphicContainer : Behaviour { }
