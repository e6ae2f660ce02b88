/*
 * Checks the hat collection screen: opening slots, wearing and swapping hats, buying, upgrading
 * perks, the badge, the tutorial and the translated perk texts. The full tutorial and the
 * slot-opening tests boot a RunFixture and take the panel from ScreenManager; the others build a
 * bare panel with Screen over a RegistryFixture and drive it by direct calls. State passes through
 * static Preferences, so the order matters: create the fixture, write the preferences and unlocks,
 * build the panel, then call OnFocus where the test needs it. Results are read back from the
 * panel, the coin balance, the saved preferences and the recorded design events.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Collections;

public class HatScreenTests
{
    /// <summary>
    /// The same name goes to the item, its prefab and the Hat component. Tests find buttons by the
    /// item's name and build perk-level keys from it, such as "TopHat" + Hat.PERK_ONE_LEVEL_KEY.
    /// </summary>
    private static UnlockableObject HatItem(string name, int price)
    {
        var item = RegistryFixture.Item(name, UnlockableType.HAT, price);
        // The prefab holds a factory, so the GameObject and its Hat are built when the factory
        // runs; tests compare the prefab reference itself to tell which hat a badge points at.
        item.m_visualRef = new Prefab("Hat_" + name, () =>
        {
            var go = new GameObject("Hat_" + name);
            go.AddComponent<Hat>().m_name = name;
            return go;
        });
        return item;
    }

    /// <summary>
    /// A new list per call, so no test sees items changed by another. The prices are worked into
    /// the tests: 700 coins buy the TopHat and leave 200, and 300 coins exactly cover the Fez.
    /// </summary>
    private static List<UnlockableObject?> Hats() => new()
    {
        RegistryFixture.Item("Default", UnlockableType.COSTUME, gachable: false),
        HatItem("TopHat", 500), HatItem("Crown", 900), HatItem("Fez", 300),
    };

    /// <summary>The split follows the user id's last letter: "I" is the experience split, "A" the control group.</summary>
    private static void SetSplit(bool on)
    {
        Preferences.SetString(ReplayManager.USER_ID_KEY, "ID_L5249000000000000000_42_" + (on ? 'I' : 'A'));
        // Confirms the group at setup, so a change in how ids map to groups fails here and not in
        // a later, less obvious assertion. ReplayManager.Instance must exist by then; callers
        // create their fixture first.
        Assert.Equal(on, ReplayManager.Instance!.GetIsUsingExperienceSplit());
    }

    /// <summary>
    /// Builds the panel without focusing it. A test that needs the refresh done on focus calls
    /// OnFocus itself, after its preferences and unlocks are in place.
    /// </summary>
    private static HatPanel Screen(RegistryFixture f)
    {
        var canvas = UiFactory.ScreenCanvas("Canvas", CollectionScreens.REFERENCE);
        return CollectionScreens.BuildHatScreen(canvas.Transform, f.Prizes);
    }

    /// <summary>
    /// Single throws when no button or more than one carries the name, so a duplicate in the grid
    /// fails the test too. Buttons are looked up afresh by name, wherever they are parented.
    /// </summary>
    private static UnlockableEquipButton Button(UnlockablePanel panel, string name) =>
        panel.m_unlockableButtons.Single(b => b.GetUnlockableObject()!.Name == name);

    /// <summary>
    /// The split cases sit on both sides of the two thresholds: 7 to 8 opens the second slot and 12
    /// to 13 the third. Without the split, level 1 already has all three.
    /// </summary>
    [Theory]
    [InlineData(true, 7, 1)]
    [InlineData(true, 8, 2)]
    [InlineData(true, 12, 2)]
    [InlineData(true, 13, 3)]
    [InlineData(false, 1, 3)]
    public void TheLevelOpensTheSlotsAndEquippingIntoAClosedSlotDoesNothing(bool split, int level, int slots)
    {
        using var f = new RegistryFixture(Hats(), coins: 0);
        SetSplit(split);
        // The level has to be stored before OnFocus, since the slot count is checked right after
        // it.
        Preferences.SetInt(LevelUpPanel.LEVEL_KEY, level);
        f.Prizes.UnlockObject(f["TopHat"]);
        var hats = Screen(f);
        hats.OnFocus();
        Assert.Equal(slots, hats.m_unlockedHatSlots);
        // The count is also stored. The default of 1 means the level 7 case holds whether or not
        // the key has been written.
        Assert.Equal(slots, Preferences.GetInt(HatPanel.HAT_SLOTS_UNLOCKED_KEY, 1));
        // "Unlocks at level N" only where the level opens slots (closed, or opening now); never in the other group.
        for (int s = 1; s < HatPanel.MAX_HAT_SLOTS; s++) Assert.Equal(split, hats.m_hatUnlockTexts[s]!.GameObject.ActiveSelf);

        hats.StartEquipState(Button(hats, "TopHat"));
        // Slot indexes start at 0, so the count is itself the index of the first closed slot: with
        // 2 open slots, index 2 is closed; with 3, index 3 lies outside the row and must be
        // refused without an exception.
        hats.EquipUnusedSlot(slots);                         // the first closed slot (or past the last)
        Assert.Equal(new[] { "", "", "" }, HatPanel.GetSelectedHatNames());
        // The refused attempt leaves the hat waiting, so this call succeeds without a second
        // StartEquipState. With 2 open slots it fills index 1.
        hats.EquipUnusedSlot(slots - 1);
        Assert.Equal("TopHat", HatPanel.GetSelectedHatNames()[slots - 1]);
    }

    [Fact]
    public void ASwapPutsTheWaitingHatInTheWornHatsSlotAndTheWornHatAtTheFrontOfTheGrid()
    {
        using var f = new RegistryFixture(Hats());
        SetSplit(false);
        foreach (var n in new[] { "TopHat", "Crown", "Fez" }) f.Prizes.UnlockObject(f[n]);
        // Stored before the panel is built, so the TopHat starts out worn in the second slot,
        // index 1. A middle slot shows that the swap keeps the position and doesn't fall back to
        // the first free one.
        Preferences.SetString(HatPanel.SELECTED_HAT_KEY_TWO, "TopHat");
        var hats = Screen(f);
        hats.OnFocus();
        Assert.True(hats.GetIsEquipped(f["TopHat"]));
        // Wearing a hat moves its own button out of the grid and under the slots row; there is no
        // separate copy.
        Assert.Same(hats.m_equippedParent!.Transform, Button(hats, "TopHat").Transform.Parent);

        hats.StartEquipState(Button(hats, "Fez"));
        Assert.True(hats.GetIsEquipping());
        // The argument is the worn hat to replace; the hat to put on is the one StartEquipState
        // left waiting. The call also ends the equip state.
        hats.EquipSwapButton(Button(hats, "TopHat"));
        Assert.False(hats.GetIsEquipping());
        Assert.Equal(new[] { "", "Fez", "" }, HatPanel.GetSelectedHatNames());
        Assert.Same(hats.m_buttonParent!.Transform, Button(hats, "TopHat").Transform.Parent);
        Assert.Equal(0, Button(hats, "TopHat").Transform.GetSiblingIndex());

        hats.Unequip(Button(hats, "Fez"));
        hats.Unequip(Button(hats, "Fez"));                    // not worn: logged, nothing changes
        Assert.Equal(new[] { "", "", "" }, HatPanel.GetSelectedHatNames());
        // Once slot 1 is empty again its backing must show.
        Assert.True(hats.m_hatBackingTransforms[1]!.ActiveSelf);
    }

    [Fact]
    public void BuyingAndUpgradingSpendTheirPriceWithTheSaveAndAPerkPastTheListSpendsNothing()
    {
        using var f = new RegistryFixture(Hats(), coins: 700);
        // Must exist before the purchase, because the counts checked further down include the
        // Bought event.
        using var events = new DesignEvents();
        SetSplit(false);
        var hats = Screen(f);
        hats.OnFocus();
        // Sets the selection that BuySelected and both upgrade calls act on.
        hats.HighlightSelected(Button(hats, "TopHat"), false);
        hats.BuySelected();
        Assert.True(f.Prizes.GetIsUnlocked(f["TopHat"]));
        Assert.Equal(200, f.Coins.GetCoinCount());
        // The balance in memory and the saved one are checked apart: 700 - 500 = 200 must reach
        // the save as part of the purchase.
        Assert.Equal(200, Preferences.GetInt(CoinManager.COINS_KEY));
        Assert.True(hats.m_unlockDisplay!.GameObject.ActiveSelf);
        hats.BuySelected();                                   // owned: nothing more
        Assert.Equal(200, f.Coins.GetCoinCount());

        Preferences.SetInt("TopHat" + Hat.PERK_TWO_LEVEL_KEY, 2);
        // Written straight to the field, so the save still holds 200. The saved 500 checked below
        // can therefore only come from the upgrades: 1000 - 100 - 400.
        f.Coins.m_coins = 1000;
        hats.UpgradePerkOne();                                // 0 -> 1 for 100
        hats.UpgradePerkTwo();                                // 2 -> 3 for 400
        Assert.Equal(500, f.Coins.GetCoinCount());
        Assert.Equal((1, 3), (Preferences.GetInt("TopHat" + Hat.PERK_ONE_LEVEL_KEY), Preferences.GetInt("TopHat" + Hat.PERK_TWO_LEVEL_KEY)));
        Assert.Equal(500, Preferences.GetInt(CoinManager.COINS_KEY));
        // The two events number their upgrade differently: perk one went from 0 to 1 and reports
        // 0, while perk two went from 2 to 3 and reports 3. Anything reading these events depends
        // on both forms.
        Assert.Equal(1, events.Count(f["TopHat"] + ":PerkOneUpgraded:0"));
        Assert.Equal(1, events.Count(f["TopHat"] + ":PerkTwoUpgraded:3"));
        Assert.Equal(1, events.Count(f["TopHat"] + ":Bought"));

        // Level 5 has no price (-1 past the list): nothing is paid, the level stays, the pips stay in range.
        Preferences.SetInt("TopHat" + Hat.PERK_ONE_LEVEL_KEY, Hat.MAX_PERK_LEVEL);
        hats.UpgradePerkOne();
        Assert.Equal(500, f.Coins.GetCoinCount());
        Assert.Equal(Hat.MAX_PERK_LEVEL, Preferences.GetInt("TopHat" + Hat.PERK_ONE_LEVEL_KEY));
        // Redraws from the stored level: at the maximum there is nothing left to buy, so the
        // button goes and all the pips are lit.
        hats.RefreshButtons();
        Assert.False(hats.m_perkOneButton!.GameObject.ActiveSelf);
        Assert.All(hats.m_perkLevelOnePips, p => Assert.Equal(HatPanel.PIP_ON, p.Color));
        // A negative price must be refused. Subtracting -50 would otherwise raise the balance to
        // 550, which is how a missing price of -1 could pay out a coin.
        Assert.False(f.Coins.SpendCoinsAndSave(-50));
        Assert.Equal(500, f.Coins.GetCoinCount());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBadgeClearsOnceEveryOwnedHatIsSeenAndNothingIsAffordableInBothSplitModes(bool split)
    {
        // 50 coins are below the first perk price of 100 and the cheapest hat at 300, so the
        // unseen TopHat is the sole reason for a badge at first.
        using var f = new RegistryFixture(Hats(), coins: 50);
        SetSplit(split);
        f.Prizes.UnlockObject(f["TopHat"]);
        var hats = Screen(f);
        Assert.Same(f["TopHat"].m_visualRef, hats.GetUnusedUnlockableVisual());
        f.Prizes.SetIsUsed(f["TopHat"], true);
        Assert.Null(hats.GetUnusedUnlockableVisual());
        f.Coins.m_coins = 300;                                // a perk and (without the split) the fez become affordable
        Assert.Same(f["TopHat"].m_visualRef, hats.GetUnusedUnlockableVisual());
        // With both perks at level 5 no upgrade is left to offer. What remains is the Fez, whose
        // price equals the balance: enough for a badge without the split, while with it hats for
        // sale don't count.
        Preferences.SetInt("TopHat" + Hat.PERK_ONE_LEVEL_KEY, 5);
        Preferences.SetInt("TopHat" + Hat.PERK_TWO_LEVEL_KEY, 5);
        Assert.Equal(split ? null : f["Fez"].m_visualRef, hats.GetUnusedUnlockableVisual());
    }

    /// <summary>
    /// The tutorial raises the balance to 400 and does not add 400: 150 becomes 400, and 900 stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(150, 400)]
    [InlineData(900, 900)]
    public void TheTutorialTopsTheBalanceUpWithoutRunCoins(int before, int after)
    {
        using var f = new RegistryFixture(Hats(), coins: before);
        SetSplit(true);
        f.Prizes.UnlockObject(f["Fez"]);
        var hats = Screen(f);
        hats.OnFocus();
        Assert.Equal(after, f.Coins.GetCoinCount());
        // Falling back to the starting balance allows for no save when nothing was added. In the
        // 150 case the fallback would give 150, so the test passes only if 400 was really written.
        Assert.Equal(after, Preferences.GetInt(CoinManager.COINS_KEY, before));   // a top-up is saved at once
        // Tutorial coins must not count as earned in a run.
        Assert.Equal(0, f.Coins.GetRunCoins());
        Assert.Same(f["Fez"], hats.m_tutorialUnlockable);                         // the designated hat is not owned: the owned one stands in
    }

    /// <summary>Whether the hand's fingertip is on or just by the target.</summary>
    private static bool Near(RectTransform hand, RectTransform target) =>
        Vector2.Distance(new Vector2(hand.WorldPosition.X, hand.WorldPosition.Y), target.WorldBounds.Center) < target.WorldBounds.Size.Length() / 2f;

    [Fact]
    public void TheTutorialLeadsThroughWearingAndUpgradingTheFirstHatAndOnlyThatHat()
    {
        using var events = new DesignEvents();
        // The preferences are written before boot so the game starts with them. Level 3 is below
        // the 8 that opens a second slot, so no slot animation holds the tutorial back.
        using var game = new RunFixture(shipped: true, beforeBoot: () =>
        {
            Preferences.SetString(ReplayManager.USER_ID_KEY, "ID_L5249000000000000000_42_I");
            Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 3);
            Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
        });
        var screens = ScreenManager.Instance!;
        screens.DisplayScreen(ScreenType.HAT);
        var hats = screens.GetScreen<HatPanel>()!;
        game.Host.Frames(3);
        var hand = hats.m_tutorialHand!;
        Assert.True(hats.m_inTutorialForce);
        Assert.Equal(HatPanel.TUTORIAL_COINS, game.Coins.GetCoinCount());
        Assert.Equal(CollectionScreens.TUTORIAL_HAT, hats.m_tutorialButton!.GetUnlockableObject()!.Name);
        // Index 2 puts the tutorial's hat third in the grid.
        Assert.Equal(2, hats.m_tutorialButton.Transform.GetSiblingIndex());
        Assert.True(hand.GameObject.ActiveSelf);
        Assert.Equal(Localization.GetTerm("HatTutorial_1"), hats.m_tutorialText!.Value);

        // Forcing: another hat opens nothing; the tutorial's hat opens to be worn, its perks waiting.
        Button(hats, "ChefsHat").OnClicked();
        Assert.False(hats.m_upgradePanel!.ActiveSelf);
        hats.m_tutorialButton.OnClicked();
        Assert.True(hats.m_upgradePanel.ActiveSelf);
        Assert.False(hats.m_perkParent!.ActiveSelf);
        // The hand is moved by frame updates, so a few frames must pass after each step before its
        // position is compared.
        game.Host.Frames(2);
        Assert.True(Near(hand, hats.m_wearButton!.GameObject.Rect()));
        hats.m_wearButton.OnClick.Invoke();
        Assert.True(hats.GetIsEquipped(hats.m_tutorialUnlockable));
        game.Host.Frames(2);
        Assert.True(Near(hand, hats.m_tutorialButton.GameObject.Rect()));   // now in the slots row

        // The upgrade: the hand on the perk, the shopkeeper's line; the worn hat cannot be taken off meanwhile.
        hats.m_tutorialButton.OnClicked();
        Assert.True(hats.m_perkParent.ActiveSelf);
        Assert.False(hats.m_wearButton.GameObject.ActiveSelf);
        game.Host.Frames(2);
        Assert.True(Near(hand, hats.m_perkOneButton!.GameObject.Rect()));
        Assert.Equal(Localization.GetTerm("HatTutorial_3"), hats.m_tutorialText.Value);
        // Buying this first perk level ends the forced part: the hand goes and the tutorial is
        // stored as done, though the completion event still waits.
        hats.m_perkOneButton.OnClick.Invoke();
        game.Host.Frames(2);
        Assert.False(hats.m_inTutorialForce);
        Assert.False(hand.GameObject.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt(HatPanel.HAT_TUTORIAL_KEY));
        Assert.Equal(Localization.GetTerm("HatTutorial_4"), hats.m_tutorialText.Value);
        Assert.Equal(0, events.Count("HatPanel:HatTutorialComplete"));       // the shopkeeper stays until the pop-ups close

        hats.m_unlockDisplay!.OnLoseFocus();
        // Index 0 is the pip lit by going from level 0 to 1.
        var flash = hats.m_perkLevelOneFlashes[0];
        game.Host.Frames(2);
        Assert.True(flash.GameObject.ActiveSelf);                            // the pip just lit flashes once the unlock pop-up is gone
        Assert.NotNull(flash.GetComponent<DisableOnAnimComplete>());
        // Bounds the flash from both sides: still visible after 0.2 seconds, then gone within one
        // more second, so it neither vanishes at once nor stays lit.
        game.Host.Seconds(0.2);
        Assert.True(flash.GameObject.ActiveSelf, "the flash went before its clip ended");
        Assert.True(game.Until(() => !flash.GameObject.ActiveSelf, 1), "the flash stayed after its clip");
        // Closes the last open pop-up, which lets the tutorial finish: one completion event, the
        // shopkeeper gone and the list able to scroll.
        hats.m_upgradePanel.SetActive(false);
        game.Host.Frames(2);
        Assert.Equal(1, events.Count("HatPanel:HatTutorialComplete"));
        Assert.False(hats.m_shopkeeperAnimator!.GameObject.ActiveSelf);
        Assert.True(hats.m_scrollRect!.Enabled);
    }

    [Fact]
    public void ATappedHatOpensItsPopUpAndKeepsItsPlaceInTheGridWhenThePopUpCloses()
    {
        using var f = new RegistryFixture(Hats());
        SetSplit(false);
        foreach (var n in new[] { "TopHat", "Crown", "Fez" }) f.Prizes.UnlockObject(f[n]);
        var hats = Screen(f);
        hats.OnFocus();
        var grid = hats.m_buttonParent!;
        // Layout has to run before the places are recorded; otherwise the positions noted would
        // not be the ones the grid gives its buttons.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        var places = hats.m_unlockableButtons.ToDictionary(b => b, b => (b.Transform.GetSiblingIndex(), b.GameObject.Rect().AnchoredPosition));

        var crown = Button(hats, "Crown");
        crown.OnClicked();
        Assert.Same(f["Crown"], hats.m_selectedObj);
        Assert.True(hats.m_upgradePanel!.ActiveSelf, "a tapped hat shows no pop-up");
        hats.m_upgradePanel.SetActive(false);
        // A second layout pass makes any change of order show up as a changed position, and not
        // just as a changed sibling index.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        foreach (var (button, place) in places)
            Assert.True(place == (button.Transform.GetSiblingIndex(), button.GameObject.Rect().AnchoredPosition),
                $"{button.GetUnlockableObject()!.Name} moved in the grid from {place} to {(button.Transform.GetSiblingIndex(), button.GameObject.Rect().AnchoredPosition)}");
    }

    [Fact]
    public void ASlotOpeningDarkensTheScreenBlocksPressesAndReportsEachNewSlotBeforeTheTutorialGoesOn()
    {
        using var events = new DesignEvents();
        // Level 13 with no slot count stored opens the second and third slots in one visit, so the
        // animation has two slots to go through.
        using var game = new RunFixture(beforeBoot: () =>
        {
            Preferences.SetString(ReplayManager.USER_ID_KEY, "ID_L5249000000000000000_42_I");
            Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 13);
            Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
        });
        var screens = ScreenManager.Instance!;
        screens.DisplayScreen(ScreenType.HAT);
        var hats = screens.GetScreen<HatPanel>()!;
        game.Host.Frames(2);
        Assert.True(hats.m_playingSlotUnlock);
        Assert.True(hats.m_inputBlocker!.ActiveSelf);
        // The new count is saved while the animation is still playing, so it does not depend on
        // the animation reaching its end.
        Assert.Equal(3, Preferences.GetInt(HatPanel.HAT_SLOTS_UNLOCKED_KEY));
        Assert.False(hats.m_tutorialHand!.GameObject.ActiveSelf);             // the tutorial waits for it
        Assert.True(game.UntilGameSeconds(() => hats.m_topGradient!.GameObject.ActiveSelf && hats.m_topGradient.Color.a > 0.99f, 5));
        // The darkening is a fade from each edge, not a black band over a third of the screen.
        foreach (var (edge, edgeRow) in new[] { (hats.m_topGradient!, 0), (hats.m_botGradient!, -1) })
        {
            var strip = (Hopdown.Engine.Rendering.Texture2D)((Hopdown.Engine.Rendering.Sprite)edge.Sprite!).Texture;
            // Picks the outer and inner rows of a strip. For a height of 4, the top strip has its
            // edge at row 0 and its inner end at row 3; the bottom strip has them the other way
            // round.
            int last = strip.Height - 1, at = edgeRow < 0 ? last : 0, inner = last - at;
            Assert.Equal(255, strip.GetPixel(0, at).a);
            Assert.True(strip.GetPixel(0, inner).a < 30, $"{edge.GameObject.Name} is still dark {strip.GetPixel(0, inner).a} at its inner end");
        }
        Assert.True(game.UntilGameSeconds(() => !hats.m_playingSlotUnlock, 10));
        Assert.False(hats.m_inputBlocker.ActiveSelf);
        Assert.False(hats.m_topGradient!.GameObject.ActiveSelf);
        // The events carry the slot index counted from 0, so 1 and 2 stand for the second and
        // third slots.
        Assert.Equal(1, events.Count("HatPanel:HatSlotUnlocked:1"));
        Assert.Equal(1, events.Count("HatPanel:HatSlotUnlocked:2"));
        game.Host.Frames(3);
        Assert.True(hats.m_tutorialHand.GameObject.ActiveSelf);
    }

    /// <summary>Lines a text lays out to across its own width, in the font cut it is shown in.</summary>
    private static int Lines(Text text) => TextComponentFonts.Layout(text, TextComponentFonts.FontFor(text.Font)).LineCount;

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("vi")]
    public void EveryShippedHatTitlesAndDescribesBothPerksWithTheirValuesInTwoLinesAtMost(string language)
    {
        // The layouter and the language are static and would carry over into other tests, so the
        // old layouter is kept here and both are put back in the finally block, even when an
        // assertion fails.
        var layouter = Text.Layouter;
        TextComponentFonts.Install();
        try
        {
            // The large balance pays for a last-level upgrade on each shipped hat in the loop
            // below.
            using var f = new RegistryFixture(UnlockableCatalogue.Shipped.m_unlocks.ToList(), coins: 1_000_000);
            Localization.SetLanguage(language);
            SetSplit(false);
            var shipped = f.Prizes.GetUnlockablesOfType(UnlockableType.HAT);
            Assert.Equal(16, shipped.Count);
            // The language's own table has them: a missing one would quietly show the English text.
            var table = JsonNode.Parse(File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, "Localization", language + ".json")))["terms"];
            // Builds four terms per hat, 64 for the 16 hats, in the form name:PerkOneTitle, and
            // lists all that are absent so one run names the whole gap.
            var missing = shipped.SelectMany(h => new[] { "PerkOneTitle", "PerkOneDescription", "PerkTwoTitle", "PerkTwoDescription" }.Select(t => h.Name + ":" + t))
                .Where(term => !table.HasKey(term)).ToList();
            Assert.True(missing.Count == 0, $"{language} lacks " + string.Join(", ", missing));
            foreach (var item in shipped)
            {
                f.Prizes.UnlockObject(item);
                // Level 4 shows the longest values: the last upgrade's "(a -> b)".
                Preferences.SetInt(item.Name + Hat.PERK_ONE_LEVEL_KEY, 4);
                Preferences.SetInt(item.Name + Hat.PERK_TWO_LEVEL_KEY, 4);
            }
            var hats = Screen(f);
            hats.OnFocus();
            f.Host.Frames(1);
            var tooLong = new List<string>();
            foreach (var item in shipped)
            {
                hats.HighlightSelected(Button(hats, item.Name), true);
                // A separate Hat instance supplies the expected values, so the displayed text is
                // compared with the perk's own numbers.
                var hat = item.m_visualRef!.Instantiate().GetComponent<Hat>()!;
                // The functions take an offset from the stored level: 0 is the current value, 1
                // the next and -1 the previous. Both perks go through the same checks this way.
                var rows = new (Text title, Text description, Func<int, string> value, string unit)[]
                {
                    (hats.m_perkOneText!, hats.m_perkOneDescriptionText!, hat.GetPerkStringOne, hat.GetPerkUnitOne()),
                    (hats.m_perkTwoText!, hats.m_perkTwoDescriptionText!, hat.GetPerkStringTwo, hat.GetPerkUnitTwo()),
                };
                foreach (var (title, description, value, unit) in rows)
                {
                    string where = $"{language} {item.Name}: '{title.Value}' / '{description.Value}'";
                    Assert.EndsWith(Localization.GetTerm("Lvl") + "4", title.Value);
                    Assert.True(title.Value.Length > 5, where);                              // a name before the level
                    // A hat without this perk (its value never changes) says so in words instead.
                    if (value(0) != value(1)) Assert.Contains($"({value(0)}\u00A0->\u00A0{value(1)}){unit}", description.Value);
                    else Assert.True(description.Value.Length > 5, where);
                    // Vietnamese is shown in its own font variant, and Lines measures with the
                    // font set on the text, so a wrong variant would also make the line counts
                    // meaningless.
                    Assert.Equal(language == "vi" ? FontVariant.VIETNAMESE : FontVariant.REGULAR, description.Font);
                    // Texts that are too long are collected, not asserted on the spot, so a single
                    // run reports them all for the language.
                    if (Lines(title) != 1 || Lines(description) > 2) tooLong.Add(where);
                }
                // The unlock pop-up repeats the upgraded perk's description with its new value.
                hats.UpgradePerkTwo();
                var bonus = hats.m_unlockDisplay!.m_bonusText!;
                if (hat.GetPerkStringTwo(0) != hat.GetPerkStringTwo(-1)) Assert.Contains(hat.GetPerkStringTwo(0), bonus.Value);
                else Assert.Equal(hats.m_perkTwoDescriptionText!.Value, bonus.Value);
                if (Lines(bonus) > 2) tooLong.Add($"{language} {item.Name} unlock pop-up: '{bonus.Value}'");
                // Closes the unlock pop-up before the next hat is selected.
                hats.m_unlockDisplay.OnLoseFocus();
            }
            Assert.True(tooLong.Count == 0, "More than two lines:\n" + string.Join("\n", tooLong));
        }
        finally
        {
            Text.Layouter = layouter;
            Localization.Reset();
        }
    }
}
