/*
 * Boots a whole game through RunFixture in each test, then drives it by moving the actor onto
 * floor buttons, invoking button clicks and stepping frames. The outcome is read from the active
 * screen, the coin count, the prizes and the objects shown. ScreenManager, HouseManager,
 * PrizePanel and ParallaxManager are reached through their static Instance, so the fixture has to
 * be created before any of them is touched. Each test owns its fixture and disposes it when the
 * test ends.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Parallax;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Progression;

/// <summary>The gift, the mechanic screen and the hat wall where the booted game puts them.</summary>
public class HubPlacementTests
{
    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or duplicated
    /// button fails here. Inactive buttons are searched too, which means a press says nothing about
    /// whether the button could be seen.
    /// </summary>
    private static void Press(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == name).OnClick.Invoke();

    [Fact]
    public void TheResultsGiftRowOpensTheGiftScreenWhichPaysAndReturnsToTheResults()
    {
        using var game = new RunFixture();
        var screens = ScreenManager.Instance!;
        var results = screens.GetScreen<DeathPanel>()!;
        screens.FocusDeathScreen();
        Assert.True(results.m_giftParent!.ActiveSelf);                 // no gift yet: one is due
        // Taken before the gift is opened, so the payout is checked as a difference of 400
        // whatever balance the fixture starts with.
        int coins = game.Coins.GetCoinCount();

        results.OpenGiftPanel();
        var gift = screens.GetScreen<GiftPanel>()!;
        Assert.True(gift.GameObject.ActiveSelf);
        Assert.Same(gift, screens.m_activeScreen);
        Press(gift.GameObject, "OpenButton");
        game.Host.Frames(2);
        Assert.Equal(coins + 400, game.Coins.GetCoinCount());
        Assert.Equal("400 coins!", gift.m_giftText!.Value);
        Assert.True(gift.m_giftPanel!.ActiveSelf);

        Press(gift.GameObject, "ContinueButton");
        Assert.False(gift.GameObject.ActiveSelf);
        // The gift screen hands the focus back to the same results screen rather than leaving no
        // screen active.
        Assert.Same(results, screens.m_activeScreen);
        Assert.False(results.m_giftParent.ActiveSelf);                 // the next one is 18 hours away
    }

    [Fact]
    public void StandingOnTheHousesMechanicButtonOpensTheScreenWhoseOpeningStartsTheWait()
    {
        using var game = new RunFixture();
        // The button is reached by object name, MechanicArea and then Button, so renaming either
        // one in the house breaks this lookup.
        var button = HouseManager.Instance!.m_houseGO!.Transform.Find("MechanicArea")!.Find("Button")!;
        Assert.Equal(ScreenType.MECHANIC, button.GameObject.GetComponent<Ground.Triggers.WorldButtonTrigger>()!.m_screenType);
        // Standing on the button is the whole trigger; no click is sent. Until returns false if
        // the condition has not come true within its limit of 5.
        game.Actor.Transform.Position = button.Position;
        var screens = ScreenManager.Instance!;
        Assert.True(game.Until(() => screens.m_activeScreen is MechanicPanel, 5), "the floor button never opened the mechanic screen");

        var panel = (MechanicPanel)screens.m_activeScreen!;
        Assert.True(panel.m_unlockPanel!.ActiveSelf);                    // nothing opened yet: due at once
        Press(panel.GameObject, "OpenButton");
        Assert.True(panel.m_unlockPopup!.ActiveSelf);
        // Filtering all the mechanics by ownership shows that one opening unlocked exactly one of
        // them.
        var owned = PrizePanel.Instance!.GetUnlockablesOfType(UnlockableType.MECHANIC).Where(PrizePanel.Instance.GetIsUnlocked).ToList();
        Assert.Single(owned);
        // The mechanic by its shown name ("Ice"), not its asset name ("IceMechanic").
        Assert.Equal(Hopdown.Engine.Platform.Localization.GetTerm(owned[0].Name) + " unlocked!", panel.m_unlockPopupText!.Value);

        panel.m_unlockPopup.GetComponent<Button>()!.OnClick.Invoke();   // closing the pop-up shows the wait
        game.Host.Frames(2);
        Assert.True(panel.m_infoPanel!.ActiveSelf);
        // The countdown is already a little under 20 hours when it is read, so the seconds are
        // left out of the match.
        Assert.StartsWith("Next unlock in:\n19:59:", panel.m_infoPanel.GetComponentInChildren<Text>()!.Value);
        Press(panel.GameObject, "CloseButton");
        Assert.Null(screens.m_activeScreen);
    }

    [Fact]
    public void StandingOnTheHousesFriendsButtonOpensTheChallengeListWhichLeadsToTheFriendsScreen()
    {
        using var game = new RunFixture();
        game.WaitForHub();
        var button = HouseManager.Instance!.m_houseGO!.Transform.Find("FriendsArea")!.Find("Button")!;
        game.Actor.Transform.Position = button.Position;
        var screens = ScreenManager.Instance!;
        // The list is watched by its own visibility in the hierarchy, not through m_activeScreen
        // as in the mechanic test.
        var challenges = screens.GetScreen<Hopdown.Game.Online.ChallengesPanel>()!;
        Assert.True(game.Until(() => challenges.GameObject.ActiveInHierarchy, 5), "the floor button never opened the friends' challenges");
        game.Host.Frames(2);
        Assert.False(game.Actor.GetIsInputEnabled());
        // The friends screen is requested by its type here, not through a button on the list.
        screens.DisplayScreen(ScreenType.FRIEND);
        Assert.True(screens.GetScreen(ScreenType.FRIEND) is Hopdown.Game.Online.FriendPanel);
    }

    [Fact]
    public void TheWallBesideTheEndOfWorldCloudShowsTheHatsThatBeatTheWorld()
    {
        using var game = new RunFixture(withLook: true);
        // The meadow's own end wall, on the small fixture worlds.
        var wall = HatWall.EndWall("Meadow/end_wall", Hopdown.Engine.Maths.Color.White, 0.2f, 2f, HatWall.WOOD);
        // Every world gets the wall layer and the two hats, so the test does not depend on which
        // world the run picks. This has to happen before the run starts and its first world is
        // awaited.
        foreach (var world in game.Run.m_worlds)
        {
            world!.m_parallaxLayers.Add(new ParallaxLayer { m_parallaxType = ParallaxType.WALL, m_spawnCount = 1, m_objectRefs = { wall } });
            game.Run.GetWorldInfo(world)!.AddHatCompletion("TopHat");
            game.Run.GetWorldInfo(world)!.AddHatCompletion("Crown");
        }

        game.StartRunAndWaitForWorld();
        var controller = (WallController)ParallaxManager.Instance!.m_wallController!;
        Assert.True(controller.m_hatShelf!.GameObject.ActiveSelf);
        // Children without a HatShelfItem give null and are filtered out. The comparison is
        // ordered, so the hats must stand in the order in which their completions were added.
        Assert.Equal(new[] { "TopHat", "Crown" },
            controller.m_hatShelf.Transform.Children.Select(c => c.GameObject.GetComponent<HatShelfItem>()?.m_hatName).Where(n => n != null));
    }
}
