namespace Plat;

/// <summary>
/// A picture by name. There are no art files: the window paints each known name from shapes (see
/// <see cref="Sprites.IconNames"/>); an unknown name draws as a plain rounded tile. Tint multiplies the painted colours.
/// </summary>
public sealed class Sprite : DataAsset
{
    /// <summary>Width over height, used by keep-aspect fitting.</summary>
    public float Aspect = 1f;
    public Color Tint = Color.White;

    public Sprite() { }
    public Sprite(string name, float aspect = 1f) { Name = name; Aspect = aspect; }
    public Sprite(string name, Color tint, float aspect = 1f) { Name = name; Tint = tint; Aspect = aspect; }
}

/// <summary>The shared icon sprites, one instance per name.</summary>
public static class Sprites
{
    public static readonly string[] IconNames =
    [
        "yarn", "cloth", "coat", "dress", "socks", "banknote", "trash", "lock", "hand", "arrow", "gear", "speaker",
        "circle", "ring", "rounded", "square", "star", "check", "cross", "vibration", "music",
    ];

    static readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    /// <summary>The sprite of that name (made on first use, so any name works; the known ones have their own drawing).</summary>
    public static Sprite Get(string name)
    {
        name ??= "square";
        if (!byName.TryGetValue(name, out var s))
        {
            s = new Sprite(name);
            byName[name] = s;
        }
        return s;
    }

    public static bool IsKnown(string name) => Array.IndexOf(IconNames, name) >= 0;
}
