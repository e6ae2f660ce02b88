/*
 * Checks three small pieces around the collections: the dust copies of the costume that reacts to
 * heavy landings, the numbered hat level button, and the combo screen with its two icons. The dust
 * and combo tests boot a RunFixture and work through its managers, while the button test needs
 * just a headless host. The dust test runs in strict order, since whether a landing makes a copy
 * or reuses one depends on which bursts are still alive.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Collections;

public class CostumeDustAndSmallWidgetsTests
{
    [Fact]
    public void HeavyLandingsInTheDustyCostumeUseAFreshCopyWhileOneIsBusyAndReuseItOnceFinished()
    {
        using var game = new RunFixture(withLook: true);                 // the look brings the face that hears the landings
        var prizes = PrizePanel.Instance!;
        prizes.UnlockObject(prizes.GetUnlockableObject("Coal"));
        // EquipLastUnlockedItem puts on whatever m_lastUnlock holds, so the field is set first.
        // The frames after closing the display let the costume's model and its dust component come
        // up on the player.
        prizes.m_lastUnlock = prizes.GetUnlockableObject("Coal");
        prizes.EquipLastUnlockedItem();                                  // worn through the costume screen
        prizes.ClosePrizeDisplay();
        game.Host.Frames(2);
        var dust = game.Actor.GetComponentInChildren<LandParticleCostume>()!;
        Assert.NotNull(dust);

        // Two heavy landings, as the actor reports them to its face.
        var face = game.Actor.m_faceController!;
        face.OnPlayerLand();
        // Two frames are too few for the first burst to end, so the second landing finds no free
        // copy and adds one.
        game.Host.Frames(2);
        face.OnPlayerLand();
        Assert.Equal(2, dust.m_particles.Count);
        var first = dust.m_particles[0];
        Assert.Null(first.Transform.Parent);                              // at the scene root: the dust stays where it rose
        Assert.Equal(game.Actor.Transform.Position + LandParticleCostume.FEET, dust.m_particles[1].Transform.Position);

        // A copy is free once it neither plays nor has living particles. The third landing then
        // restarts the first copy, and the count stays at 2.
        Assert.True(game.Until(() => dust.m_particles.TrueForAll(p => !p.IsPlaying && !p.IsAlive()), 5));
        face.OnPlayerLand();
        Assert.Equal(2, dust.m_particles.Count);
        Assert.True(first.IsPlaying);

        // Another costume: the copies go with this one.
        game.Actor.EquipCostume(prizes.GetUnlockableObject("Mint")!.m_visualRef);
        game.Host.Frames(2);
        Assert.False(first.Exists());
    }

    /// <summary>
    /// The value 7 is no named state: it matches no look, so the image keeps the sprite it started
    /// with.
    /// </summary>
    [Theory]
    [InlineData(SelectHatLevelButton.HatLevelState.LOCKED, "locked")]
    [InlineData(SelectHatLevelButton.HatLevelState.LOCKED_SELECTED, "lockedSelected")]
    [InlineData(SelectHatLevelButton.HatLevelState.UNLOCKED, "unlocked")]
    [InlineData(SelectHatLevelButton.HatLevelState.UNLOCKED_SELECTED, "unlockedSelected")]
    [InlineData((SelectHatLevelButton.HatLevelState)7, "start")]
    public void TheHatLevelButtonShowsItsNumberAndTheLookOfItsState(SelectHatLevelButton.HatLevelState state, string shown)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("LevelButton");
        // Plain strings stand in for sprites, so a look can be recognised by its word.
        go.AddComponent<Image>().Sprite = "start";
        var button = go.AddComponent<SelectHatLevelButton>();
        button.m_text = new GameObject("Text", go.Transform).AddComponent<Text>();
        (button.m_lockedImage, button.m_lockedSelectedImage, button.m_unlocked, button.m_unlockedSelectedImage) = ("locked", "lockedSelected", "unlocked", "unlockedSelected");
        button.Initialize(12, state);
        // Initialize sets the number and the level but leaves the image alone, although it is
        // given the state; the look changes only with SetImageState.
        Assert.Equal(("12", 12, "start"), (button.m_text.Value, button.m_level, (string?)go.GetComponent<Image>()!.Sprite));
        button.SetImageState(state);
        Assert.Equal(shown, go.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void TheComboScreenIsRegisteredAndItsDisplayShowsTheTwoMechanicsIcons()
    {
        using var game = new RunFixture();
        var screens = ScreenManager.Instance!;
        var combo = (MechanicComboPanel)screens.GetScreen(ScreenType.MECHANIC_COMBO)!;
        screens.DisplayScreen(ScreenType.MECHANIC_COMBO);
        Assert.True(combo.GameObject.ActiveSelf);
        screens.HideScreen(ScreenType.MECHANIC_COMBO);
        Assert.False(combo.GameObject.ActiveSelf);

        var house = HouseManager.Instance!;
        var icons = new[] { Sprite.Create(new Texture2D(1, 1)), Sprite.Create(new Texture2D(1, 1)) };
        // The list is emptied and refilled in place, so entry 0 and entry 1 are the two icons made
        // here. The condition picks the entry: GHOST takes icon 1 and RABBIT icon 0, which is why
        // the expected pair is the other way round.
        house.m_conditionIcons.Clear();
        house.m_conditionIcons.AddRange(icons);
        var display = new GameObject("Combo").AddComponent<MechanicComboDisplay>();
        display.m_imageOne = new GameObject("One").AddComponent<Image>();
        display.m_imageTwo = new GameObject("Two").AddComponent<Image>();
        // Both images start black, so the white of a completed pair can only come from the second
        // Initialize.
        display.m_imageOne.Color = display.m_imageTwo.Color = Color.Black;
        display.Initialize(ConditionType.GHOST, ConditionType.RABBIT, completed: false);
        Assert.Equal((icons[1], icons[0]), ((Sprite?)display.m_imageOne.Sprite, (Sprite?)display.m_imageTwo.Sprite));
        Assert.Equal(Color.Black, display.m_imageOne.Color);
        display.Initialize(ConditionType.GHOST, ConditionType.RABBIT, completed: true);
        Assert.Equal((Color.White, Color.White), (display.m_imageOne.Color, display.m_imageTwo.Color));
    }
}
