using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.Replay;

/// <summary>
/// The state a replay must arrive at: every saved value, what every live inventory holds, and where every
/// character (player, customers, workers, trucks) and item graphic stands, bit for bit. Walks the loaded scenes in
/// hierarchy order and allocates nothing, so the recording's trail can hash while the game runs.
/// </summary>
public static class GameStateHash
{
    public static StateHash Compute()
    {
        ulong holdings = Seed, positions = Seed;
        Walk(Scenes.Active, ref holdings, ref positions);
        Walk(World.BuildingScene, ref holdings, ref positions);
        Walk(World.KeptScene, ref holdings, ref positions);
        return new StateHash(Prefs.ContentHash(), holdings, positions);
    }

    const ulong Seed = 0xCBF29CE484222325UL;
    const ulong Prime = 0x100000001B3UL;

    static void Walk(Scene scene, ref ulong holdings, ref ulong positions)
    {
        if (scene == null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].Transform, ref holdings, ref positions);
    }

    static void Walk(Transform t, ref ulong holdings, ref ulong positions)
    {
        var o = t.Owner;
        if (!o.ActiveInHierarchy || o.IsTemplate) return;
        var components = o.Components;
        bool placed = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Inventory inv)
            {
                holdings = Text(holdings, o.Name);
                var items = inv.InventoryItems;
                for (int k = 0; k < items.Count; k++)
                {
                    var (id, n) = items.GetAt(k);
                    holdings = Text(holdings, id);
                    holdings = (holdings ^ (uint)n) * Prime;
                }
            }
            else if (!placed && c is Imover or PickupGraphics or TruckHandler)
            {
                placed = true;
                positions = Text(positions, o.Name);
                var p = t.Position;
                positions = (positions ^ (uint)BitConverter.SingleToInt32Bits(p.X)) * Prime;
                positions = (positions ^ (uint)BitConverter.SingleToInt32Bits(p.Y)) * Prime;
                positions = (positions ^ (uint)BitConverter.SingleToInt32Bits(p.Z)) * Prime;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), ref holdings, ref positions);
    }

    static ulong Text(ulong h, string s)
    {
        if (s == null) return h * Prime;
        foreach (char c in s) h = (h ^ c) * Prime;
        return (h ^ (ulong)s.Length) * Prime;
    }
}
