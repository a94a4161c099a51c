using System.Numerics;
using Game.Items;
using Plat;

namespace Game.Motion;

/// <summary>Where the cells of a pile, rack or output lie.</summary>
public abstract class StackLayout : Behaviour
{
    public Action UpdateEvent;

    public abstract SlotData IndexToWorldPosition(int cellIndex);
}

/// <summary>A grid of cells in the layout's own space: columns and rows centred on the centre, layers upwards.</summary>
public class StackLayout_Grid3D : StackLayout
{
    public int rows = 1, cols = 1;
    public Vector3 center;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 cellsSpace;
    public Vector3 cellsScale = Vector3.One;
    public Renderer scaleReference;
    public Vector3 refrenceRotation;
    public bool fixeObjectPivotOffset = true;
    public float pivotCorrectionValue;

    protected override void Start()
    {
        if (!fixeObjectPivotOffset || scaleReference == null) return;
        // A throw-away copy placed as an item would sit in a cell tells how far its pivot is from its centre.
        var copy = World.Instantiate(scaleReference.Owner);
        var t = copy.Transform;
        t.SetParent(null, false);
        t.Position = Vector3.Zero;
        t.Rotation = rotation;
        t.LocalScale = CellSize();
        var r = copy.GetComponent<Renderer>() ?? copy.GetComponentInChildren<Renderer>(true);
        pivotCorrectionValue = r != null ? -r.Bounds.Center.Y : 0f;
        World.Destroy(copy);
    }

    Vector3 RotatedReferenceSize()
    {
        var s = Vector3.Transform(scaleReference.Bounds.Size, Quat.Euler(refrenceRotation));
        return Vector3.Abs(s);
    }

    public Vector3 CellSize()
    {
        if (scaleReference == null) return cellsScale;
        var s = RotatedReferenceSize();
        var ls = scaleReference.Transform.LocalScale;
        return new Vector3(cellsScale.X * s.X * ls.X, s.Y * ls.Y * cellsScale.Y, s.Z * ls.Z * cellsScale.Z);
    }

    public Vector3 FixedCenter()
    {
        var c = center;
        if (scaleReference != null) c.Y += RotatedReferenceSize().Y * 0.5f * cellsScale.Y;
        c.Y += pivotCorrectionValue;
        return c;
    }

    public void IndexDecompose(int cellIndex, out int row, out int col, out int layer)
    {
        int r = Math.Max(1, rows), c = Math.Max(1, cols);
        int n = r * c;
        layer = cellIndex / n;
        int i = cellIndex % n;
        row = i / c;
        col = i % c;
    }

    public override SlotData IndexToWorldPosition(int cellIndex)
    {
        IndexDecompose(cellIndex, out int row, out int col, out int layer);
        var size = CellSize();
        var local = new Vector3(
            (col - (cols * 0.5f - 0.5f)) * (cellsSpace.X + size.X),
            layer * (cellsSpace.Y + size.Y),
            (row - (rows * 0.5f - 0.5f)) * (cellsSpace.Z + size.Z));
        local = Vector3.Transform(local, rotation) + FixedCenter();
        return new SlotData(Transform.TransformPoint(local), Quaternion.Normalize(Transform.Rotation * rotation), cellsScale);
    }
}

/// <summary>A grid that tracks the objects in its slots.</summary>
public class StackLayoutHandler : StackLayout_Grid3D
{
    protected readonly List<Transform> stackObjects = new();
    protected int currentIndex;

    public int CurrentIndex => currentIndex;
    public IReadOnlyList<Transform> StackObjects => stackObjects;

    /// <summary>The slot data for the new object; the caller places it.</summary>
    public virtual SlotData AddToStack(Transform tr)
    {
        stackObjects.Add(tr);
        int slot = currentIndex++;
        return IndexToWorldPosition(slot);
    }

    /// <summary>Without a re-layout the others stay put: callers remove from the top or ask for one.</summary>
    public virtual void RemoveFromStack(Transform tr, bool updateAllGrid)
    {
        if (!stackObjects.Remove(tr)) return;
        currentIndex -= 1;
        if (updateAllGrid) UpdateAllGridData();
    }

    public virtual void RemoveFromStack(int index, bool updateAllGrid)
    {
        if (index < 0 || index >= stackObjects.Count) return;
        stackObjects.RemoveAt(index);
        currentIndex -= 1;
        if (updateAllGrid) UpdateAllGridData();
    }

    public virtual void RemoveLastObject(bool updateAllGrid) => RemoveFromStack(stackObjects.Count - 1, updateAllGrid);

    public virtual void RemoveAllObjects()
    {
        while (stackObjects.Count > 0) RemoveLastObject(false);
    }

    public virtual void UpdateAllGridData()
    {
        for (int i = 0; i < stackObjects.Count; i++)
        {
            var t = stackObjects[i];
            if (t == null) continue;
            var d = IndexToWorldPosition(i);
            t.SetPositionAndRotation(d.Position, d.Rotation);
            t.LocalScale = d.Scale;
        }
        UpdateEvent?.Invoke();
    }
}

/// <summary>Fixed places on a rack, one per slot.</summary>
public class RackStackLayoutHandler : StackLayoutHandler
{
    public List<Transform> rackPlaces = new();
    public Vector3 scale = Vector3.One;

    public override SlotData IndexToWorldPosition(int cellIndex)
    {
        if (rackPlaces.Count == 0) return new SlotData(Transform.Position, Transform.Rotation, scale);
        // More items than places: they share the last place rather than failing.
        var p = rackPlaces[Math.Clamp(cellIndex, 0, rackPlaces.Count - 1)];
        return new SlotData(p.Position, p.Rotation, scale);
    }
}
