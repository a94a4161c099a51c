/*
 * Builds the game's data assets from JSON in two passes, so an entry can name an asset that comes
 * later or sits in another file. The first pass checks each entry, creates an empty asset of its
 * class and queues the JSON; the second fills the fields through ValueReader and Members,
 * resolving names against the finished dictionary. CheckValues then runs the assets' own checks
 * and the uniqueness rules. The first problem stops the load with a ContentException, so a caller
 * gets the full set or nothing.
 */
using System.Reflection;
using System.Text.Json;
using Game.Core;
using Plat;

namespace Game.Level;

/// <summary>
/// Data assets from every assets/*.json file. A file is a list of entries, each with a unique "name", a "class"
/// (a data asset class of the game) and designer values named as the class's fields. Assets may refer to each
/// other by name across files: all of them exist before any value is set.
/// </summary>
public static class AssetLoader
{
    /// <summary>
    /// Null until Classes is first read; the reflection scan then runs once and its result is kept.
    /// </summary>
    static Dictionary<string, Type> classes;

    /// <summary>Every concrete data asset class the content may name, by class name.</summary>
    public static IReadOnlyDictionary<string, Type> Classes => classes ??= FindClasses();

    /// <summary>
    /// A class qualifies only if Activator.CreateInstance can build it without arguments, hence the
    /// tests for abstract, open generic and missing parameterless constructor.
    /// </summary>
    static Dictionary<string, Type> FindClasses()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        // The loader's own assembly is scanned first and TryAdd keeps the first entry, so its
        // class wins when both assemblies hold one of the same simple name.
        foreach (var asm in new[] { typeof(AssetLoader).Assembly, typeof(DataAsset).Assembly })
            foreach (var t in asm.GetTypes())
                if (typeof(DataAsset).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null)
                    map.TryAdd(t.Name, t);
        return map;
    }

    public static Dictionary<string, DataAsset> LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new ContentException(Path.GetFileName(folder), null, null, $"content folder not found ({folder})");
        // Directory.GetFiles promises no order. Sorting ordinally makes the load order, and so
        // which of two duplicates gets blamed, the same on every machine.
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        return Load(files);
    }

    public static Dictionary<string, DataAsset> Load(IEnumerable<string> paths)
    {
        var assets = new Dictionary<string, DataAsset>(StringComparer.Ordinal);
        var pending = new List<(string file, string name, DataAsset asset, JsonElement e)>();
        // A JsonElement reads from its JsonDocument's memory, so the documents must stay open
        // until the second pass has read the queued elements; the finally block disposes them,
        // after a failure too.
        var docs = new List<JsonDocument>();
        try
        {
            foreach (var path in paths)
            {
                var file = Path.GetFileName(path);
                var doc = ContentFiles.Read(path);
                docs.Add(doc);
                if (doc.RootElement.ValueKind != JsonValueKind.Array)
                    throw new ContentException(file, null, null, "expected a list of assets");
                int index = 0;
                foreach (var e in doc.RootElement.EnumerateArray())
                {
                    // Stands in for the name in errors until the name is known; it counts from
                    // zero within the file, so the third entry is "#2".
                    var label = $"#{index}";
                    if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, label, null, "expected an object");
                    if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                        throw new ContentException(file, label, "name", "every asset needs a name");
                    var name = n.GetString();
                    if (!e.TryGetProperty("class", out var c) || c.ValueKind != JsonValueKind.String)
                        throw new ContentException(file, name, "class", "missing the asset class");
                    if (!Classes.TryGetValue(c.GetString(), out var type))
                        throw new ContentException(file, name, "class", $"unknown asset class \"{c.GetString()}\"");
                    // The dictionary spans all the paths, so a name must be unique across files,
                    // not just within its own.
                    if (assets.ContainsKey(name))
                        throw new ContentException(file, name, "name", $"duplicate asset name \"{name}\"");
                    var asset = (DataAsset)Activator.CreateInstance(type);
                    asset.Name = name;
                    assets[name] = asset;
                    pending.Add((file, name, asset, e));
                    index++;
                }
            }
            // Created only now that every asset exists; references resolve to the instance even if
            // its own fields are still unset.
            var lookup = new AssetLookup(assets);
            foreach (var (file, name, asset, e) in pending)
            {
                IEnumerable<JsonProperty> props;
                // ToList runs the enumeration inside this try, so a ValueProblem raised while
                // walking the properties is caught here and gets the file and asset name.
                try { props = ValueReader.UniqueProperties(e).ToList(); }
                catch (ValueReader.ValueProblem vp) { throw new ContentException(file, name, null, vp.Message); }
                foreach (var p in props)
                {
                    if (p.Name is "name" or "class") continue;
                    var m = Members.Find(asset.GetType(), p.Name)
                        ?? throw new ContentException(file, name, p.Name, $"{asset.GetType().Name} has no such field" +
                               (Spelling.Closest(p.Name, Members.Names(asset.GetType())) is { } meant ? $" (did you mean \"{meant}\"?)" : ""));
                    // A setter called by reflection wraps its exception in
                    // TargetInvocationException, so the inner message is the one reported.
                    try { Members.Set(m, asset, ValueReader.Read(p.Value, Members.TypeOf(m), lookup)); }
                    catch (ValueReader.ValueProblem vp) { throw new ContentException(file, name, p.Name, vp.Message); }
                    catch (TargetInvocationException tie) { throw new ContentException(file, name, p.Name, tie.InnerException?.Message ?? tie.Message); }
                }
            }
            // Must follow the second pass, since the checks look at filled-in values and
            // references.
            CheckValues(pending.Select(x => (x.file, x.name, x.asset)));
        }
        finally
        {
            foreach (var d in docs) d.Dispose();
        }
        return assets;
    }

    /// <summary>Each asset's own checks once every value is set, then the values that must be unique across the
    /// content (item ids, upgrade keys and names): the first problem stops the load.</summary>
    static void CheckValues(IEnumerable<(string file, string name, DataAsset asset)> all)
    {
        // Maps a claimed value to the asset that claimed it first. The group is part of the key,
        // so the same text may appear in two different groups.
        var claimed = new Dictionary<(string group, string value), string>();
        foreach (var (file, name, asset) in all)
        {
            if (asset is not IContentChecked c) continue;
            foreach (var (field, problem) in c.ContentProblems())
                throw new ContentException(file, name, field, problem);
            foreach (var (group, field, value) in c.UniqueClaims())
            {
                // A null claim means there is nothing to keep unique, so several assets may leave
                // the value out.
                if (value == null) continue;
                if (claimed.TryGetValue((group, value), out var first))
                    throw new ContentException(file, name, field, $"duplicate {group} \"{value}\" (already used by \"{first}\")");
                claimed[(group, value)] = name;
            }
        }
    }

    sealed class AssetLookup(Dictionary<string, DataAsset> assets) : IContentLookup
    {
        /// <summary>
        /// Gives null both for an unknown name and for an asset of another class, so the caller
        /// can't tell the two apart.
        /// </summary>
        public T Asset<T>(string name) where T : DataAsset => name != null && assets.TryGetValue(name, out var a) ? a as T : null;
        /// <summary>
        /// Assets load without a level, so an object id never resolves here.
        /// </summary>
        public SceneObject Object(string id) => null;
    }
}
