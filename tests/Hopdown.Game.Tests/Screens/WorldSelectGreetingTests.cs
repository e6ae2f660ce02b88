/*
 * Opens world select in the shipped house and checks what a player sees during its greeting
 * animation and after it. One test compares the Play button before and after the greeting; the
 * other picks a world by shortcut, then closes and reopens the screen to see that the map kept the
 * choice. Both wait for the greeting to end before relying on the panel, and the map checks share
 * AssertMarkedAndFocused.
 */
using Hopdown.Engine.UI;

namespace Hopdown.Game.Tests.Screens;

/// <summary>World select as a returning player first opens it from the house, through the shipped game.</summary>
public sealed class WorldSelectGreetingTests
{
    [Fact]
    public void PlayIsInPlaceFromTheFirstFrameAndTakesPressesOnceTheGreetingEnds()
    {
        using var game = new ShippedHouse();
        game.Screens.DisplayScreen(Hopdown.Game.Screens.ScreenType.SCREEN_SELECTOR);
        game.Host.Frames(2);
        var panel = game.Screens.GetScreen<Hopdown.Game.Screens.WorldSelectPanel>()!;
        var play = panel.m_playButtonAnimator!.GameObject.GetComponent<Button>()!;
        Assert.True(panel.GetIsAnimating(), "no greeting played");
        Assert.True(play.GameObject.ActiveInHierarchy, "world select opened without its Play button");
        Assert.False(play.IsInteractable(), "Play takes presses while the screen still slides");
        // Taken while the greeting still plays and compared exactly at the end, so the button may
        // not shift within its own parent.
        var place = play.GameObject.Rect().AnchoredPosition;
        Assert.True(game.Until(() => !panel.GetIsAnimating(), 10), "the greeting never ended");
        Assert.True(play.GameObject.ActiveInHierarchy && play.IsInteractable());
        Assert.Equal(place, play.GameObject.Rect().AnchoredPosition);
    }

    [Fact]
    public void TheMapMarkerAndStripFollowTheChosenWorldAndKeepItOnTheNextVisit()
    {
        using var game = new ShippedHouse(shortcuts: 2);
        game.Screens.DisplayScreen(Hopdown.Game.Screens.ScreenType.SCREEN_SELECTOR);
        var panel = game.Screens.GetScreen<Hopdown.Game.Screens.WorldSelectPanel>()!;
        // Not animating is also true before the panel has begun, so m_started is required as well.
        Assert.True(game.Until(() => panel.m_started && !panel.GetIsAnimating(), 10), "the greeting never ended");
        var map = panel.m_worldMap!;
        // Index 1 serves both the run's worlds and the map's icons, so the two lists must keep the
        // same order.
        var caverns = game.Run.m_worlds[1]!;
        // Matched by reference; Single throws if the world has no shortcut or more than one.
        var button = panel.m_shortcutButtons.Single(b => ReferenceEquals(b.m_worldData, caverns));

        panel.OpenShortcutsUI();
        button.OnClick();
        AssertMarkedAndFocused(game, map, 1);

        // Closed and opened again, the map comes back on the stored choice, not the run's first world.
        game.Screens.HideScreen(Hopdown.Game.Screens.ScreenType.SCREEN_SELECTOR);
        game.Host.Frames(5);
        game.Screens.DisplayScreen(Hopdown.Game.Screens.ScreenType.SCREEN_SELECTOR);
        AssertMarkedAndFocused(game, map, 1);
    }

    private static void AssertMarkedAndFocused(ShippedHouse game, Hopdown.Game.Screens.WorldMap map, int row)
    {
        var icon = map.m_mapIcons[row].GameObject.Rect();
        var marker = map.m_playerIcon!;
        // The marker stands to the left of the icon, at the same height within half a unit.
        bool Beside() => Math.Abs(marker.AnchoredPosition.Y - icon.AnchoredPosition.Y) < 0.5f && marker.AnchoredPosition.X < icon.AnchoredPosition.X;
        // The strip moves opposite to the icon so that their heights add up to -100: an icon at
        // 250 needs the strip at -350.
        bool Focused() => Math.Abs(map.m_worldParentXform!.AnchoredPosition.Y - (-100f - icon.AnchoredPosition.Y)) < 0.5f;
        // Both must hold in the same frame, which rules out a marker that is only passing by.
        Assert.True(game.Until(() => Beside() && Focused(), 5),
            $"the marker stands at {marker.AnchoredPosition} and the strip at {map.m_worldParentXform!.AnchoredPosition}, the chosen world's icon at {icon.AnchoredPosition}");
    }
}
