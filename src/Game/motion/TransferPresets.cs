using System.Numerics;
using Game.Items;
using Plat;

namespace Game.Motion;

/// <summary>
/// Flies an item into a holder's reserved stack slot. The slot is read again at every step, so the item follows a
/// walking receiver and lands where the slot is at landing time.
/// </summary>
public class CharacterStackSplashPos : SplashPosition_Vector3
{
    IInventoryItem item;
    IInventory inventory;
    Renderer renderer;
    int index;
    ISplashObject splashObject;

    static readonly Stack<CharacterStackSplashPos> pool = new();

    /// <summary>One from the pool (or new), handed back by the runner when its run is over; for flights nobody
    /// keeps a reference to.</summary>
    public static CharacterStackSplashPos Rent(Vector3 start, IInventoryItem item, IInventory inventory, Renderer renderer,
        int index, float duration, ISplashObject splashObject, SplashData splashData)
    {
        if (pool.Count == 0)
            return new CharacterStackSplashPos(start, item, inventory, renderer, index, duration, splashObject, splashData) { Rented = true };
        var l = pool.Pop();
        l.Reuse(start, start, duration, splashObject?.Transform, splashData);
        l.item = item;
        l.inventory = inventory;
        l.renderer = renderer;
        l.index = index;
        l.splashObject = splashObject;
        return l;
    }

    protected override void OnReturn()
    {
        base.OnReturn();
        item = null;
        inventory = null;
        renderer = null;
        splashObject = null;
        Landing.Abandon(SplashEndEvent);
        SplashEndEvent = null;
        if (GetType() == typeof(CharacterStackSplashPos)) pool.Push(this);
    }

    /// <summary>The landing: the sender adds the item to the receiver here and lowers its in-flight count.</summary>
    public new Action<ISplashLerper, ISplashObject, IInventory, IInventoryItem> SplashEndEvent;

    public int SlotIndex => index;
    public IInventory Receiver => inventory;

    public CharacterStackSplashPos(Vector3 start, IInventoryItem item, IInventory inventory, Renderer renderer, int index,
        float duration, ISplashObject splashObject, SplashData splashData)
        : base(start, start, duration, splashObject?.Transform, splashData)
    {
        this.item = item;
        this.inventory = inventory;
        this.renderer = renderer;
        this.index = index;
        this.splashObject = splashObject;
    }

    protected override Vector3 CurrentEnd => inventory != null ? inventory.GetSplashDestinationData(index).Position : End;

    public override void OnSplashEnd()
    {
        SplashEndEvent?.Invoke(this, splashObject, inventory, item);
        inventory?.SplashEvent?.Invoke(item, renderer, true);
    }
}

/// <summary>
/// Flies an item out of a holder's stack to a fixed point. At its start the giver's column drops its topmost
/// graphic of that kind; the caller removes the count and listens to the plain end event.
/// </summary>
public class CharacterUnStackSplashPos : SplashPosition_Vector3
{
    IInventoryItem item;
    IInventory inventory;
    Renderer renderer;
    int index;
    Vector3 startPoint;

    static readonly Stack<CharacterUnStackSplashPos> unstackPool = new();

    /// <summary>One from the pool (or new), handed back by the runner when its run is over; for flights nobody
    /// keeps a reference to.</summary>
    public static CharacterUnStackSplashPos Rent(IInventoryItem item, IInventory inventory, Renderer renderer, int index, Vector3 end,
        float duration, Transform target, SplashData splashData)
    {
        if (unstackPool.Count == 0)
            return new CharacterUnStackSplashPos(item, inventory, renderer, index, end, duration, target, splashData) { Rented = true };
        var l = unstackPool.Pop();
        l.Reuse(end, end, duration, target, splashData);
        l.item = item;
        l.inventory = inventory;
        l.renderer = renderer;
        l.index = index;
        l.startPoint = default;
        return l;
    }

    protected override void OnReturn()
    {
        base.OnReturn();
        item = null;
        inventory = null;
        renderer = null;
        if (GetType() == typeof(CharacterUnStackSplashPos)) unstackPool.Push(this);
    }

    public CharacterUnStackSplashPos(IInventoryItem item, IInventory inventory, Renderer renderer, int index, Vector3 end,
        float duration, Transform target, SplashData splashData)
        : base(end, end, duration, target, splashData)
    {
        this.item = item;
        this.inventory = inventory;
        this.renderer = renderer;
        this.index = index;
    }

    public Vector3 StartPoint => startPoint;

    public override void OnSplashStart()
    {
        base.OnSplashStart();
        var from = inventory != null ? inventory.GetSplashDestinationData(index).Position : End;
        startPoint = from + splashHelper.StartValueOffset;
        inventory?.SplashEvent?.Invoke(item, renderer, false);
    }

    public override void OnSplashLoop(float t)
    {
        t = Progress(t);
        var e = End + splashHelper.EndValueOffset;
        CurrentValue = startPoint + (e - startPoint) * splashHelper.Weight(t) + splashHelper.GetLerpOffset(t);
        if (targetTransform != null) targetTransform.Position = CurrentValue;
    }
}
