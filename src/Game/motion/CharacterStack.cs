using System.Numerics;
using Game.Items;
using Game.Production;
using Plat;

namespace Game.Motion;

/// <summary>One landed item of a character's column: its position object and the renderer whose height it takes.</summary>
public sealed class CharacterGridData
{
    public Transform transform;
    public Renderer renderer;

    public CharacterGridData(Transform transform, Renderer bounds)
    {
        this.transform = transform;
        renderer = bounds;
    }
}

/// <summary>
/// The column on a character's back; its own position is the column's base. Every item rests on the one below
/// according to its real height. Items in flight reserve slots above the landed ones: a reserved slot counts with
/// the height its item will have at rest (its renderer's own box under the grid's item scale), so a flight aiming
/// at a higher slot leaves room for the ones below it.
/// </summary>
public class CharacterGrid : Behaviour
{
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;

    public List<CharacterGridData> StackObjects = new();
    protected readonly Dictionary<Transform, int> trnasformsIndexes = new();
    protected (int count, Transform top) currentStackedCount;
    /// <summary>The last slot height worked out, kept relative to the grid's base so a grid that moves up or down
    /// (stairs, a ramp) does not aim at stale heights; dropped whenever the column changes.</summary>
    protected (int index, float height) calculatedData;
    protected readonly List<Renderer> tmpBounds = new();
    int calculatedVersion = -1, version;

    public Vector3 Scale { get => scale; set => scale = value; }
    public int Count => currentStackedCount.count;
    public Transform Top => currentStackedCount.top;
    public IReadOnlyList<Renderer> ReservedRenderers => tmpBounds;

    // Set up when woken rather than at the first frame: a stacker on the same character may start first and
    // fill the column before this grid's own first frame.
    protected override void Awake() => RemoveAllObjects();

    protected override void OnDisable() => RemoveAllObjects();

    public virtual SlotData AddToStack(Transform tr, Renderer renderer)
    {
        int slot = currentStackedCount.count;
        if (slot < StackObjects.Count)
        {
            var rec = StackObjects[slot];
            rec.transform = tr;
            rec.renderer = renderer;
        }
        else StackObjects.Add(new CharacterGridData(tr, renderer));
        if (tr != null) trnasformsIndexes[tr] = slot;
        currentStackedCount = (slot + 1, tr);
        version++;
        return IndexToWorldPosition(slot);
    }

    public virtual void RemoveFromStack(Transform tr)
    {
        if (tr == null || !trnasformsIndexes.TryGetValue(tr, out int slot)) return;
        RemoveFromStack(slot);
    }

    /// <summary>Takes the item at the slot out; every item above drops one slot.</summary>
    public virtual void RemoveFromStack(int index)
    {
        int count = currentStackedCount.count;
        if (index < 0 || index >= count) return;
        var rec = StackObjects[index];
        StackObjects.RemoveAt(index);
        if (rec.transform != null) trnasformsIndexes.Remove(rec.transform);
        for (int s = index; s < count - 1; s++)
            if (StackObjects[s].transform != null) trnasformsIndexes[StackObjects[s].transform] = s;
        count -= 1;
        currentStackedCount = (count, count > 0 ? StackObjects[count - 1].transform : null);
        version++;
        UpdateAllGridData(index);
        rec.transform = null;
        rec.renderer = null;
        StackObjects.Add(rec); // kept as a spare record
    }

    public virtual void RemoveAllObjects()
    {
        currentStackedCount = (0, null);
        // The records stay as spares, so a pooled customer's next column reuses them.
        foreach (var rec in StackObjects)
        {
            rec.transform = null;
            rec.renderer = null;
        }
        trnasformsIndexes.Clear();
        version++;
        calculatedData = (0, 0f);
        calculatedVersion = version;
    }

    /// <summary>Moves every landed item from the slot up to where its slot now is (position only).</summary>
    public virtual void UpdateAllGridData(int removedElementIndex)
    {
        int count = currentStackedCount.count;
        for (int s = Math.Max(0, removedElementIndex); s < count; s++)
        {
            var t = StackObjects[s].transform;
            if (t != null) t.Position = IndexToWorldPosition(s).Position;
        }
    }

