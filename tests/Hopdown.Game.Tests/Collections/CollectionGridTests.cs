/*
 * Checks the grids of unlockable items: their order, ribbons, badge, selection, and the level and
 * price texts on the hat buttons. The tests fill a RegistryFixture, build a panel over its prize
 * panel with Grid, and then read the buttons back by item name. A grid is built once, on the first
 * badge query or ForceStart, so ownership, coins and perk levels are set before that call, and
 * later changes reach the buttons through Refresh or RefreshPerks.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Tests.Collections;

public class CollectionGridTests
{
    /// <summary>
    /// The item type is set after the build and before any query, because the panel picks its items
    /// by type when the grid is first asked for. Without a default item the template button stays
    /// hidden.
    /// </summary>
    private static T Grid<T>(RegistryFixture f, UnlockableType type, UnlockableObject? defaultItem = null) where T : UnlockablePanel, new()
    {
        var canvas = UiFactory.ScreenCanvas("Canvas", CollectionScreens.REFERENCE);
        var panel = CollectionScreens.Build<T>(canvas.Transform, "Hats", f.Prizes, defaultItem);
        panel.m_unlockableType = type;
        return panel;
    }

    /// <summary>The item names of the grid's visible buttons, in the order they are drawn.</summary>
    private static string[] Shown(UnlockablePanel panel) => panel.m_buttonParent!.Transform.Children
        .Where(t => t.GameObject.ActiveSelf)
        .Select(t => t.GameObject.GetComponent<UnlockableEquipButton>()!.GetUnlockableObject()!.Name).ToArray();

    /// <summary>
    /// Single also fails the test when an item has two buttons, so this lookup guards against a
    /// grid that is filled twice.
    /// </summary>
    private static UnlockableEquipButton Button(UnlockablePanel panel, string name) =>
        panel.m_unlockableButtons.Single(b => b.GetUnlockableObject()!.Name == name);

    /// <summary>
    /// TopHat stands among the costumes on purpose: a costume grid has to leave it out and still
    /// keep Sky and Coal in order behind it.
    /// </summary>
    private static List<UnlockableObject?> Costumes() => new()
    {
        RegistryFixture.Item("Default", UnlockableType.COSTUME, gachable: false),
        RegistryFixture.Item("Mint", UnlockableType.COSTUME),
        RegistryFixture.Item("Berry", UnlockableType.COSTUME),
        RegistryFixture.Item("TopHat", UnlockableType.HAT),
        RegistryFixture.Item("Sky", UnlockableType.COSTUME),
        RegistryFixture.Item("Coal", UnlockableType.COSTUME),
    };

    [Fact]
    public void OwnedItemsComeFirstInRegistryOrderAndUnlookedOnesCarryTheRibbonAndTheBadge()
    {
        using var f = new RegistryFixture(Costumes());
        // Coal is granted before Berry but stands after it in the registry, so the expected
        // Default, Berry, Coal tells registry order from the order of the grants. Default counts
        // as owned without a grant, which makes the count 3.
        f.Prizes.UnlockObject(f["Coal"]);
        f.Prizes.UnlockObject(f["Berry"]);
        f.Prizes.SetIsUsed(f["Berry"], true);
        var grid = Grid<UnlockablePanel>(f, UnlockableType.COSTUME);

        Assert.True(grid.GetShouldHighlight());              // a badge query builds the grid
        Assert.Equal(3, grid.GetUnlockedCount());
        Assert.Equal(new[] { "Default", "Berry", "Coal", "Mint", "Sky" }, Shown(grid));
        Assert.False(grid.m_buttonRef!.ActiveSelf);          // no default item: the template stays hidden
        // A ribbon needs an item that is owned and not yet used: Default and Coal have one, Berry
        // was marked used above, and Mint and Sky are locked.
        Assert.Equal(new[] { true, false, true, false, false }, new[] { "Default", "Berry", "Coal", "Mint", "Sky" }.Select(n => Button(grid, n).m_newRibbon!.ActiveSelf));
        Assert.Equal(UnlockableEquipButton.LOCKED_ICON, Button(grid, "Mint").m_image!.Color);
        Assert.Equal(Color.White, Button(grid, "Coal").m_image!.Color);
        Assert.Same(f["Default"].m_visualRef, grid.GetUnusedUnlockableVisual());

        // Looking at an owned item takes its ribbon and marks it used; the badge goes once all are seen.
        Button(grid, "Default").OnClicked();
        Assert.False(Button(grid, "Default").m_newRibbon!.ActiveSelf);
        Assert.True(f.Prizes.GetIsUsed(f["Default"]));
        Assert.Same(f["Default"], grid.m_selectedObj);
        Assert.Same(Backings.HIGHLIGHTED, ButtonBacking.Of(Button(grid, "Default").m_backingImage));
        Assert.True(grid.GetShouldHighlight());
        // Coal is the last owned item not yet looked at, so highlighting it turns the badge off.
        // It also takes the highlight from Default, whose backing falls back to the regular one.
        grid.HighlightSelected(Button(grid, "Coal"), true);
        Assert.Same(Backings.REGULAR, ButtonBacking.Of(Button(grid, "Default").m_backingImage));
        Assert.False(grid.GetShouldHighlight());
        Assert.Equal("Coal", grid.m_selectedText!.Value);   // no translation: the bare asset name
        Assert.Same(f["Coal"].m_texture, grid.m_selectedImage!.Sprite);
        Assert.DoesNotContain(grid.m_unlockableButtons, b => b.m_unlockableLabel!.GameObject.ActiveSelf && b != Button(grid, "Coal"));

        // A press on a copy of the template answers for that copy's item.
        ExecuteEvents.Execute<ISubmitHandler>(Button(grid, "Sky").GameObject, h => h.OnSubmit(new BaseEventData()));
        Assert.Same(f["Sky"], grid.m_selectedObj);
        Assert.True(Button(grid, "Sky").m_unlockableLabel!.GameObject.ActiveSelf);
        Assert.False(f.Prizes.GetIsUsed(f["Mint"]));
    }

    [Fact]
    public void TheDefaultItemIsOwnedSelectedAndEquippedAtBuildAndARefreshKeepsItSo()
    {
        using var f = new RegistryFixture(Costumes());
        var grid = Grid<UnlockablePanel>(f, UnlockableType.COSTUME, defaultItem: f["Mint"]);
        grid.ForceStart();
        var mint = Button(grid, "Mint");
        Assert.Same(grid.m_buttonRef, mint.GameObject);      // the template is the default item's button
        Assert.True(mint.GetIsUnlocked());
        Assert.False(f.Prizes.GetIsUnlocked(f["Mint"]));     // whatever the registry says
        Assert.Same(Backings.HIGHLIGHTED_EQUIPPED, ButtonBacking.Of(mint.m_backingImage));
        Assert.Same(mint, grid.m_selectedButton);
        // Two are owned: Default, and Mint as the grid's default item, which the registry still
        // calls locked.
        Assert.Equal(2, grid.GetUnlockedCount());
        Assert.Equal(new[] { "Default", "Mint", "Berry", "Sky", "Coal" }, Shown(grid));

        // Built once: asking again or opening does not add buttons.
        int buttons = grid.m_unlockableButtons.Count;
        grid.ForceStart();
        Assert.Equal(buttons, grid.m_unlockableButtons.Count);

        // A grant elsewhere: the new owner moves among the owned in registry order, the count stays.
        f.Prizes.UnlockObject(f["Sky"]);
        grid.Refresh();
        Assert.Equal(new[] { "Default", "Mint", "Sky", "Berry", "Coal" }, Shown(grid));
        Assert.True(mint.GetIsUnlocked());
        Assert.Equal(2, grid.GetUnlockedCount());
        Assert.True(Button(grid, "Sky").m_newRibbon!.ActiveSelf);
    }

    /// <summary>
    /// Coins do not matter while the split is on. With it off the price of 900 shows whether the
    /// purse holds 1000 or 10, and only m_canAfford tells the two apart.
    /// </summary>
    [Theory]
    // experience split on, coins -> locked hat's level text, cost shown
    [InlineData(true, 1000, "Unlocks at level 2", false)]
    [InlineData(false, 1000, "Buy", true)]
    [InlineData(false, 10, "Buy", true)]
    public void ALockedHatShowsItsLevelWithTheExperienceSplitAndItsPriceWithout(bool split, int coins, string level, bool costShown)
    {
        // The user id has to be in the store before the ReplayManager is added below, so it is
        // saved in beforeStart.
        using var f = new RegistryFixture(coins: coins, beforeStart: () =>
        {
            // The split comes from the last letter of the user id: 'L' is TWEENED_LEVELS, 'A' the control group.
            Preferences.SetString("ReplayUserID", split ? "test-L" : "test-A");
        });
        new GameObject("ReplayManager").AddComponent<ReplayManager>();
        var screens = new GameObject("ScreenManager").AddComponent<ScreenManager>();
        var levels = new GameObject("LevelUpPanel", screens.Transform).AddComponent<LevelUpPanel>();
        levels.m_tweenedExperienceBrackets = new List<int> { 100, 100, 100, 100, 100, 100 };
        // The place in this list gives the level, counted from one: Crown is the second entry and
        // so reads "Unlocks at level 2".
        levels.m_tweenedLevelUnlock = new List<UnlockableObject?> { f["Mint"], f["Crown"], f["Berry"], f["TopHat"], f["CoinPouch"], f["HatSlotTwo"] };
        var hats = Grid<HatPanel>(f, UnlockableType.HAT);
        hats.ForceStart();

        var crown = Button(hats, "Crown");
        Assert.Equal(level, crown.m_levelText!.Value);
        Assert.Equal(costShown, crown.m_costText!.GameObject.ActiveSelf);
        if (costShown) Assert.Equal("900", crown.m_costText.Value);
        Assert.Equal(!split && coins >= 900, crown.m_canAfford);
    }

    [Fact]
    public void AnOwnedHatShowsItsLevelAndItsNextPriceAndAMaxedHatShowsNoCost()
    {
        using var f = new RegistryFixture(coins: 250);
        // The fixture's visuals are empty objects, so the hats get visuals that carry a Hat
        // component before the grid is built.
        foreach (var hat in f.Prizes.GetUnlockablesOfType(UnlockableType.HAT))
            hat.m_visualRef = new Prefab("Hat_" + hat.Name, () => new GameObject("Hat_" + hat.Name).AddComponent<Hat>().GameObject);
        f.Prizes.UnlockObject(f["TopHat"]);
        f.Prizes.UnlockObject(f["Crown"]);
        // The level shown is the sum of both perks: 2 + 1 gives "Lvl 3" and 5 + 5 gives "Lvl 10".
        Preferences.SetInt("TopHat_perkOneLevel", 2);
        Preferences.SetInt("TopHat_perkTwoLevel", 1);
        Preferences.SetInt("Crown_perkOneLevel", 5);
        Preferences.SetInt("Crown_perkTwoLevel", 5);
        var hats = Grid<HatPanel>(f, UnlockableType.HAT);
        hats.ForceStart();

        var top = Button(hats, "TopHat");
        Assert.Equal("Lvl 3", top.m_levelText!.Value);
        // Entry 1 of the fixture's perk prices 100, 200, 400, 800, 1600 is 200, which the 250
        // coins cover.
        Assert.Equal("200", top.m_costText!.Value);          // the price from the lower perk's level, 1
        Assert.True(top.m_costText.GameObject.ActiveSelf);

        var crown = Button(hats, "Crown");
        Assert.Equal("Lvl 10", crown.m_levelText!.Value);
        // Both perks stand at 5, past the last of the five prices (entries 0 to 4), so there is
        // nothing left to sell.
        Assert.False(crown.m_costText!.GameObject.ActiveSelf);

        f.Coins.m_coins = 100;                                // no longer affordable: the price hides
        // The purse does not push its change to the button; the price of 200 is compared with the
        // 100 coins again in this call.
        top.RefreshPerks();
        Assert.False(top.m_costText.GameObject.ActiveSelf);
        Assert.Equal(UnlockableEquipButton.CANNOT_AFFORD, top.m_costText.Color);
    }
}
