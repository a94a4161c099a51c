/*
 * Loads Level_01 and checks that the player is tied to the same asset objects as the rest of the
 * level, then buys capacity steps and loads the level again. LoadLevel resets nothing, so each
 * test calls Fresh.Start once beforehand. That is what lets the second load in the capacity test
 * see the values saved by the purchases.
 */
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Progression;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The level's player entry: the shared assets it connects and the carry capacity upgrade.</summary>
public class PlayerLevelWiringTests
{
    const float Dt = 1f / 60f;

    static PlayerInventory LoadLevel()
    {
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        return World.FindFirst<PlayerInventory>();
    }

    [Fact]
    public void The_player_connects_the_shared_assets_the_rest_of_the_level_reads()
    {
        Fresh.Start();
        var inventory = LoadLevel();
        var provider = Fresh.Asset<PlayerProvider>("Player");

        // These checks compare identity, not content: an equal copy would leave other readers of
        // the asset looking at an object nobody connected.
        Assert.Same(provider, inventory.playerProvider);
        Assert.Same(inventory, provider.PlayerInventory);
        Assert.Same(World.FindFirst<PlayerController>(), provider.PlayerController);
        Assert.Same(provider, CameraFollow.Instance.playerProvider);
        Assert.Same(inventory, Fresh.Asset<ScriptableInventory>("PlayerInv").ConnectedInventory);
        Assert.Same(Fresh.Asset<UpgradeItemData_PlayerCapacity>("UP_PlayerCapacity"), inventory.upgradeItem);
        Assert.Same(Fresh.Asset<InventoryItem_Cash>("cash"), inventory.cash);
        Assert.Contains(inventory.upgradeItem, UpgradeDataManager.Instance.allUpgradedData);
    }

    // Steps 30 -> 8 and 90 -> 10 of the level's carry capacity; the capacity and its saved value follow each step,
    // also into the next load.
    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 8)]
    [InlineData(2, 10)]
    public void The_capacity_upgrade_is_offered_and_the_players_capacity_follows_each_purchase(int steps, int capacity)
    {
        Fresh.Start();
        var inventory = LoadLevel();
        var upgrade = inventory.upgradeItem;
        Assert.True(upgrade.IsUnlocked);
        Assert.True(upgrade.CanBePurchased);

        // 500 covers both steps, which cost 30 + 90 = 120 together.
        inventory.Add(inventory.cash, 500);
        Assert.Equal(0, inventory.ItemsCount); // cash takes no room
        // With steps = 0 the loop does not run, so the first row checks the starting capacity of
        // 6.
        for (int i = 0; i < steps; i++) Assert.True(upgrade.Purchase(inventory, inventory.cash));

        Assert.Equal(capacity, PlayerMaxCapacity.Value);
        Assert.Equal(capacity, inventory.Capacity);
        Assert.Equal(steps, upgrade.UpgradeLevel);

        // The inventory is fetched again because the earlier one belongs to the previous load.
        inventory = LoadLevel();
        Assert.Equal(capacity, inventory.Capacity);
        Assert.Equal(capacity, (int)inventory.upgradeItem.value);
    }
}
