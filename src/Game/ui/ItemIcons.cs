using Game.Items;
using Plat;

namespace Game.UI;

/// <summary>
/// The picture of an item kind on the HUD. Kinds name their icon in content ("ico_cash", "ico_worn_coat"); the window
/// paints a fixed set of pictures, so the name is mapped onto those: worn clothes are their clothes' picture, greyed.
/// </summary>
public static class ItemIcons
{
    static readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);
    static readonly Color Worn = new(0.62f, 0.58f, 0.55f);

    public static Sprite For(ScriptableInventoryItem kind) => kind == null ? Sprites.Get("square") : For(kind.icon ?? kind.id);

    public static Sprite For(string icon)
    {
        icon ??= "square";
        if (byName.TryGetValue(icon, out var s)) return s;
        var name = icon.StartsWith("ico_", StringComparison.Ordinal) ? icon[4..] : icon;
        bool worn = name.StartsWith("worn_", StringComparison.Ordinal);
        if (worn) name = name[5..];
        if (name == "cash" || name == "money") name = "banknote";
        s = worn ? new Sprite(name, Worn) : Sprites.Get(name);
        byName[icon] = s;
        return s;
    }
}
