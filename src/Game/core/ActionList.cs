using Plat;

namespace Game.Core;

/// <summary>
/// A designer-wired callback list: named actions with an optional argument, written in content as "Name" or
/// "Name(arg)" and resolved into delegates when the level is built. Unknown names are content errors.
/// Modules add their actions with <see cref="Define"/>.
/// </summary>
public sealed class ActionList
{
    /// <summary>Builds the delegate of one action from its argument (null when none was given).</summary>
    public delegate Action Maker(string arg, IContentLookup lookup);

    static readonly Dictionary<string, (Maker make, bool needsArg)> actions = new(StringComparer.Ordinal);

    public readonly List<(string Name, string Arg)> Entries = new();
    Action resolved;

    static ActionList()
    {
        Define("PanelShow", (arg, l) => { var p = l.Asset<PanelEvent>(arg) ?? throw Missing(arg); return p.Show; }, needsArg: true);
        Define("PanelHide", (arg, l) => { var p = l.Asset<PanelEvent>(arg) ?? throw Missing(arg); return p.Hide; }, needsArg: true);
        Define("AddToLevel", (_, _) => LevelNumber.AddToLevel);
        Define("Log", (arg, _) => () => Log.Info(arg ?? ""));
    }

    static ArgumentException Missing(string arg) => new($"no PanelEvent named \"{arg}\"");

    public static void Define(string name, Maker make, bool needsArg = false) => actions[name] = (make, needsArg);

    public static bool IsDefined(string name) => actions.ContainsKey(name);

    public bool IsEmpty => Entries.Count == 0;

    public void Invoke() => resolved?.Invoke();

    /// <summary>Splits "Name(arg)" into its parts; false when the text is not of that form.</summary>
    public static bool TryParse(string text, out string name, out string arg)
    {
        name = arg = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        int open = text.IndexOf('(');
        if (open < 0) { name = text; return IsIdentifier(name); }
        if (!text.EndsWith(')')) return false;
        name = text[..open].Trim();
        arg = text[(open + 1)..^1].Trim();
        return IsIdentifier(name) && arg.Length > 0;
    }

    static bool IsIdentifier(string s) => s.Length > 0 && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>Resolves every entry; the problem of the first bad one is thrown as an ArgumentException.</summary>
    public static ActionList Resolve(IEnumerable<string> texts, IContentLookup lookup)
    {
        var list = new ActionList();
        foreach (var text in texts)
        {
            if (!TryParse(text, out var name, out var arg)) throw new ArgumentException($"\"{text}\" is not an action (write Name or Name(argument))");
            if (!actions.TryGetValue(name, out var a)) throw new ArgumentException($"unknown action \"{name}\"");
            if (a.needsArg && arg == null) throw new ArgumentException($"action \"{name}\" needs an argument");
            var d = a.make(arg, lookup);
            list.Entries.Add((name, arg));
            list.resolved += d;
        }
        return list;
    }
}