    public virtual SlotData IndexToWorldPosition(int index)
    {
        var basePos = Transform.Position;
        int count = currentStackedCount.count;
        int from = 0;
        float y = 0f;
        if (calculatedVersion == version && calculatedData.index < index)
        {
            from = calculatedData.index;
            y = calculatedData.height;
        }
        for (int s = from; s < index; s++) y += SlotHeight(s, count);
        calculatedData = (index, y);
        calculatedVersion = version;

        var rot = Quaternion.Normalize(Transform.Rotation * rotation);
        return new SlotData(new Vector3(basePos.X, basePos.Y + y, basePos.Z), rot, scale * Transform.LocalScale);
    }

    float SlotHeight(int s, int count)
    {
        if (s < count)
        {
            var r = StackObjects[s].renderer;
            return r != null ? r.Bounds.Size.Y : 0f;
        }
        int reserved = s - count;
        if (reserved < tmpBounds.Count && tmpBounds[reserved] != null) return RestingHeight(tmpBounds[reserved]);
        // Past the reservations (or one without a renderer): as tall as the item below.
        return s > 0 ? SlotHeight(s - 1, count) : 0f;
    }

    float RestingHeight(Renderer r) => r.LocalBounds.Size.Y * MathF.Abs(r.Transform.LocalScale.Y * scale.Y * Transform.LossyScale.Y * Transform.LocalScale.Y);

    public void AddTmpBounds(Renderer renderer)
    {
        tmpBounds.Add(renderer);
        version++;
    }

    public void RemoveTmpBounds(Renderer renderer) => TryRemoveTmpBounds(renderer);

    /// <summary>Drops the reservation made for this renderer; false when there was none.</summary>
    public bool TryRemoveTmpBounds(Renderer renderer)
    {
        if (!tmpBounds.Remove(renderer)) return false;
        version++;
        return true;
    }
}

/// <summary>Shows a character's carried items as its column, driven by the inventory's landing and leaving events.</summary>
public class CharacterItemStacker : Behaviour
{
    public CharacterGrid grid;
    /// <summary>Kinds shown in the column; others (cash) are carried without a graphic.</summary>
    public List<ScriptableInventoryItem> validItem = new();
    public InventoryItemProvider itemProvider;

    protected int lastIndex;
    protected int inProccess;
    protected readonly Dictionary<ScriptableInventoryItem, List<PickupGraphics>> allStackItem = new();
    int itemsCount;
    bool subscribed;

    public IInventory Inventory { get; protected set; }
    public int ItemsCount => itemsCount;
    public bool DoesHaveItem => itemsCount > 0;
    public int LastRealIndex => lastIndex + inProccess;
    public int InProccess => inProccess;
    public Action<int> ItemsCountChangeEvent;

