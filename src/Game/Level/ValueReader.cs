/*
 * Converts JSON elements into the .NET type a caller asks for, and explains failures in words a
 * designer can act on. ValueReader.Read picks the conversion by type and calls itself for list
 * items and for the fields of data classes. For those fields, Members finds the field or property
 * by reflection and sets it, calling back into ValueReader.CheckRange first, while Spelling
 * suggests a near name when none is found. A failure travels up as a ValueProblem, each nesting
 * level adding its item number or field name in front, until a caller such as LevelEntry adds the
 * file and object.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Game.Core;
using Plat;

namespace Game.Level;

/// <summary>Turns JSON values into the types designer values have. Problems come back as a short text
/// (<see cref="ValueProblem"/>) that the caller wraps with the file, object and field.</summary>
internal static class ValueReader
{
    internal sealed class ValueProblem(string message) : Exception(message);

    /// <summary>
    /// The order of the tests matters: vectors, quaternions and colours must be matched before the
    /// general branch for value types, which would demand a JSON object. The lookup is used only
    /// for data assets, so callers reading plain types may pass null.
    /// </summary>
    public static object Read(JsonElement e, Type t, IContentLookup lookup)
    {
        if (t == typeof(int)) return ReadInt(e);
        if (t == typeof(float)) return (float)ReadDouble(e);
        if (t == typeof(double)) return ReadDouble(e);
        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw new ValueProblem($"expected true or false, found {Describe(e)}");
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            if (e.ValueKind == JsonValueKind.Null) return null;
            throw new ValueProblem($"expected a text, found {Describe(e)}");
        }
        if (t.IsEnum)
        {
            // TryParse also accepts numeric text such as "99", whether or not the enum declares
            // that value, so IsDefined is needed to refuse it. Letter case must match.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var ev) && Enum.IsDefined(t, ev)) return ev;
            throw new ValueProblem($"expected one of {string.Join(", ", Enum.GetNames(t))}, found {Describe(e)}");
        }
        if (t == typeof(Vector2)) { var f = Floats(e, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(e, 3); return new Vector3(f[0], f[1], f[2]); }
        // Written as three Euler angles, not as four quaternion components.
        if (t == typeof(Quaternion)) { var f = Floats(e, 3); return Quat.Euler(new Vector3(f[0], f[1], f[2])); }
        if (t == typeof(Color)) return ReadColor(e);
        if (t == typeof(Curve)) return ReadCurve(e);
        // Tested before the data class branch so that an asset is always a reference by name and
        // never an inline object. A JSON null gives a null reference, which callers that need an
        // asset must check for themselves.
        if (typeof(DataAsset).IsAssignableFrom(t))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.String) throw new ValueProblem($"expected the name of a {t.Name}, found {Describe(e)}");
            var name = e.GetString();
            // Looked up as the base class first, so that a missing asset and one of the wrong
            // class get different messages.
            var any = lookup.Asset<DataAsset>(name) ?? throw new ValueProblem($"no asset named \"{name}\"");
            if (!t.IsInstanceOfType(any)) throw new ValueProblem($"asset \"{name}\" is a {any.GetType().Name}, not a {t.Name}");
            return any;
        }
        if (t.IsArray)
        {
            var et = t.GetElementType();
            var items = Items(e, et, lookup);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t);
            foreach (var x in Items(e, et, lookup)) list.Add(x);
            return list;
        }
        // A class must carry the Serializable attribute itself, since an inherited one does not
        // count. Primitives not handled above, such as long, fall through to the final error.
        if ((t.IsValueType || t.IsDefined(typeof(SerializableAttribute), false)) && !t.IsPrimitive)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new ValueProblem($"expected an object with the fields of {t.Name}, found {Describe(e)}");
            // Kept as object on purpose: a struct stays in one box that Members.Set changes in
            // place, whereas a typed local would be a copy. Fields the JSON leaves out keep the
            // values the new object starts with.
            object obj = Activator.CreateInstance(t);
            foreach (var p in UniqueProperties(e))
            {
                var m = Members.Find(t, p.Name) ?? throw new ValueProblem($"{t.Name} has no field \"{p.Name}\"" +
                    (Spelling.Closest(p.Name, Members.Names(t)) is { } meant ? $" (did you mean \"{meant}\"?)" : ""));
                // Nested problems build a path: a bad count in the third element of a list reads
                // "item 2: count: expected a whole number, found 1.5".
                try { Members.Set(m, obj, Read(p.Value, Members.TypeOf(m), lookup)); }
                catch (ValueProblem vp) { throw new ValueProblem($"{p.Name}: {vp.Message}"); }
            }
            return obj;
        }
        throw new ValueProblem($"values of type {t.Name} cannot be written in content");
    }

    /// <summary>
    /// Shared by the array and list branches. An empty list gives no items, but a JSON null is
    /// refused because it is not a list.
    /// </summary>
    static List<object> Items(JsonElement e, Type et, IContentLookup lookup)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ValueProblem($"expected a list, found {Describe(e)}");
        var result = new List<object>();
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            try { result.Add(Read(x, et, lookup)); }
            catch (ValueProblem vp) { throw new ValueProblem($"item {i}: {vp.Message}"); }
            i++;
        }
        return result;
    }

    /// <summary>
    /// Fractions such as 2.5 and numbers beyond the int range such as 3000000000 are refused, not
    /// rounded or cut.
    /// </summary>
    public static int ReadInt(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return i;
        throw new ValueProblem($"expected a whole number, found {Describe(e)}");
    }

    public static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        throw new ValueProblem($"expected a number, found {Describe(e)}");
    }

    /// <summary>
    /// The length must match exactly, so a Vector3 written as [1, 2] fails instead of getting a
    /// zero for z.
    /// </summary>
    public static float[] Floats(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new ValueProblem($"expected a list of {n} numbers, found {Describe(e)}");
        var f = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) f[i++] = (float)ReadDouble(x);
        return f;
    }

    public static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString(), out var c)) return c;
        throw new ValueProblem($"expected a colour such as \"#F2E6D0\", found {Describe(e)}");
    }

    /// <summary>A curve is a list of keys, each [time, value] or [time, value, inTangent, outTangent].</summary>
    public static Curve ReadCurve(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ValueProblem($"expected a list of [time, value] keys, found {Describe(e)}");
        var keys = new List<Keyframe>();
        foreach (var k in e.EnumerateArray())
        {
            // Anything that is not a list counts as length 0 and so reaches the same error as a
            // key of the wrong length. For example, [[0, 1], [1, 0, -1, -1]] gives two keys, the
            // second with tangents.
            int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            if (n != 2 && n != 4) throw new ValueProblem($"a curve key is [time, value] or [time, value, in, out], found {Describe(k)}");
            var f = Floats(k, n);
            keys.Add(n == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]));
        }
        return new Curve(keys.ToArray());
    }

    /// <summary>The properties of an object, refusing a name given twice.</summary>
    public static IEnumerable<JsonProperty> UniqueProperties(JsonElement e)
    {
        // JsonElement itself tolerates repeated names, hence this set. As an iterator it checks
        // only as far as the caller enumerates, which is why the LevelEntry constructor runs
        // through it with an empty loop.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new ValueProblem($"field \"{p.Name}\" is given twice");
            yield return p;
        }
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Called by Members.Set, so it covers members of data classes and not the entry's own fields,
    /// which take their limits as arguments. Both bounds are inclusive, and null or a member
    /// without the attribute passes. The value must be convertible to double, so the attribute
    /// belongs on numeric members.
    /// </summary>
    public static void CheckRange(MemberInfo m, object value)
    {
        var r = m.GetCustomAttribute<ContentRangeAttribute>();
        if (r == null || value == null) return;
        double v = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        if (v < r.Min || v > r.Max)
            throw new ValueProblem($"value {Fmt.Num((float)v)} is outside {Fmt.Num((float)r.Min)}..{(double.IsPositiveInfinity(r.Max) ? "" : Fmt.Num((float)r.Max))}");
    }
}

/// <summary>Finds what a misspelt name was meant to be: the closest candidate by edits (letters added, dropped,
/// changed or swapped), case aside, within a third of the name's length.</summary>
internal static class Spelling
{
    /// <summary>
    /// Returns null when nothing is close enough. An identical name is skipped, while one differing
    /// only in case has distance 0 and is suggested. On a tie the first candidate wins.
    /// </summary>
    public static string Closest(string name, IEnumerable<string> candidates)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            if (string.IsNullOrEmpty(c) || c == name) continue;
            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { best = c; bestDistance = d; }
        }
        // The limit is a third of the longer name, but at least 1. "sped" and "speed" differ by 1
        // with a limit of 5 / 3 = 1, so it is offered; "cash" and "cost" differ by 2 with a limit
        // of 1, so it is not.
        return best != null && bestDistance <= Math.Max(1, Math.Max(name.Length, best.Length) / 3) ? best : null;
    }

    /// <summary>
    /// Fills a table where d[i, j] is the number of edits that turn the first i letters of a into
    /// the first j letters of b; the first row and column are pure insertions or deletions.
    /// </summary>
    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // Two neighbouring letters swapped count as one edit instead of two: "seped" to
                // "speed" takes d[1, 1] + 1 = 1 at i = 3, j = 3.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}

/// <summary>Designer-settable members of a class: public instance fields and public settable properties.</summary>
internal static class Members
{
    /// <summary>Every designer-settable name of a class (for spelling hints).</summary>
    public static IEnumerable<string> Names(Type t)
    {
        // Applies the same conditions as Find, so that a hint never offers a name Find would
        // refuse; change both together.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var f in t.GetFields(flags)) if (f.DeclaringType != typeof(DataAsset)) yield return f.Name;
        foreach (var p in t.GetProperties(flags))
            if (p.CanWrite && p.SetMethod.IsPublic && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(DataAsset)) yield return p.Name;
    }

    /// <summary>
    /// Also holds null for names that were not found, so a repeated miss skips the reflection
    /// search.
    /// </summary>
    static readonly Dictionary<(Type, string), MemberInfo> cache = new();

    public static MemberInfo Find(Type t, string name)
    {
        if (cache.TryGetValue((t, name), out var m)) return m;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // The match is case-sensitive, and a field is preferred to a property.
        m = t.GetField(name, flags);
        if (m == null)
        {
            var p = t.GetProperty(name, flags);
            if (p != null && p.CanWrite && p.SetMethod.IsPublic && p.GetIndexParameters().Length == 0) m = p;
        }
        if (m != null && m.DeclaringType == typeof(DataAsset)) m = null; // the name is the entry's own "name"
        cache[(t, name)] = m;
        return m;
    }

    /// <summary>
    /// Gives Read the type to convert to. The cast relies on Find returning only fields and
    /// properties.
    /// </summary>
    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(MemberInfo m, object target, object value)
    {
        // Checked before the assignment, so a value out of range never reaches the target.
        ValueReader.CheckRange(m, value);
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
