using System.Numerics;
using Game.Core;
using Game.Motion;
using Game.Progression;
using Plat;

namespace Game.Production;

/// <summary>
/// A delivery truck: drives in along its road, reverses into its bay, stands while its load is unloaded, drives off
/// while its load timer runs, comes back full. Inactive and empty until its unlocker opens, if it has one.
/// </summary>
public class TruckHandler : StateMachine<TruckState>
{
    public TruckState_LoadingMaterials loadingState;
    public TruckState_UnLoadingMaterials unLoadingState;
    public UpgradeItemData truckSpeedItem;
    public UpgradeItemData_MaterialPlacerCapacity myPlacer;
    public UpgradeItemData truckCapacityItem;
    public float loadTime = 9f;
    public RawMaterialsProvider materialsHandler;
    public IUnlockGate unlocker;
    public bool isMoving;
    public int moveDir = 1;
    public List<TireManager> tireManagers = new();

    bool listeningCapacity, waitingForUnlock;

    public RawMaterialsProvider MaterialsHandler => materialsHandler;
    public float LoadTime => loadTime;
    public float Speed => truckSpeedItem != null ? truckSpeedItem.value : 6f;
    public bool IsMoving { get => isMoving; set => isMoving = value; }
    public int MoveDir { get => moveDir; set => moveDir = value; }

    protected override void Start()
    {
        base.Start();
        tireManagers = Owner.GetComponentsInChildren<TireManager>(true).ToList();
        if (truckCapacityItem != null)
        {
            truckCapacityItem.RegisterListener(OnTruckCapacityUpgraded);
            listeningCapacity = true;
        }
        if (truckSpeedItem != null) truckSpeedItem.TargetTr = Transform;
        if (UnlockGates.IsOpen(unlocker))
        {
            if (unlocker != null) OfferUpgrades();
            materialsHandler?.FillTheMaterials();
            return;
        }
        unlocker.onUnlockedEvent += OnMaterialPlaceUnlocked;
        waitingForUnlock = true;
        Owner.SetActive(false);
    }

    public void OnMaterialPlaceUnlocked()
    {
        OfferUpgrades();
        Owner.SetActive(true);
        materialsHandler?.FillTheMaterials();
        CurrentState?._OnEnter();
        unLoadingState?.AfterUnlock();
    }

    /// <summary>A truck behind a gate offers its speed and load upgrades once the gate is paid. A truck without one
    /// leaves that to the level (its upgrades are offered by an unlock elsewhere).</summary>
    void OfferUpgrades()
    {
        if (truckSpeedItem != null) truckSpeedItem.IsUnlocked = true;
        if (truckCapacityItem != null) truckCapacityItem.IsUnlocked = true;
    }

    protected override void Update()
    {
        base.Update();
        float ratio = IsMoving ? MoveDir : 0f;
        var forward = Transform.Forward;
        foreach (var tire in tireManagers) tire.Roll(ratio, forward, forward, Vector3.UnitY);
    }

    /// <summary>The served pile always holds exactly one truck load.</summary>
    public void OnTruckCapacityUpgraded(float amount)
    {
        if (myPlacer != null) myPlacer.value = amount;
    }

    protected override void OnDestroy()
    {
        if (listeningCapacity) truckCapacityItem.UnRegisterListener(OnTruckCapacityUpgraded);
        listeningCapacity = false;
        if (waitingForUnlock) unlocker.onUnlockedEvent -= OnMaterialPlaceUnlocked;
        waitingForUnlock = false;
    }

    /// <summary>Puts the truck at a distance along a path, optionally turned round (backing in).</summary>
    public void PlaceOn(PathCurve path, float distance, bool reversed = false)
    {
        if (path == null) return;
        var rot = path.RotationAt(distance);
        if (reversed) rot = Quaternion.Normalize(rot * Quat.Euler(0f, 180f, 0f));
        var at = path.PointAt(distance);
        // A truck waiting at a road's end is given the same pose every frame; placing it again would only have its
        // load and body placed again. Skipped only when neither the truck nor what it hangs from has moved since.
        var parent = Transform.Parent;
        var parentPose = parent != null ? parent.LocalToWorld : Matrix4x4.Identity;
        if (placed && StillWrites.Same(at, placedAt) && StillWrites.Same(rot, placedRotation) && StillWrites.Same(parentPose, placedParentPose)
            && parent == placedParent && StillWrites.Same(Transform.LocalPosition, placedLocalPosition) && StillWrites.Same(Transform.LocalRotation, placedLocalRotation))
            return;
        Transform.SetPositionAndRotation(at, rot);
        placed = true;
        placedAt = at;
        placedRotation = rot;
        placedParent = parent;
        placedParentPose = parentPose;
        placedLocalPosition = Transform.LocalPosition;
        placedLocalRotation = Transform.LocalRotation;
    }

