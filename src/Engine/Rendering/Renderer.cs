using System.Numerics;

namespace Plat;

/// <summary>Something the window draws. Bounds are the world box around the local shape under the current pose.</summary>
public abstract class Renderer : Component
{
    Material sharedMaterial;
    Material ownMaterial;
    Dictionary<string, Color> colorOverrides;

    public bool Enabled { get; set; } = true;
    /// <summary>Extra materials drawn over the first (outlines, glows).</summary>
    public List<Material> Materials { get; private set; } = new();
    /// <summary>Drawn only when its object is running (active in a running scene) and enabled.</summary>
    public bool IsVisible => Enabled && Owner != null && Owner.IsRunning;
    public bool CastShadows { get; set; } = true;

    public Material SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownMaterial = null; }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial == null)
            {
                ownMaterial = sharedMaterial != null ? new Material(sharedMaterial) : new Material();
                sharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set { sharedMaterial = value; ownMaterial = value; }
    }

    /// <summary>Per-renderer colour that wins over the material's, without copying the material.</summary>
    public void SetColorOverride(string prop, Color c) => (colorOverrides ??= new())[prop] = c;
    public Color GetColorOverride(string prop) =>
        colorOverrides != null && colorOverrides.TryGetValue(prop, out var c) ? c : (sharedMaterial?.GetColor(prop) ?? Color.White);
    public bool HasColorOverride(string prop) => colorOverrides != null && colorOverrides.ContainsKey(prop);
    public void ClearColorOverrides() => colorOverrides?.Clear();

    /// <summary>The main colour as drawn.</summary>
    public Color DrawColor => GetColorOverride(Material.MainColor);

    /// <summary>Box around the shape in local space.</summary>
    public abstract Bounds LocalBounds { get; }

    public Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorld);

    internal override void OnAttached()
    {
        // Copies get their own lists and overrides.
        Materials = new List<Material>(Materials);
        if (colorOverrides != null) colorOverrides = new Dictionary<string, Color>(colorOverrides);
        if (ownMaterial != null) { ownMaterial = new Material(ownMaterial); sharedMaterial = ownMaterial; }
        RenderList.Add(this);
    }

    internal override void OnDetached() => RenderList.Remove(this);

    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // Extents of a transformed box: sum of absolute matrix columns times extents.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}

/// <summary>Draws a primitive shape (unit sized, centred) or a custom mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape Shape = PrimitiveShape.Box;
    public Mesh Mesh;
    /// <summary>Offset and size of the primitive inside the object (a unit box scaled by Size).</summary>
    public Vector3 Center = Vector3.Zero;
    public Vector3 Size = Vector3.One;

    public override Bounds LocalBounds => Shape == PrimitiveShape.Custom && Mesh != null
        ? Mesh.LocalBounds
        : new Bounds(Center, Shape == PrimitiveShape.Plane ? new Vector3(Size.X, 0f, Size.Z) : Size);
}

/// <summary>All renderers that exist, in creation order, for the window to walk.</summary>
public static class RenderList
{
    static readonly List<Renderer> all = new();
    static bool dirty;

    public static IReadOnlyList<Renderer> All { get { Compact(); return all; } }

    internal static void Add(Renderer r) => all.Add(r);
    internal static void Remove(Renderer r) { dirty = true; }

    static void Compact()
    {
        if (!dirty) return;
        all.RemoveAll(r => r.IsDestroyed || r.Owner == null || r.Owner.IsDestroyed);
        dirty = false;
    }

    internal static void Clear() { all.Clear(); dirty = false; }
}
