/*
 * Runs the item registry inside the fully booted game instead of a small fixture. RunFixture boots
 * it, with saved values planted in beforeBoot, and the tests reach the panels through
 * ScreenManager or PrizePanel.Instance. One test checks what a saved level grants at boot and how
 * a won costume is put on; the other checks that ownership and used flags come back after a
 * restart.
 */
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Progression;

public class RegistryBootTests
{
    [Fact]
    public void TheBootedGameRegistersTheShippedItemsAndOwnsWhatTheLevelGrantsButNotItsCoins()
    {
        using var game = new RunFixture(beforeBoot: () =>
        {
            // Level 4 reaches the first four rewards, indexes 0 to 3. It has to be stored before
            // boot, because the grants asserted below are made while the game starts.
            Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 4);
            Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
        });
        var screens = ScreenManager.Instance!;
        var prizes = (PrizePanel)screens.GetScreen(ScreenType.PRIZE)!;
        Assert.Same(PrizePanel.Instance, prizes);
        var levels = screens.GetScreen<LevelUpPanel>()!;
        Assert.Equal(30, levels.GetMaxLevel());

        int coins = game.Coins.GetCoinCount();
        var rewards = UnlockableCatalogue.Shipped.m_levelUnlocks;
        Assert.True(prizes.GetIsUnlocked(prizes.GetUnlockableObject(UnlockableCatalogue.DEFAULT_COSTUME)));
        for (int i = 0; i < 3; i++) Assert.True(prizes.GetIsUnlocked(rewards[i]), rewards[i]!.Name);
        Assert.Equal(UnlockableType.RESOURCE, rewards[3]!.m_unlockableType);
        Assert.False(prizes.GetIsUnlocked(rewards[3]));     // the level's coin reward is not paid again
        // Index 4 is the first reward beyond level 4, which pins the upper edge of the grant.
        Assert.False(prizes.GetIsUnlocked(rewards[4]));
        Assert.Equal(coins, game.Coins.GetCoinCount());
        Assert.Contains("\"m_name\":\"UpsideDownHat\"", Preferences.GetString(PrizePanel.PRIZE_KEY));

        // The prize screen hands a won costume to the costume screen, which puts it on and keeps it, and returns to the results.
        prizes.m_lastUnlock = prizes.GetUnlockableObject("Mint");
        // The item to equip is taken from m_lastUnlock, which is why the test can set that field
        // directly and skip a random draw.
        prizes.EquipLastUnlockedItem();
        Assert.Equal("Mint", Preferences.GetString(CostumePanel.SELECTED_COSTUME_KEY));
        Assert.Same(screens.GetScreen<CostumePanel>(), screens.GetScreen(ScreenType.COSTUME));
        prizes.ClosePrizeDisplay();
    }

    [Fact]
    public void TheSavedStateSurvivesARestart()
    {
        using var game = new RunFixture();
        var crown = PrizePanel.Instance!.GetUnlockableObject("Crown");
        PrizePanel.Instance.UnlockObject(crown);
        PrizePanel.Instance.SetIsUsed(crown, true);
        game.Restart();
        // The registry is fetched again after the restart, and the items are looked up by name in
        // it, so the answers come from reloaded state and not from the objects used before.
        var again = PrizePanel.Instance!;
        Assert.True(again.GetIsUnlocked(again.GetUnlockableObject("Crown")));
        Assert.True(again.GetIsUsed(again.GetUnlockableObject("Crown")));
        Assert.False(again.GetIsUnlocked(again.GetUnlockableObject("TopHat")));
    }
}
