using Game.Core;
using Game.Motion;
using Plat;

namespace Game.Level;

/// <summary>
/// The game's content, loaded once per run: data assets (assets/*.json) and level layouts (levels/*.json).
/// Loading checks everything, building each layout once in a check run, so bad content stops the start with one
/// clear <see cref="ContentException"/>. Tests call <see cref="Reload"/> for fresh assets.
/// </summary>
public static class GameData
{
    public const string FolderName = "Content";

    static Dictionary<string, DataAsset> assets;
    static Dictionary<string, LevelLayout> levels;

    /// <summary>The content folder; by default the one next to the program, else the source tree's.</summary>
    public static string ContentRoot { get; set; }

    public static bool IsLoaded => assets != null;

    /// <summary>The folder the current content came from.</summary>
    public static string LoadedFrom { get; private set; }

    public static IReadOnlyDictionary<string, DataAsset> Assets => assets;

    public static IReadOnlyDictionary<string, LevelLayout> Levels => levels;

    public static void EnsureLoaded()
    {
        if (!IsLoaded) Reload();
    }

    /// <summary>Reads every file again; the new assets replace the old ones.</summary>
    public static void Reload() => Load(Root);

    /// <summary>The folder content is read from now: <see cref="ContentRoot"/>, else the default one.</summary>
    public static string Root => ContentRoot ?? DefaultRoot();

    public static void Load(string root)
    {
        var (a, l) = ReadAll(root);
        Use(a, l, root);
    }

    /// <summary>Makes content already read and checked by <see cref="ReadAll"/> the loaded one (the live reload).</summary>
    public static void Use(Dictionary<string, DataAsset> a, Dictionary<string, LevelLayout> l, string root)
    {
        assets = a;
        levels = l;
        LoadedFrom = root;
        LevelBuild.KnownLevels = l.Keys.ToHashSet(StringComparer.Ordinal);
        MotionCurves.UseContent(a.Values.OfType<MotionCurve>());
        // Assets looked up by name through the engine (materials, a few shared ones) see the same instances.
        foreach (var asset in a.Values) Plat.Assets.Add(asset);
    }

    /// <summary>Reads and checks a content folder without keeping it: the loaded state is left as it was.</summary>
    public static (Dictionary<string, DataAsset> assets, Dictionary<string, LevelLayout> levels) ReadAll(string root)
    {
        var a = AssetLoader.LoadFolder(Path.Combine(root, "assets"));
        var folder = Path.Combine(root, "levels");
        if (!Directory.Exists(folder)) throw new ContentException("levels", null, null, $"content folder not found ({folder})");
        var l = new Dictionary<string, LevelLayout>(StringComparer.Ordinal);
        var paths = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        // The check builds see the content being read (its level names, its curves); what is loaded comes back after.
        var keptLevels = LevelBuild.KnownLevels;
        var keptCurves = MotionCurves.Save();
        try
        {
            LevelBuild.KnownLevels = paths.Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
            MotionCurves.UseContent(a.Values.OfType<MotionCurve>());
            foreach (var path in paths)
            {
                var layout = LevelLayout.Load(path);
                LevelBuild.Check(layout, a);
                l[layout.Name] = layout;
            }
        }
        finally
        {
            LevelBuild.KnownLevels = keptLevels;
            MotionCurves.Restore(keptCurves);
        }
        return (a, l);
    }

    public static T Asset<T>(string name) where T : DataAsset
    {
        EnsureLoaded();
        return name != null && assets.TryGetValue(name, out var x) ? x as T : null;
    }

    public static IEnumerable<T> All<T>() where T : DataAsset
    {
        EnsureLoaded();
        return assets.Values.OfType<T>();
    }

    public static LevelLayout Level(string name)
    {
        EnsureLoaded();
        return levels.TryGetValue(name, out var l) ? l : null;
    }

    static string DefaultRoot()
    {
        var here = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (Directory.Exists(here)) return here;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game", FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return here;
    }
}
