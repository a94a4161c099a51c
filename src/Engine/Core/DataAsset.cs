/*
 * Keeps shared data in one static table keyed by name, and packs layer numbers into the bits of an
 * int. Assets must go through Add before Load or All can find them. The layer mask stands apart
 * from that table and holds no shared state.
 */
namespace Plat;

/// <summary>Shared data that lives for the whole run (item kinds, saved values, events, settings).</summary>
public abstract class DataAsset
{
    public string Name { get; set; }
    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>Data assets by name, for the few that are looked up rather than referenced.</summary>
public static class Assets
{
    static readonly Dictionary<string, DataAsset> byName = new();

    public static void Add(DataAsset a)
    {
        if (string.IsNullOrEmpty(a.Name)) throw new ArgumentException("an asset needs a name to be registered");
        // A second asset with the same name replaces the first. The key is the name at this
        // moment, so renaming the asset later leaves it under the old one.
        byName[a.Name] = a;
    }

    /// <summary>
    /// Null both for an unknown name and for an asset of another type.
    /// </summary>
    public static T Load<T>(string name) where T : DataAsset =>
        byName.TryGetValue(name, out var a) ? a as T : null;

    /// <summary>
    /// Evaluated lazily over the live table: adding a new name mid-loop makes the enumeration
    /// throw.
    /// </summary>
    public static IEnumerable<T> All<T>() where T : DataAsset => byName.Values.OfType<T>();

    public static void Clear() => byName.Clear();
}

/// <summary>A 32-bit set of layers.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public readonly int Value;
    public LayerMask(int value) { Value = value; }

    public static LayerMask All => new(-1);
    public static LayerMask None => new(0);
    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        // Layers outside 0 to 31 are skipped, since C# wraps the shift count and 32 would set bit
        // 0. Of(0, 3) gives 1 | 8 = 9.
        foreach (var l in layers) if (l >= 0 && l < 32) v |= 1 << l;
        return new LayerMask(v);
    }

    public bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Equals(LayerMask o) => Value == o.Value;
    public override bool Equals(object obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
