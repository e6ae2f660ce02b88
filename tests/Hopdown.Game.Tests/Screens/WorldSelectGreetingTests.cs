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
        var place = play.GameObject.Rect().AnchoredPosition;
        Assert.True(game.Until(() => !panel.GetIsAnimating(), 10), "the greeting never ended");
        Assert.True(play.GameObject.ActiveInHierarchy && play.IsInteractable());
        Assert.Equal(place, play.GameObject.Rect().AnchoredPosition);
    }
}
