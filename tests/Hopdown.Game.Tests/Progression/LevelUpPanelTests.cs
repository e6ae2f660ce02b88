/*
 * Checks how LevelUpPanel turns its experience brackets and reward list into level requirements,
 * unlock levels and pictures, and how it carries a level saved under an older reward list over to
 * the new one. Levels builds the registry and a bare panel; a test then writes Preferences and,
 * where start-up matters, calls ForceStart, which runs the migration. Level and experience live in
 * Preferences, so those values must be set before the call that reads them. Some tests open a
 * second PreferencesStore on the same file to show that a value reached the disk. The list check
 * and the bar fill are static and need no panel.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Collections;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Progression;

public class LevelUpPanelTests
{
    /// <summary>Eight rewards, the one of level 7 a hat; a registry that holds them all.</summary>
    private static (RegistryFixture, LevelUpPanel, List<UnlockableObject?>) Levels(int bracketFive = 2000, Action? beforeStart = null)
    {
        var rewards = new List<UnlockableObject?>();
        for (int i = 0; i < 8; i++)
            rewards.Add(RegistryFixture.Item("Reward" + (i + 1), i == 6 ? UnlockableType.HAT : UnlockableType.COSTUME));
        // Default is registered but is not a reward, which gives the tests an item without an
        // unlock level.
        var registry = new List<UnlockableObject?> { RegistryFixture.Item("Default", UnlockableType.COSTUME, gachable: false) };
        registry.AddRange(rewards);
        // The beforeStart action goes to the fixture, so a test can plant saved values ahead of
        // its start.
        var f = new RegistryFixture(registry, beforeStart);
        var panel = new GameObject("LevelUpPanel").AddComponent<LevelUpPanel>();
        // Index 5 can be varied because it plays two parts under fudging: it caps the requirements
        // of the lower levels and is the first bracket used as it stands.
        panel.m_tweenedExperienceBrackets = new List<int> { 500, 800, 1100, 1400, 1700, bracketFive, 2300, 2600 };
        panel.m_tweenedLevelUnlock = rewards;
        return (f, panel, rewards);
    }

    /// <summary>
    /// Half the gain is rounded down to whole hundreds and 100 is added: 99 halves to 49, which
    /// leaves 0 + 100 = 100, and 900 halves to 450, which gives 400 + 100 = 500. The result does
    /// not drop below the saved requirement unless bracket 5 is lower than that.
    /// </summary>
    [Theory]
    // saved requirement, its level index, experience in hand, level asked, gained, bracket 5 -> requirement
    [InlineData(-1, -1, 0, 2, 730, 2000, 400)]      // half of 730 is 365: 300 + 100, not capped
    [InlineData(-1, -1, 0, 0, 99, 2000, 100)]
    [InlineData(400, 2, 0, 2, 5000, 2000, 400)]     // the first ask at a level fixes it
    [InlineData(400, 2, 100, 3, 500, 2000, 400)]    // max(300, 400)
    [InlineData(400, 2, 100, 3, 500, 300, 300)]     // ... unless bracket 5 is lower
    [InlineData(400, 2, 0, 3, 900, 2000, 500)]
    [InlineData(400, 2, 700, 3, 900, 2000, 1000)]   // more than twice in hand: the gain itself, rounded, plus 100
    [InlineData(-1, -1, 0, 5, 730, 2000, 2000)]     // level index 5 and above: the brackets
    [InlineData(-1, -1, 0, 99, 730, 2000, 2600)]    // past the end: the last bracket
    public void FudgedRequirementsFollowTheFirstScores(int saved, int savedLevel, int xp, int level, int gained, int bracketFive, int expected)
    {
        var (f, panel, _) = Levels(bracketFive);
        using (f)
        {
            // A saved value of -1 means that nothing was saved, so neither key is written and the
            // panel meets a fresh player.
            if (saved != -1) { Preferences.SetInt(LevelUpPanel.SAVED_XP_COUNT, saved); Preferences.SetInt(LevelUpPanel.SAVED_LEVEL_COUNT, savedLevel); }
            Preferences.SetInt(LevelUpPanel.XP_KEY, xp);
            panel.ForceStart();
            panel.m_usingFudging = true;
            Assert.Equal(expected, panel.GetLevelXP(level, gained));
            // Only an ask below the fudging limit, at a level other than the saved one, fixes a
            // new requirement. The other rows have nothing new to store.
            if (level < LevelUpPanel.FUDGING_LEVEL_MAX && savedLevel != level)
            {
                // A fresh store on the same file sees only what was written out, not what is
                // merely held in memory.
                var stored = new PreferencesStore(Preferences.Store.FilePath);
                Assert.Equal(expected, stored.GetInt(LevelUpPanel.SAVED_XP_COUNT));
                Assert.Equal(level, stored.GetInt(LevelUpPanel.SAVED_LEVEL_COUNT));
            }
        }
    }

    [Fact]
    public void WithoutFudgingEveryLevelUsesItsBracket()
    {
        var (f, panel, _) = Levels();
        using (f)
        {
            panel.ForceStart();
            // Level index 2 reads the third bracket, 1100, and the 730 gained plays no part.
            // Nothing is saved either, as the next assertion shows.
            Assert.Equal(1100, panel.GetLevelXP(2, 730));
            Assert.False(Preferences.HasKey(LevelUpPanel.SAVED_XP_COUNT));
            Assert.Equal(8, panel.GetMaxLevel());
        }
    }

    [Fact]
    public void UnlockLevelsArePositionsPlusOneAndAnOwnedHatCountsAsTheMaximum()
    {
        var (f, panel, rewards) = Levels();
        using (f)
        {
            Assert.Equal(1, panel.GetUnlockLevel(rewards[0]));
            Assert.Equal(7, panel.GetUnlockLevel(rewards[6]));
            Assert.Equal(-1, panel.GetUnlockLevel(f["Default"]));
            Assert.Equal(-1, panel.GetUnlockLevel(RegistryFixture.Item("Reward1", UnlockableType.COSTUME))); // the same name is not the same item
            Assert.Equal(-1, panel.GetUnlockLevel(null));
            // Once owned, the hat moves from level 7 to 8, the length of the reward list.
            f.Prizes.UnlockObject(rewards[6]);
            Assert.Equal(8, panel.GetUnlockLevel(rewards[6]));
            f.Prizes.UnlockObject(rewards[2]);
            Assert.Equal(3, panel.GetUnlockLevel(rewards[2]));  // only hats move
        }
    }

    /// <summary>
    /// The saved level says how many of the old rewards were reached. Level 3 covers the first
    /// three, whose new levels are 2, 7 and 4, so the player lands on 7; level 1 covers only the
    /// one at new level 2; level 0 covers none and stays 0.
    /// </summary>
    [Theory]
    // the player's level, whether the hat among the old rewards is owned -> level after, items unlocked
    [InlineData(3, false, 7)]
    [InlineData(3, true, 7)]      // an owned hat among them does not send the player to the maximum
    [InlineData(1, false, 2)]
    [InlineData(0, false, 0)]
    public void ALevelReachedUnderTheOlderRewardsMovesToTheBestOfThemInTheNewList(int level, bool hatOwned, int expected)
    {
        // The level is planted before the fixture starts, as a save from an earlier session would
        // be.
        var (f, panel, rewards) = Levels(beforeStart: () => Preferences.SetInt(LevelUpPanel.LEVEL_KEY, level));
        using (f)
        {
            // GetUnlockLevel reports 8 for an owned hat, so this case shows that the migration
            // goes by the hat's place in the list, 7, instead.
            if (hatOwned) f.Prizes.UnlockObject(rewards[6]);
            panel.m_levelUnlocks = new List<UnlockableObject?> { rewards[1], rewards[6], rewards[3], rewards[7] }; // new levels 2, 7, 4, 8
            Preferences.SetInt(LevelUpPanel.XP_KEY, 55);
            panel.ForceStart();

            Assert.Equal(expected, LevelUpPanel.GetCurrentLevel());
            Assert.Equal(55, LevelUpPanel.GetCurrentXP());
            // Every reward up to the new level is unlocked, including those the old list never
            // held, such as Reward1. Rewards above it stay locked.
            for (int i = 0; i < rewards.Count; i++)
                Assert.Equal(i < expected || (hatOwned && i == 6), f.Prizes.GetIsUnlocked(rewards[i]));
            // The migration mark and the moved level must both be on disk. A mark saved without
            // the level would stop the move from being tried again.
            var stored = new PreferencesStore(Preferences.Store.FilePath);
            Assert.Equal(1, stored.GetInt(LevelUpPanel.TWEENED_MIGRATION_KEY));
            Assert.Equal(expected, stored.GetInt(LevelUpPanel.LEVEL_KEY));
            Assert.Same(rewards, panel.m_levelUnlocks);           // the working list is the new one
        }
    }

    [Fact]
    public void TheMigrationRunsOncePerInstallation()
    {
        var (f, panel, rewards) = Levels(beforeStart: () =>
        {
            Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 2);
            Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
        });
        using (f)
        {
            // Without the mark, level 2 would move to 8, the new level of both old entries. An
            // unchanged level and a locked reward show that the mark stops the migration.
            panel.m_levelUnlocks = new List<UnlockableObject?> { rewards[7], rewards[7] };
            panel.ForceStart();
            Assert.Equal(2, LevelUpPanel.GetCurrentLevel());
            Assert.False(f.Prizes.GetIsUnlocked(rewards[7]));
        }
    }

    [Fact]
    public void TheNextRewardPictureIsTheNextLevelsAndThePlayersOwnAtTheEnd()
    {
        var (f, panel, rewards) = Levels();
        using (f)
        {
            panel.m_playerSprite = f["Default"].m_texture;
            // The current level doubles as the index of the next reward, because the reward of
            // level 1 sits at index 0. Level 5 therefore shows index 5, and level 8 has no entry
            // left and falls back to the player's picture.
            Assert.Same(rewards[0]!.m_texture, panel.GetNextUnlockImage());
            Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 5);
            Assert.Same(rewards[5]!.m_texture, panel.GetNextUnlockImage());
            Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 8);
            Assert.Same(panel.m_playerSprite, panel.GetNextUnlockImage());
        }
    }

    /// <summary>
    /// The accepted case has six positive brackets and no more rewards than brackets. An empty list
    /// gets its own message although it also has fewer than six entries, and a bad bracket is named
    /// by its zero-based index.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, "no experience brackets")]
    [InlineData(new[] { 500, 800, 0, 1400, 1700, 2000 }, 6, "bracket 2 is 0")]
    [InlineData(new[] { 500, 800, 1100, -5, 1700, 2000 }, 6, "bracket 3 is -5")]
    [InlineData(new[] { 500, 800, 1100, 1400, 1700 }, 5, "at least 6")]
    [InlineData(new[] { 500, 800, 1100, 1400, 1700, 2000 }, 7, "7 level rewards")]
    [InlineData(new[] { 500, 800, 1100, 1400, 1700, 2000 }, 6, null)]
    public void LevelListsTheRulesCannotUseAreRefused(int[] brackets, int rewards, string? fault)
    {
        // Null means that the lists are usable; otherwise only the telling part of the message is
        // matched.
        string? found = LevelUpPanel.CheckLists(brackets, rewards);
        if (fault == null) Assert.Null(found);
        else Assert.Contains(fault, found);
    }

    /// <summary>
    /// The share is capped at a full bar, so 900 of 500 gives 1 and not 1.8.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 0f)]
    [InlineData(250, 500, 0.5f)]
    [InlineData(333, 1000, 0.333f)]   // a fraction, not whole-number division
    [InlineData(900, 500, 1f)]
    public void TheHouseBarFillsByTheShareOfTheLevel(int xp, int needed, float fill) =>
        Assert.Equal(fill, LevelUpPanel.FillOf(xp, needed), 3);
}
