using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Production;
using Game.Shop;
using Plat;

namespace Game.Workers;

/// <summary>
/// The cleaner: empties the garbage pile of a dressing room picked at random and throws it all into the recycle
/// bin before choosing again. What it carries counts the garbage still flying towards it.
/// </summary>
public class Worker_Cleaner : CarryingWorker<Worker_CleanerState>
{
    public Worker_Cleaner_State_Idle idleState;
    public Worker_Cleaner_State_CollectGarbage collectState;
    public Worker_Cleaner_State_UnloadGarbage unloadState;
    public WorkerInventory workerInventory;

    public DressingRoomHandler CurrentDressingRoom { get; set; }

    public WorkerInventory WorkerInventory => workerInventory;
    public override WorkerInventory CarriedInventory => workerInventory;
}

public abstract class Worker_CleanerState : State
{
    public Worker_Cleaner Worker { get; private set; }

    protected override void Awake() => Worker = GetComponent<Worker_Cleaner>();
}

/// <summary>Picks a dirty room at random; otherwise waits where it started.</summary>
public class Worker_Cleaner_State_Idle : Worker_CleanerState
{
    public Vector3 idlePos;
    bool noted;

    void Note()
    {
        if (noted) return;
        noted = true;
        idlePos = Transform.Position;
    }

    protected override void Start() => Note();

    protected override void OnInit() => Note();

    protected override void OnEnter() => Worker.destination = idlePos;

    protected override void OnUpdate()
    {
        var w = Worker;
        // Garbage on its back goes to the bin first (only a capacity or saved-state change can leave it there).
        if (w.CarriedCount > 0 && AllDressingRooms.Recyclebin.IsAlive())
        {
            w.ChangeState(w.unloadState);
            return;
        }
        w.CurrentDressingRoom = AllDressingRooms.GetDirtyDressingRoom();
        if (w.CurrentDressingRoom != null)
        {
            w.ChangeState(w.collectState);
            return;
        }
        w.ReturnTo(idlePos);
    }
}

/// <summary>Walks to the room's collect point and stands there while the room's garbage pad loads it.</summary>
public class Worker_Cleaner_State_CollectGarbage : Worker_CleanerState
{
    protected override void OnEnter()
    {
        var room = Worker.CurrentDressingRoom;
        if (room == null) return;
        Worker.StartMoving();
        if (room.GarbageCollectPoint != null) Worker.destination = room.GarbageCollectPoint.Position;
    }

    protected override void OnUpdate()
    {
        var w = Worker;
        var room = w.CurrentDressingRoom;
        var inventory = w.workerInventory;
        if (room == null || !room.IsAlive() || inventory == null) { w.ChangeState(w.idleState); return; }
        int carried = w.CarriedCount;
        bool clean = room.GarbageCount <= 0;
        if (clean && carried == 0) { w.ChangeState(w.idleState); return; }
        if (inventory.IsFull || (carried > 0 && clean)) { w.ChangeState(w.unloadState); return; }
        var point = room.GarbageCollectPoint != null ? room.GarbageCollectPoint.Position : room.Transform.Position;
        w.GoOrServe(point, room.Transform.Position);
    }

    protected override void OnExit() => Worker.CurrentDressingRoom = null;
}

/// <summary>Walks to the bin's unload point and stands there while the bin's pad takes the garbage.</summary>
public class Worker_Cleaner_State_UnloadGarbage : Worker_CleanerState
{
    static Vector3 Point(Recyclebin bin) => bin.UnloadItemPoint != null ? bin.UnloadItemPoint.Position : bin.Transform.Position;

    protected override void OnEnter()
    {
        Worker.StartMoving();
        var bin = AllDressingRooms.Recyclebin;
        if (bin.IsAlive()) Worker.destination = Point(bin);
    }

    protected override void OnUpdate()
    {
        var w = Worker;
        if (w.CarriedCount == 0) { w.ChangeState(w.idleState); return; }
        var bin = AllDressingRooms.Recyclebin;
        // No bin in the level: the garbage stays on its back, and the cleaner waits where it started.
        if (!bin.IsAlive()) { w.ReturnTo(w.idleState.idlePos); return; }
        var point = Point(bin);
        w.GoOrServe(point, point);
    }
}
