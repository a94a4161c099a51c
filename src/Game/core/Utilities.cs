using System.Numerics;
using Game.Items;
using Plat;

namespace Game.Core;

public static class LayerUtility
{
    /// <summary>True when the bit of the object's layer is set in the mask.</summary>
    public static bool HasLayerMask(SceneObject obj, LayerMask layermask2) => layermask2.Contains(obj.Layer);

    public static bool HasLayerMask(Component c, LayerMask layermask2) => HasLayerMask(c.Owner, layermask2);
}

/// <summary>Several (min, max) ranges; a draw picks a value in one of them, each range equally likely.</summary>
[Serializable]
public class RandomInRanges
{
    /// <summary>Each entry is (min, max).</summary>
    public Vector2[] ranges = [];

    public Vector2[] Ranges { get => ranges; set => ranges = value ?? []; }

    /// <summary>Draws one value inside every range in order, then returns one of them chosen by index.
    /// No ranges gives 0.</summary>
    public float GetRandomValue()
    {
        if (ranges == null || ranges.Length == 0) return 0f;
        var values = new float[ranges.Length];
        for (int i = 0; i < ranges.Length; i++) values[i] = Rand.Range(ranges[i].X, ranges[i].Y);
        return values[Rand.Range(0, values.Length)];
    }
}

public static class EnumerableExtension
{
    /// <summary>The elements ordered by a fresh random key per element; ties (vanishingly rare) keep source order.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source)
    {
        var items = source.ToList();
        var keys = new long[items.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = Rand.NextLong();   // the game's generator, so a seeded run repeats
        return items.Select((x, i) => (x, k: keys[i])).OrderBy(p => p.k).Select(p => p.x).ToList();
    }

    public static IEnumerable<T> PickRandom<T>(this IEnumerable<T> source, int count) => source.Shuffle().Take(count);

    /// <summary>One element chosen uniformly; an empty source throws.</summary>
    public static T PickRandom<T>(this IEnumerable<T> source) => source.PickRandom(1).Single();
}

public static class GenericTools
{
    public static Dictionary<TKey, TValue> AddIfNotExist<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key, TValue value)
    {
        dictionary.TryAdd(key, value);
        return dictionary;
    }

    public static void AddOrUpdate<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key, TValue value) => dictionary[key] = value;

    /// <summary>In-place shuffle with cryptographic bytes, rejecting the biased tail of the byte range.
    /// Lists longer than 255 elements are outside the byte's range (no byte would ever be accepted); they are
    /// shuffled with whole cryptographic numbers instead, and the misuse is logged.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        if (list == null) return;
        if (list.Count > 255)
        {
            Log.Error($"GenericTools.Shuffle: {list.Count} elements is more than the 255 it is meant for.");
            for (int m = list.Count; m > 1; m--)
            {
                int j = Outside.Int(m);
                (list[j], list[m - 1]) = (list[m - 1], list[j]);
            }
            return;
        }
        Span<byte> box = stackalloc byte[1];
        int n = list.Count;
        while (n > 1)
        {
            byte b;
            do
            {
                Rand.CryptoBytes(box);
                b = box[0];
            } while (!(b < n * (byte.MaxValue / n)));
            int k = b % n;
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Swaps list[i] with list[indices[i]] for every i of the index list.</summary>
    public static void Shuffle<T>(IList<T> list, IList<int> indices)
    {
        for (int i = 0; i < indices.Count; i++)
            (list[i], list[indices[i]]) = (list[indices[i]], list[i]);
    }
}

public static class ColliderExtensions
{
    /// <summary>The inventory on the collider's object, or null.</summary>
    public static Inventory GetInventory(this Collider other) => other?.Owner?.GetComponent<Inventory>();
}

/// <summary>Relays the trigger contacts of this object's collider as events.</summary>
public class SimpleTrigger : Behaviour
{
    public Collider MyCollider { get; private set; }

    public Action<Collider> onTriggerEnterEvent;
    public Action<Collider> onTriggerStayEvent;
    public Action<Collider> onTriggerExitEvent;

    protected override void OnEnable() => MyCollider = GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other) => onTriggerEnterEvent?.Invoke(other);
    protected override void OnTriggerStay(Collider other) => onTriggerStayEvent?.Invoke(other);
    protected override void OnTriggerExit(Collider other) => onTriggerExitEvent?.Invoke(other);
}

/// <summary>Relays the collision contacts of this object's collider as events.</summary>
public class SimpleCollision : Behaviour
{
    public Collider MyCollider { get; private set; }

    public Action<Collision> onCollisionEnterEvent;
    public Action<Collision> onCollisionStayEvent;
    public Action<Collision> onCollisionExitEvent;

    protected override void OnEnable() => MyCollider = GetComponent<Collider>();

    protected override void OnCollisionEnter(Collision c) => onCollisionEnterEvent?.Invoke(c);
    protected override void OnCollisionStay(Collision c) => onCollisionStayEvent?.Invoke(c);
    protected override void OnCollisionExit(Collision c) => onCollisionExitEvent?.Invoke(c);
}

/// <summary>
/// The texts of whole numbers as counters show them (invariant culture), each made once for the numbers up to
/// <see cref="Cached"/>, so a counter that goes up and down does not make a new string at every change.
/// </summary>
public static class NumberTexts
{
    public const int Cached = 4096;
    static readonly string[] texts = new string[Cached];

    static readonly string[] plusTexts = new string[Cached];

    // Numbers past the table: the last few made are kept, since a shop's takings repeat (a pile of the same
    // payments, a counter showing the same total again).
    static readonly Recent recentTexts = new(), recentPlusTexts = new();

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return recentTexts.Find(value) ?? recentTexts.Keep(value, Make(value));
        return texts[value] ??= Make(value);
    }

    /// <summary>"+ n", as cash pop-ups show a sum.</summary>
    public static string Plus(int value)
    {
        if ((uint)value >= Cached) return recentPlusTexts.Find(value) ?? recentPlusTexts.Keep(value, "+ " + Of(value));
        return plusTexts[value] ??= "+ " + Of(value);
    }

    static string Make(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The last <see cref="Size"/> texts made for numbers past the table, the oldest replaced first.</summary>
    sealed class Recent
    {
        public const int Size = 64;
        readonly int[] values = new int[Size];
        readonly string[] made = new string[Size];
        int next;

        public string Find(int value)
        {
            for (int i = 0; i < Size; i++)
                if (made[i] != null && values[i] == value) return made[i];
            return null;
        }

        public string Keep(int value, string text)
        {
            values[next] = value;
            made[next] = text;
            next = (next + 1) % Size;
            return text;
        }
    }
}

/// <summary>
/// Remembers the last two combinations an event made, so listeners that subscribe again in the same order at every
/// life of a pooled object (after the event was cleared) get the same combined delegate back instead of a new one.
/// Delegates never change, so a remembered combination is exactly what combining again would give.
/// </summary>
public struct DelegateMemo<T> where T : Delegate
{
    T before0, added0, result0, before1, added1, result1;
    bool older; // which entry to replace next

    public T Add(T current, T value)
    {
        if (current == null || value == null) return (T)Delegate.Combine(current, value);
        if (ReferenceEquals(current, before0) && ReferenceEquals(value, added0)) return result0;
        if (ReferenceEquals(current, before1) && ReferenceEquals(value, added1)) return result1;
        var made = (T)Delegate.Combine(current, value);
        if (older) { before1 = current; added1 = value; result1 = made; }
        else { before0 = current; added0 = value; result0 = made; }
        older = !older;
        return made;
    }
}
