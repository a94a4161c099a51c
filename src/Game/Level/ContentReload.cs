using System.Security.Cryptography;
using Game.Core;
using Game.UI;
using Plat;

namespace Game.Level;

/// <summary>
/// Live reload of the content while the game runs. A change (the reload key, or a watched file) reads and checks
/// every file again with the start's own check; valid content replaces the loaded one and the current scene is
/// rebuilt from the same store, the player put back where they stood; invalid content changes nothing and its error
/// stays on screen until a later read is valid. Applied on the main thread between the game's updates.
/// </summary>
public static class ContentReload
{
    /// <summary>How long the "reloaded" notice stays on screen, in real seconds.</summary>
    public const float NoticeSeconds = 5f;
    /// <summary>A watched change is read once the folder has been quiet this long: an editor's save is often
    /// several writes, and reading between them would see a half-written file.</summary>
    public const int QuietMilliseconds = 150;

    /// <summary>The key that reloads by hand.</summary>
    public static Key ReloadKey { get; set; } = Key.F9;

    public static bool Installed { get; private set; }
    public static bool Watching => watcher != null;

    /// <summary>The last read's content error (file, object, field, problem), until a read is valid; null when fine.</summary>
    public static string Error { get; private set; }
    /// <summary>The last valid reload's notice: the files that changed and what the saved game could not follow.</summary>
    public static string Notice { get; private set; }
    /// <summary>The lines of the last reload about changes the saved game cannot follow.</summary>
    public static IReadOnlyList<string> Unfollowed { get; private set; } = [];
    /// <summary>Valid reloads applied since <see cref="Install"/>.</summary>
    public static int Applied { get; private set; }

    /// <summary>What the screen shows now: the error while there is one, else the notice for a few seconds.</summary>
    public static string ShownText =>
        Error != null ? "Content error (the game runs on the last good content):\n" + Error
        : Notice != null && Time.RealtimeSinceStartup - noticeAt < NoticeSeconds ? Notice : null;

    static FileSystemWatcher watcher;
    static Timer quiet;
    static volatile bool changed;
    static Dictionary<string, string> applied = new(StringComparer.Ordinal);
    static float noticeAt;
    static Restore pending;

    sealed record Restore(Scene From, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, bool Started);

    /// <summary>Hooks the reload into the frame (the reload key, watched changes) and remembers the files as loaded.
    /// With <paramref name="watch"/> the content folder is watched. Safe to call again.</summary>
    public static void Install(bool watch)
    {
        Uninstall();
        GameData.EnsureLoaded();
        applied = Hashes(GameData.LoadedFrom);
        App.AfterInput += OnFrame;
        Installed = true;
        if (watch) StartWatching(GameData.LoadedFrom);
    }

    public static void Uninstall()
    {
        if (Installed) App.AfterInput -= OnFrame;
        Installed = false;
        watcher?.Dispose();
        watcher = null;
        quiet?.Dispose();
        quiet = null;
        changed = false;
        pending = null;
        Error = Notice = null;
        Unfollowed = [];
        Applied = 0;
    }

    static void StartWatching(string root)
    {
        try
        {
            quiet = new Timer(_ => changed = true);
            // No name filter: an editor that saves by renaming a temporary file over the old one is only seen by the
            // temporary name's event. A change that leaves every .json as it was is found out by the hashes.
            watcher = new FileSystemWatcher(root) { IncludeSubdirectories = true };
            FileSystemEventHandler poke = (_, _) => quiet?.Change(QuietMilliseconds, Timeout.Infinite);
            watcher.Changed += poke;
            watcher.Created += poke;
            watcher.Deleted += poke;
            watcher.Renamed += (_, _) => quiet?.Change(QuietMilliseconds, Timeout.Infinite);
            // Too many changes at once lose events: read everything again to be sure.
            watcher.Error += (_, _) => quiet?.Change(QuietMilliseconds, Timeout.Infinite);
            watcher.EnableRaisingEvents = true;
            Log.Info($"Watching the content in {root}: saved changes are read at once.");
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Warning($"The content folder {root} cannot be watched ({e.Message}); press {ReloadKey} to reload by hand.");
            watcher?.Dispose();
            watcher = null;
        }
    }

    /// <summary>Marks the content as changed: the next frame reads it again (what the watcher does).</summary>
    public static void Poke() => changed = true;

