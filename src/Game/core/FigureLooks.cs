using Plat;

namespace Game.Core;

/// <summary>Who a figure is, for its look: the player, a customer or a worker by job.</summary>
public enum FigureRole { Player, Customer, Porter, Waiter, Cleaner, Cashier, Operator }

/// <summary>One look of the palette: colours, hair, prop and height.</summary>
[Serializable]
public class FigureLookEntry
{
    public FigureRole role;
    public Color skin = new(0.96f, 0.78f, 0.64f);
    public Color shirt = new(0.25f, 0.5f, 0.85f);
    public Color trousers = new(0.2f, 0.22f, 0.3f);
    public Color hair = new(0.3f, 0.2f, 0.13f);
    public Color shoes = new(0.18f, 0.16f, 0.16f);
    public HairStyle hairStyle;
    public FigureProp prop;
    public Color propColor = new(0.9f, 0.3f, 0.25f);
    [ContentRange(1.2, 2.2)] public float height = 1.8f;

    public FigureLook ToLook() => new()
    {
        Skin = skin, Shirt = shirt, Trousers = trousers, Hair = hair, Shoes = shoes,
        HairStyle = hairStyle, Prop = prop, PropColor = propColor, Height = height,
    };
}

/// <summary>
/// The figure palette of the content (palette.json, asset "Palette"): a look for each role, several for customers
/// (taken round by variant). Roles the file leaves out keep the built-in look.
/// </summary>
public class FigurePalette : DataAsset, IContentChecked
{
    public List<FigureLookEntry> looks = new();

    public IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (looks == null) { yield return ("looks", "needs a list of looks"); yield break; }
        for (int i = 0; i < looks.Count; i++)
        {
            var l = looks[i];
            if (l == null) { yield return ($"looks[{i}]", "is empty"); continue; }
            if (!(l.height >= 1.2f && l.height <= 2.2f)) yield return ($"looks[{i}].height", "must be from 1.2 to 2.2 metres");
            if (!Enum.IsDefined(l.role)) yield return ($"looks[{i}].role", "is not a known role");
        }
        foreach (FigureRole r in Enum.GetValues<FigureRole>())
            if (!looks.Exists(l => l != null && l.role == r)) yield return ("looks", $"has no look for the role {r}");
    }
}

/// <summary>Looks by role, from the palette when the content is loaded, else built in.</summary>
public static class FigureLooks
{
    public const string PaletteName = "Palette";

    /// <summary>The look of a role; <paramref name="variant"/> picks among several (customers), taken round.</summary>
    public static FigureLook For(FigureRole role, int variant = 0)
    {
        var palette = Assets.Load<FigurePalette>(PaletteName);
        if (palette?.looks != null)
        {
            int count = 0;
            foreach (var l in palette.looks) if (l != null && l.role == role) count++;
            if (count > 0)
            {
                int pick = ((variant % count) + count) % count;
                foreach (var l in palette.looks)
                    if (l != null && l.role == role && pick-- == 0) return l.ToLook();
            }
        }
        return BuiltIn(role, variant);
    }

    /// <summary>How many looks the role has (customers several, everyone else one).</summary>
    public static int Count(FigureRole role)
    {
        var palette = Assets.Load<FigurePalette>(PaletteName);
        int n = palette?.looks?.Count(l => l != null && l.role == role) ?? 0;
        return n > 0 ? n : role == FigureRole.Customer ? BuiltInCustomers.Length : 1;
    }

    /// <summary>The role a worker's tag names ("Porter", "Waiter", "Cleaner", "Cashier"), else the operator's.</summary>
    public static FigureRole RoleOfTag(string tag) =>
        Enum.TryParse<FigureRole>(tag, true, out var r) && r != FigureRole.Player && r != FigureRole.Customer ? r : FigureRole.Operator;

    /// <summary>Puts the role's look on the figure and returns it, for chained colour changes.</summary>
    public static FigureRig SetRole(this FigureRig rig, FigureRole role, int variant = 0)
    {
        ArgumentNullException.ThrowIfNull(rig);
        rig.Look = For(role, variant);
        return rig;
    }

    static readonly FigureLook[] BuiltInCustomers =
    [
        new() { Hair = Color.FromHex("#3B2A20"), HairStyle = HairStyle.Long },
        new() { Hair = Color.FromHex("#1E1B1A"), HairStyle = HairStyle.Short },
        new() { Hair = Color.FromHex("#C99A4B"), HairStyle = HairStyle.Bun },
        new() { Hair = Color.FromHex("#7A3B22"), HairStyle = HairStyle.Short },
    ];

    static FigureLook BuiltIn(FigureRole role, int variant) => role switch
    {
        FigureRole.Customer => BuiltInCustomers[((variant % BuiltInCustomers.Length) + BuiltInCustomers.Length) % BuiltInCustomers.Length],
        FigureRole.Porter => new() { Shirt = Color.FromHex("#F4B942"), Prop = FigureProp.Cap, PropColor = Color.FromHex("#D1495B") },
        FigureRole.Waiter => new() { Shirt = Color.FromHex("#2A9D8F"), Prop = FigureProp.Apron, PropColor = Color.FromHex("#FAF3E0") },
        FigureRole.Cleaner => new() { Shirt = Color.FromHex("#6A994E"), Prop = FigureProp.Bandana, PropColor = Color.FromHex("#F2E863") },
        FigureRole.Cashier => new() { Shirt = Color.FromHex("#F7F7F2"), Prop = FigureProp.Tie, PropColor = Color.FromHex("#7B5EA7") },
        FigureRole.Operator => new() { Shirt = Color.FromHex("#5B8DEF"), Prop = FigureProp.Glasses, PropColor = Color.FromHex("#2B2D42") },
        _ => new() { Shirt = Color.FromHex("#E63946"), Hair = Color.FromHex("#2B1D14") },
    };
}
