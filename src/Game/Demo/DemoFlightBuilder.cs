using System.Runtime.CompilerServices;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Player;
using Plat;

namespace Game.Demo;

/// <summary>
/// The "flightDemo" kind: the debug stream of the flight kit on the level's player. F2 starts and stops it; it
/// starts on when the run asked for it (--demo flights). Fields: "player" (the player entry's id), optional
/// "capacity" (items on the back at most) and "pileSize".
/// </summary>
internal static class DemoFlightBuilder
{
#pragma warning disable CA2255 // the kind registers itself with the builder registry when the game loads
    [ModuleInitializer]
    internal static void Register() => LevelBuilders.Register("flightDemo", Build);
#pragma warning restore CA2255

    static void Build(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var playerId = e.String("player");
        int capacity = e.Int("capacity", 10, min: 1, max: 40);
        int pileSize = e.Int("pileSize", 14, min: 1, max: 60);
        var kinds = DemoFlights.Kinds(id => ctx.Asset<ScriptableInventoryItem>(id));
        ctx.Later(() =>
        {
            var player = ctx.Object(playerId) ?? throw e.Error("player", $"no object with id \"{playerId}\"");
            if (player.GetComponent<PlayerController>() == null) throw e.Error("player", $"object \"{playerId}\" is not a player");
            var back = player.GetComponentInChildren<CharacterGrid>(includeInactive: true)
                ?? throw e.Error("player", $"the player \"{playerId}\" has no back stack");
            DemoFlights.InstallOnPlayer(root, player.Transform, back, kinds, capacity, pileSize, DemoFlights.Enabled);
        });
    }
}