    static void OnFrame()
    {
        if (pending != null && Scenes.Active != pending.From) FinishRebuild();
        bool byHand = Keys.Down(ReloadKey);
        if (!byHand && !changed) return;
        changed = false;
        ReloadNow(byHand);
    }

    /// <summary>
    /// Reads and checks the content folder again. Valid: it becomes the loaded content and the current scene is
    /// rebuilt at the next frame; true. Invalid: nothing changes, <see cref="Error"/> says why; false. A watched read
    /// that finds no file changed does nothing (editors touch files without changing them).
    /// </summary>
    public static bool ReloadNow(bool evenUnchanged = true)
    {
        string root = GameData.LoadedFrom ?? GameData.Root;
        var before = Hashes(root);
        var files = Changed(applied, before);
        if (files.Count == 0 && !evenUnchanged && Error == null) return true;

        Dictionary<string, DataAsset> a;
        Dictionary<string, LevelLayout> l;
        try
        {
            (a, l) = GameData.ReadAll(root);
        }
        catch (ContentException e)
        {
            if (Error != e.Message) Log.Warning($"Content not reloaded: {e.Message}");
            Error = e.Message;
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A reader fault must not end a designer's session: said like a content error, the game runs on.
            string why = $"{e.GetType().Name}: {e.Message}";
            if (Error != why) Log.Error($"Content not reloaded: {why}");
            Error = why;
            return false;
        }
        // A file written again while it was being read: read once more on the next frame.
        if (Changed(before, Hashes(root)).Count > 0) changed = true;

        var oldAssets = GameData.Assets;
        var oldLevels = GameData.Levels;
        string scene = Scenes.ActiveName;
        var lines = ContentChanges.Unfollowed(oldAssets, oldLevels, a, l, scene);
        foreach (var line in lines) Log.Warning($"Content reload: {line}");

        var player = World.FindFirst<Game.Player.PlayerController>();
        // No player to put back: NaN marks the position as not kept.
        pending = Scenes.Active == null ? null
            : new Restore(Scenes.Active, player?.Transform.Position ?? new(float.NaN),
                player?.Transform.Rotation ?? System.Numerics.Quaternion.Identity, GameStartEvent.IsActive);

        GameData.Use(a, l, root);
        GameScenes.Register();
        applied = before;
        Error = null;
        Unfollowed = lines;
        Applied++;
        Notice = (files.Count == 0 ? "Content reloaded (no file changed)" : "Content reloaded: " + string.Join(", ", files))
                 + (lines.Count > 0 ? "\n" + string.Join("\n", lines) : "");
        noticeAt = Time.RealtimeSinceStartup;
        Log.Info(Notice.Split('\n')[0]);
        // Saved values are in the store already (every write saves); the rebuilt scene reads them back.
        if (scene != null && Scenes.IsRegistered(scene)) Scenes.Load(scene);
        else pending = null;
        return true;
    }

    /// <summary>Once the rebuilt scene has woken: the player back where they stood, the start panel skipped when
    /// the game had been started.</summary>
    static void FinishRebuild()
    {
        var r = pending;
        pending = null;
        if (r.Started)
        {
            var panel = World.FindFirst<StartPanel>();
            if (panel != null && !GameStartEvent.IsActive) panel.TapToStart();
        }
        if (float.IsNaN(r.Position.X)) return;
        var player = World.FindFirst<Game.Player.PlayerController>();
        if (player == null) return;
        player.Transform.Position = r.Position;
        player.Transform.Rotation = r.Rotation;
        if (player.Body != null) player.Body.Velocity = System.Numerics.Vector3.Zero;
    }

    /// <summary>Every content file's hash by its path under the root (assets/items.json).</summary>
    static Dictionary<string, string> Hashes(string root)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root == null || !Directory.Exists(root)) return d;
        foreach (var path in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            try { d[rel] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { d[rel] = "unreadable"; }
        }
        return d;
    }

    static List<string> Changed(Dictionary<string, string> was, Dictionary<string, string> now)
    {
        var files = new List<string>();
        foreach (var (f, h) in now)
            if (!was.TryGetValue(f, out var old) || old != h) files.Add(Path.GetFileName(f) + (was.ContainsKey(f) ? "" : " (new)"));
        foreach (var f in was.Keys)
            if (!now.ContainsKey(f)) files.Add(Path.GetFileName(f) + " (removed)");
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
