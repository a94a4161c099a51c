using System.Numerics;
using Game.Core;
using Plat;

namespace Game.Level;

/// <summary>Builds one layout entry: creates its objects and reads its designer values.</summary>
public delegate void LevelBuilder(LevelEntry entry, BuildContext ctx);

/// <summary>Builders by kind. Modules add their kinds (factory, rack, unlock pad...) without touching the loader.</summary>
public static class LevelBuilders
{
    static readonly Dictionary<string, LevelBuilder> builders = new(StringComparer.Ordinal);

    static LevelBuilders()
    {
        BasicBuilders.RegisterAll();
        SystemBuilders.RegisterAll();
        UI.ScreenBuilders.RegisterAll();
    }

    public static void Register(string kind, LevelBuilder build) => builders[kind] = build;

    public static bool IsRegistered(string kind) => kind != null && builders.ContainsKey(kind);

    public static IEnumerable<string> Kinds => builders.Keys;

    internal static LevelBuilder Get(string kind) => builders[kind];
}

/// <summary>
/// What builders reach during a build: assets by name, the objects built so far by id, and a second phase that
/// runs once every object exists (references between objects, callback lists).
/// </summary>
public sealed class BuildContext : IContentLookup
{
    readonly Dictionary<string, SceneObject> objects = new(StringComparer.Ordinal);
    readonly List<Action> later = new();
    readonly IReadOnlyDictionary<string, DataAsset> assets;

    public LevelLayout Layout { get; }
    /// <summary>The scene being built; null in a check run.</summary>
    public SceneBuilder Builder { get; }
    /// <summary>Parent of the entries' root objects: null in a scene build, a template in a check run.</summary>
    public Transform Root { get; }
    public bool IsCheckRun => Builder == null;

    internal BuildContext(LevelLayout layout, IReadOnlyDictionary<string, DataAsset> assets, SceneBuilder builder, Transform root)
    {
        Layout = layout;
        this.assets = assets;
        Builder = builder;
        Root = root;
    }

    public T Asset<T>(string name) where T : DataAsset => name != null && assets.TryGetValue(name, out var a) ? a as T : null;

    /// <summary>The names of every asset of a class, in name order.</summary>
    public IEnumerable<string> AssetNames<T>() where T : DataAsset =>
        assets.Where(p => p.Value is T).Select(p => p.Key).Order(StringComparer.Ordinal);

    public SceneObject Object(string id) => id != null && objects.TryGetValue(id, out var o) ? o : null;

    public void Register(string id, SceneObject obj) => objects[id] = obj;

    public void Later(Action action) => later.Add(action);

    public SceneObject Create(string name, Transform parent = null) => new(name, parent ?? Root);

    /// <summary>The entry's root object, named after its id, placed by its "pos", "rot" and "scale".</summary>
    public SceneObject CreateFor(LevelEntry entry, Transform parent = null)
    {
        var o = Create(entry.Id, parent);
        o.Transform.LocalPosition = entry.Vec3("pos", Vector3.Zero);
        o.Transform.LocalRotation = entry.Rotation("rot", Quaternion.Identity);
        o.Transform.LocalScale = entry.Vec3("scale", Vector3.One);
        if (!entry.Bool("active", true)) o.SetActive(false);
        Register(entry.Id, o);
        return o;
    }

    internal T Resolve<T>(LevelEntry entry, string field, string id) where T : class
    {
        var o = Object(id) ?? throw entry.Error(field, $"no object with id \"{id}\"");
        if (o is T t) return t;
        if (typeof(T) == typeof(Transform)) return o.Transform as T;
        return o.GetComponentInChildren<T>(includeInactive: true)
            ?? throw entry.Error(field, $"object \"{id}\" has no {typeof(T).Name}");
    }

    internal void RunLater()
    {
        for (int i = 0; i < later.Count; i++) later[i]();
        later.Clear();
    }
}

/// <summary>Runs a layout's builders: every entry first, then the second phase.</summary>
public static class LevelBuild
{
    /// <summary>The level names of the content being loaded, for builders that name scenes.</summary>
    public static ISet<string> KnownLevels { get; internal set; }

    public static BuildContext Build(LevelLayout layout, IReadOnlyDictionary<string, DataAsset> assets, SceneBuilder builder, Transform root = null)
    {
        var ctx = new BuildContext(layout, assets, builder, root);
        foreach (var entry in layout.Entries)
        {
            entry.Context = ctx;
            LevelBuilders.Get(entry.Kind)(entry, ctx);
            entry.EnsureAllUsed();
        }
        ctx.RunLater();
        return ctx;
    }

    /// <summary>Builds the layout under a template that never wakes, then throws it away: every builder's checks
    /// run at load time, so a scene build cannot fail on content later.</summary>
    public static void Check(LevelLayout layout, IReadOnlyDictionary<string, DataAsset> assets)
    {
        var root = World.CreateTemplate("check:" + layout.Name);
        try
        {
            Build(layout, assets, null, root.Transform);
        }
        finally
        {
            World.Destroy(root);
        }
    }
}