    bool placed;
    Vector3 placedAt, placedLocalPosition;
    Quaternion placedRotation, placedLocalRotation;
    Transform placedParent;
    Matrix4x4 placedParentPose;
}

/// <summary>A state of a truck; its truck is the handler on the same object.</summary>
public abstract class TruckState : State
{
    public TruckHandler Truck { get; private set; }

    protected override void Awake() => Truck = GetComponent<TruckHandler>();
}

/// <summary>Drives off along the departure road while the load timer runs; the truck comes back full.</summary>
public class TruckState_LoadingMaterials : TruckState
{
    public PathCurve path;
    public bool loadingTimeStarted, loadingTimeEnded;
    public float pointAtDistance;

    protected override void OnEnter()
    {
        loadingTimeStarted = false;
        loadingTimeEnded = false;
        pointAtDistance = 0f;
        Truck.MoveDir = 1;
    }

    protected override void OnUpdate()
    {
        if (loadingTimeEnded)
        {
            Truck.ChangeState(Truck.unLoadingState);
            return;
        }
        if (!loadingTimeStarted)
        {
            RunLater(Truck.LoadTime, afterLoading ??= AfterLoadingTimer);
            loadingTimeStarted = true;
        }
        pointAtDistance += Time.DeltaTime * Truck.Speed;
        Truck.PlaceOn(path, pointAtDistance);
        Truck.IsMoving = true;
    }

    Action afterLoading; // made once for every visit

    public void AfterLoadingTimer() => loadingTimeEnded = true;

    protected override void OnExit() => Truck.MaterialsHandler?.FillTheMaterials();
}

/// <summary>Arrives along the road, backs into the bay and stands there until the load is empty.</summary>
public class TruckState_UnLoadingMaterials : TruckState
{
    /// <summary>Distance from a path's end that counts as arrived.</summary>
    public const float ArrivalDistance = 0.5f;

    public PathCurve firstPath, secondPath;
    public bool hasCompletedFirstPath, hasCompletedSecondPath;
    public float pointAtDistance;

    protected override void Start() => Truck.PlaceOn(firstPath, 0f);

    protected override void OnEnter()
    {
        pointAtDistance = 0f;
        hasCompletedFirstPath = false;
        hasCompletedSecondPath = false;
        Truck.MoveDir = 1;
    }

    protected override void OnUpdate()
    {
        var load = Truck.MaterialsHandler;
        if (hasCompletedSecondPath && (load == null || load.MaterialsCount < 1))
        {
            Truck.ChangeState(Truck.loadingState);
            return;
        }
        if (!hasCompletedFirstPath)
        {
            pointAtDistance += Time.DeltaTime * Truck.Speed;
            Truck.PlaceOn(firstPath, pointAtDistance);
            Truck.IsMoving = true;
            Truck.MoveDir = 1;
            if (Length(firstPath) - pointAtDistance > ArrivalDistance) return;
            hasCompletedFirstPath = true;
            pointAtDistance = 0f;
            Truck.IsMoving = false;
        }
        pointAtDistance += Time.DeltaTime * Truck.Speed;
        Truck.PlaceOn(secondPath, pointAtDistance, reversed: true);
        Truck.MoveDir = -1;
        if (hasCompletedSecondPath) return; // parked: held at the bay, wheels still
        Truck.IsMoving = true;
        if (Length(secondPath) - pointAtDistance <= ArrivalDistance)
        {
            hasCompletedSecondPath = true;
            Truck.IsMoving = false;
        }
    }

    /// <summary>A truck that has just been bought starts at its bay's entry, ready to back in.</summary>
    public void AfterUnlock()
    {
        Truck.PlaceOn(secondPath, 0f, reversed: true);
        hasCompletedFirstPath = true;
    }

    static float Length(PathCurve p) => p != null ? p.Length : 0f;
}
