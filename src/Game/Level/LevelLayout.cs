using System.Numerics;
using System.Text.Json;
using Game.Core;
using Plat;

namespace Game.Level;

/// <summary>
/// A level layout file: {"objects": [ ... ]}. Each entry has a unique "id", a "kind" (a builder name) and the
/// designer values of that kind; "pos", "rot" (Euler degrees) and "scale" place it.
/// </summary>
public sealed class LevelLayout
{
    public string Name { get; }
    public string File { get; }
    public IReadOnlyList<LevelEntry> Entries { get; }

    LevelLayout(string name, string file, List<LevelEntry> entries)
    {
        Name = name;
        File = file;
        Entries = entries;
    }

    /// <summary>Reads and checks the structure (ids, kinds). The kinds' own fields are checked by their builders.</summary>
    public static LevelLayout Load(string path)
    {
        var file = Path.GetFileName(path);
        using var doc = ContentFiles.Read(path);
        return Parse(Path.GetFileNameWithoutExtension(path), file, doc.RootElement);
    }

    public static LevelLayout Parse(string name, string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, null, "objects", "a level file is an object with a list \"objects\"");
        try
        {
            foreach (var p in ValueReader.UniqueProperties(root))
                if (p.Name != "objects") throw new ContentException(file, null, p.Name, "unknown field of a level file");
        }
        catch (ValueReader.ValueProblem vp) { throw new ContentException(file, null, null, vp.Message); }
        var entries = new List<LevelEntry>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var e in objects.EnumerateArray())
        {
            var label = $"#{index}";
            if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, label, null, "expected an object");
            if (!e.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(idEl.GetString()))
                throw new ContentException(file, label, "id", "every object needs an id");
            var id = idEl.GetString();
            if (!ids.Add(id)) throw new ContentException(file, id, "id", $"duplicate id \"{id}\"");
            if (!e.TryGetProperty("kind", out var kindEl) || kindEl.ValueKind != JsonValueKind.String)
                throw new ContentException(file, id, "kind", "missing the object kind");
            var kind = kindEl.GetString();
            if (!LevelBuilders.IsRegistered(kind))
                throw new ContentException(file, id, "kind", $"unknown kind \"{kind}\" (known: {string.Join(", ", LevelBuilders.Kinds.Order())})");
            entries.Add(new LevelEntry(file, id, kind, e.Clone(), null));
            index++;
        }
        return new LevelLayout(name, file, entries);
    }
}

/// <summary>
/// One object of a layout, with typed accessors that check each value and name the file, object and field when
/// something is wrong. Fields a builder never reads are reported as unknown.
/// </summary>
public sealed class LevelEntry
{
    readonly JsonElement data;
    readonly HashSet<string> used = new(StringComparer.Ordinal) { "id", "kind" };
    readonly string prefix;
    readonly List<LevelEntry> children = new();

    public string File { get; }
    public string Id { get; }
    public string Kind { get; }
    /// <summary>The build under way; set while the entry's builder runs.</summary>
    public BuildContext Context { get; internal set; }

    internal LevelEntry(string file, string id, string kind, JsonElement data, string prefix)
    {
        File = file;
        Id = id;
        Kind = kind;
        this.data = data;
        this.prefix = prefix;
        if (prefix != null) used.Clear();
        try { foreach (var _ in ValueReader.UniqueProperties(data)) { } }
        catch (ValueReader.ValueProblem vp) { throw new ContentException(file, id, prefix?.TrimEnd('.'), vp.Message); }
    }

    public ContentException Error(string field, string problem) => new(File, Id, prefix + field, problem);