    protected override void Start()
    {
        Inventory = GetComponent<IInventory>();
        Subscribe();
        if (Inventory == null) return;
        // A character that loads with items shows them at once.
        foreach (var (id, count) in Inventory.InventoryItems.ToArray())
        {
            var kind = itemProvider?.GetItem(id);
            if (kind == null || !validItem.Contains(kind)) continue;
            for (int i = 0; i < count; i++) AddToStack(kind, null, true);
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    // Made once: pooled customers' columns subscribe at every use.
    Action<IInventoryItem, Renderer, bool> onSplash;

    protected void Subscribe()
    {
        if (subscribed || Inventory == null) return;
        Inventory.SplashEvent += onSplash ??= OnSplash;
        subscribed = true;
    }

    protected void Unsubscribe()
    {
        if (!subscribed || Inventory == null) return;
        Inventory.SplashEvent -= onSplash;
        subscribed = false;
    }

    protected void OnSplash(IInventoryItem item, Renderer renderer, bool stacked)
    {
        var kind = item as ScriptableInventoryItem ?? itemProvider?.GetItem(item);
        if (kind == null || !validItem.Contains(kind))
        {
            // A kind the column does not show (cash) may still have reserved a slot on its way in: release it, or
            // every later flight would aim one slot too high.
            if (stacked && inProccess > 0 && grid != null && grid.TryRemoveTmpBounds(renderer)) inProccess -= 1;
            return;
        }
        if (stacked) AddToStack(kind, renderer, false);
        else RemoveFromStack(kind);
    }

    /// <summary>Reserves the next slot for an item in flight and returns where it is now.</summary>
    public SlotData GetLastStackData(out int index, Renderer renderer)
    {
        index = lastIndex + inProccess;
        grid.AddTmpBounds(renderer);
        var data = grid.IndexToWorldPosition(index);
        inProccess += 1;
        return data;
    }

    public SlotData GetData(int index) => grid.IndexToWorldPosition(index);

    public virtual void AddToStack(ScriptableInventoryItem item, Renderer renderer, bool isAtStart)
    {
        var g = PickupGraphics.Create(item.PickupTemplate);
        if (g.Graphic != null && g.Graphic != g.Transform) g.Graphic.LocalPosition = Vector3.Zero;
        g.Transform.SetParent(grid.Transform, false);
        grid.RemoveTmpBounds(renderer);
        var slot = grid.AddToStack(g.Transform, g.Renderer);
        g.Transform.SetPositionAndRotation(slot.Position, slot.Rotation);
        g.Transform.LocalScale = slot.Scale;
        if (!allStackItem.TryGetValue(item, out var list)) allStackItem[item] = list = new List<PickupGraphics>();
        list.Add(g);
        lastIndex += 1;
        if (!isAtStart) inProccess = Math.Max(0, inProccess - 1);
        itemsCount += 1;
        ItemsCountChangeEvent?.Invoke(itemsCount);
    }

    /// <summary>Takes the newest graphic of the kind off the column, wherever it lies.</summary>
    public void RemoveFromStack(ScriptableInventoryItem item)
    {
        if (item == null || !allStackItem.TryGetValue(item, out var list) || list.Count == 0) return;
        var g = list[^1];
        list.RemoveAt(list.Count - 1);
        grid.RemoveFromStack(g.Transform);
        g.Owner.SetActive(false);
        lastIndex -= 1;
        itemsCount -= 1;
        ItemsCountChangeEvent?.Invoke(itemsCount);
    }

    /// <summary>Forgets the count without events (a pooled column being emptied).</summary>
    protected void ResetCount() => itemsCount = 0;

    public void UnStackAll()
    {
        // Taking graphics off changes the lists, not the map, so the map is walked as it is.
        // The emptied lists stay for the next items of their kinds.
        foreach (var (kind, list) in allStackItem)
            while (list.Count > 0) RemoveFromStack(kind);
    }

    /// <summary>The graphics of a kind, oldest first.</summary>
    public IReadOnlyList<PickupGraphics> GraphicsOf(ScriptableInventoryItem kind) =>
        kind != null && allStackItem.TryGetValue(kind, out var l) ? l : Array.Empty<PickupGraphics>();
}

/// <summary>A pooled customer's column: shows only what lands while it is in use, and empties when returned.</summary>
public class CustomerItemStacker : CharacterItemStacker
{
    public CharacterGrid CharacterGrid => grid;

    public void SetGrid(CharacterGrid value) => grid = value;

    // The inventory is found as soon as the stacker wakes: the first enable comes before the first frame, and a
    // stacker that only looked at its first frame would miss the items of its first use.
    protected override void Awake() => Inventory = GetComponent<IInventory>();

    protected override void Start() => Inventory ??= GetComponent<IInventory>();

    protected override void OnEnable()
    {
        Inventory ??= GetComponent<IInventory>();
        Subscribe();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        grid?.RemoveAllObjects();
        // The graphics go back to their pool, and the next use starts with an empty column and count.
        // The kinds' lists are kept, emptied, for the next use.
        foreach (var list in allStackItem.Values)
        {
            foreach (var g in list)
                if (g.IsAlive() && g.Owner.ActiveSelf) g.Owner.SetActive(false);
            list.Clear();
        }
        lastIndex = 0;
        inProccess = 0;
        ResetCount();
        ItemsCountChangeEvent = null;
    }
}