    /// <summary>A field's text (a string, or a number's or other value's raw JSON) without counting it as read; null
    /// when absent. For comparing two versions of a layout, not for builders.</summary>
    public string Peek(string field) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null
            ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()) : null;

    public bool Has(string field)
    {
        used.Add(field);
        return data.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;
    }

    bool TryGet(string field, out JsonElement v)
    {
        used.Add(field);
        return data.TryGetProperty(field, out v) && v.ValueKind != JsonValueKind.Null;
    }

    T Read<T>(string field, Func<JsonElement, T> read, bool required, T fallback)
    {
        if (!TryGet(field, out var v))
        {
            if (required) throw Error(field, "missing" + MisspeltAs(field));
            return fallback;
        }
        try { return read(v); }
        catch (ValueReader.ValueProblem vp) { throw Error(field, vp.Message); }
    }

    public string String(string field) => Read(field, v => (string)ValueReader.Read(v, typeof(string), null), true, null);

    public string String(string field, string fallback) => Read(field, v => (string)ValueReader.Read(v, typeof(string), null), false, fallback);

    public float Float(string field, float? fallback = null, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        var f = Read(field, v => (float)ValueReader.ReadDouble(v), fallback == null, fallback ?? 0f);
        if (f < min || f > max) throw Error(field, $"value {Fmt.Num(f)} is outside {Range(min, max)}");
        return f;
    }

    public int Int(string field, int? fallback = null, int min = int.MinValue, int max = int.MaxValue)
    {
        var i = Read(field, ValueReader.ReadInt, fallback == null, fallback ?? 0);
        if (i < min || i > max) throw Error(field, $"value {i} is outside {Range(min, max)}");
        return i;
    }

    static string Range(float min, float max) =>
        (float.IsNegativeInfinity(min) ? "" : Fmt.Num(min)) + ".." + (float.IsPositiveInfinity(max) ? "" : Fmt.Num(max));

    static string Range(int min, int max) => (min == int.MinValue ? "" : min.ToString()) + ".." + (max == int.MaxValue ? "" : max.ToString());

    public bool Bool(string field, bool? fallback = null) => Read(field, v => (bool)ValueReader.Read(v, typeof(bool), null), fallback == null, fallback ?? false);

    public Vector2 Vec2(string field, Vector2? fallback = null) => Read(field, v => (Vector2)ValueReader.Read(v, typeof(Vector2), null), fallback == null, fallback ?? default);

    public Vector3 Vec3(string field, Vector3? fallback = null) => Read(field, v => (Vector3)ValueReader.Read(v, typeof(Vector3), null), fallback == null, fallback ?? default);

    /// <summary>A rotation written as Euler degrees [x, y, z].</summary>
    public Quaternion Rotation(string field, Quaternion? fallback = null) => Read(field, v => (Quaternion)ValueReader.Read(v, typeof(Quaternion), null), fallback == null, fallback ?? Quaternion.Identity);

    public Color Color(string field, Color? fallback = null) => Read(field, ValueReader.ReadColor, fallback == null, fallback ?? Plat.Color.White);

    public Curve Curve(string field, Curve fallback = null) => Read(field, ValueReader.ReadCurve, fallback == null, fallback);

    public T Enum<T>(string field, T? fallback = null) where T : struct, System.Enum =>
        Read(field, v => (T)ValueReader.Read(v, typeof(T), null), fallback == null, fallback ?? default);

    public List<string> Strings(string field, bool required = false) =>
        Read(field, v => (List<string>)ValueReader.Read(v, typeof(List<string>), null), required, new List<string>());

    /// <summary>Any value type the asset files accept (lists, curves, assets by name, plain data classes).</summary>
    public T Value<T>(string field, T fallback = default, bool required = false) =>
        Read(field, v => (T)ValueReader.Read(v, typeof(T), Context), required, fallback);

    /// <summary>A data asset by name, of the given class.</summary>
    public T Asset<T>(string field, bool optional = false) where T : DataAsset
    {
        var name = optional ? String(field, null) : String(field);
        if (name == null) return null;
        var any = Context.Asset<DataAsset>(name) ?? throw Error(field, $"no asset named \"{name}\"");
        return any as T ?? throw Error(field, $"asset \"{name}\" is a {any.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Another object of the layout by id, handed over once every object exists. T may be SceneObject,
    /// Transform, or a component found on the object or below it.</summary>
    public void Ref<T>(string field, Action<T> assign, bool optional = false) where T : class
    {
        var id = optional ? String(field, null) : String(field);
        if (id == null) return;
        var ctx = Context;
        ctx.Later(() => assign(ctx.Resolve<T>(this, field, id)));
    }

    /// <summary>A callback list: ["Name", "Name(argument)", ...], resolved once every object exists.</summary>
    public void Actions(string field, Action<ActionList> assign)
    {
        var texts = Strings(field);
        var ctx = Context;
        ctx.Later(() =>
        {
            try { assign(ActionList.Resolve(texts, ctx)); }
            catch (ArgumentException e) { throw Error(field, e.Message); }
        });
    }

    /// <summary>A list of nested objects (the parts of a composite), checked like entries of their own.</summary>
    public List<LevelEntry> Entries(string field, bool required = false)
    {
        if (!TryGet(field, out var v))
        {
            if (required) throw Error(field, "missing");
            return new List<LevelEntry>();
        }
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, $"expected a list of objects, found {ValueReader.Describe(v)}");
        var result = new List<LevelEntry>();
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            var sub = $"{prefix}{field}[{i}].";
            if (x.ValueKind != JsonValueKind.Object) throw new ContentException(File, Id, sub.TrimEnd('.'), "expected an object");
            var child = new LevelEntry(File, Id, Kind, x, sub) { Context = Context };
            children.Add(child);
            result.Add(child);
            i++;
        }
        return result;
    }

    /// <summary>A required field that is missing is often there under a misspelt name: name that one too.</summary>
    string MisspeltAs(string field)
    {
        var unread = data.EnumerateObject().Select(p => p.Name).Where(n => !used.Contains(n));
        return Spelling.Closest(field, unread) is { } typo ? $" (there is an unknown field \"{typo}\": misspelt?)" : "";
    }

    /// <summary>Names every field the builder did not read, as an unknown field, with the read field it was
    /// probably meant to be.</summary>
    public void EnsureAllUsed()
    {
        foreach (var p in data.EnumerateObject())
            if (!used.Contains(p.Name))
                throw Error(p.Name, $"unknown field for kind \"{Kind}\"" +
                                    (Spelling.Closest(p.Name, used.Where(u => u is not ("id" or "kind"))) is { } meant ? $" (did you mean \"{meant}\"?)" : ""));
        foreach (var c in children) c.EnsureAllUsed();
        children.Clear();
    }

    public override string ToString() => $"{File}:{Id} ({Kind})";
}
