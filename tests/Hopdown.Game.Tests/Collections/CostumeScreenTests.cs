/*
 * Checks the costume screen in the booted game: what a pick does to the player and the saved
 * choice, when the hub's costume button shows and blinks, and where the line about a costume's
 * origin sits. The first two classes boot a RunFixture and go through the screen manager and the
 * prize panel, and DieAndReload stands for the end of a run. A reload replaces the scene's
 * objects, so panels and buttons have to be fetched again after it. The last class measures drawn
 * text in the shipped house, once for each language.
 */
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Collections;

public class CostumeScreenTests
{
    private static UnlockableEquipButton Button(UnlockablePanel panel, string name) =>
        panel.m_unlockableButtons.Single(b => b.GetUnlockableObject()!.Name == name);

    [Fact]
    public void PickingALockedCostumeOnlyShowsItAndPickingAnOwnedOnePutsItOnThePlayerAndKeepsIt()
    {
        using var game = new RunFixture();
        var screens = ScreenManager.Instance!;
        var prizes = PrizePanel.Instance!;
        var costumes = (CostumePanel)screens.GetScreen(ScreenType.COSTUME)!;
        var owned = prizes.GetUnlockablesOfType(UnlockableType.COSTUME).First(c => c.Name != UnlockableCatalogue.DEFAULT_COSTUME);
        // The grant to the first costume comes one line later, so at this point it still counts as
        // locked and has to be ruled out by name. Hidden costumes are skipped because the test
        // needs a button to press.
        var locked = prizes.GetUnlockablesOfType(UnlockableType.COSTUME).Last(c => !c.m_hidden && c != owned && !prizes.GetIsUnlocked(c));
        prizes.UnlockObject(owned);

        screens.DisplayScreen(ScreenType.COSTUME);
        Assert.True(costumes.GameObject.ActiveSelf);
        // Nothing saved: the default costume's button shows as worn, yet no costume counts as equipped.
        Assert.Same(Backings.HIGHLIGHTED_EQUIPPED, ButtonBacking.Of(Button(costumes, UnlockableCatalogue.DEFAULT_COSTUME).m_backingImage));
        Assert.DoesNotContain(prizes.GetUnlockablesOfType(UnlockableType.COSTUME), c => costumes.GetIsEquipped(c));
        // Opening the screen saves the number of owned costumes under this key.
        Assert.Equal(costumes.GetUnlockedCount(), Preferences.GetInt(CostumePanel.COSTUMES_UNLOCKED_COUNT_KEY));

        var parent = (game.Actor.m_costumeChild ?? game.Actor.GameObject).Transform;
        // The costume's model is the first child of the costume holder, or of the player itself
        // when there is no holder. Comparing references before and after a click shows whether the
        // model was swapped.
        object? Model() => parent.ChildCount > 0 ? parent.GetChild(0) : null;
        var model = Model();
        // A locked costume can be looked at: it becomes the selection and its picture shows, but
        // neither the saved choice nor the model on the player changes.
        Button(costumes, locked.Name).OnClicked();
        Assert.Same(locked, costumes.m_selectedObj);
        Assert.Same(locked.m_texture, costumes.m_selectedImage!.Sprite);
        Assert.False(Button(costumes, locked.Name).m_newRibbon!.ActiveSelf);
        Assert.Equal("", Preferences.GetString(CostumePanel.SELECTED_COSTUME_KEY));
        Assert.Same(model, Model());

        // An owned costume goes on at once: the choice is saved, the model is replaced, and the
        // worn backing moves here from the default costume.
        Button(costumes, owned.Name).OnClicked();
        Assert.Equal(owned.Name, Preferences.GetString(CostumePanel.SELECTED_COSTUME_KEY));
        Assert.True(costumes.GetIsEquipped(owned));
        Assert.NotNull(Model());
        Assert.NotSame(model, Model());
        Assert.Same(Backings.HIGHLIGHTED_EQUIPPED, ButtonBacking.Of(Button(costumes, owned.Name).m_backingImage));
        Assert.Same(Backings.REGULAR, ButtonBacking.Of(Button(costumes, UnlockableCatalogue.DEFAULT_COSTUME).m_backingImage));

        // The worn costume survives the reload after a death and is worn again.
        game.DieAndReload();
        var again = (CostumePanel)ScreenManager.Instance!.GetScreen(ScreenType.COSTUME)!;
        // ForceStart builds the new scene's grid without opening the screen, so the worn backing
        // must come from the saved choice.
        again.ForceStart();
        Assert.Same(Backings.HIGHLIGHTED_EQUIPPED, ButtonBacking.Of(Button(again, owned.Name).m_backingImage));
    }
}

public class CostumeButtonTests
{
    /// <summary>
    /// All three conditions must hold: no run in progress, the player alive, and at least two
    /// costumes. The last three rows each break one of them.
    /// </summary>
    [Theory]
    [InlineData(false, true, 2, true)]
    [InlineData(false, true, 5, true)]
    [InlineData(false, true, 1, false)]
    [InlineData(true, true, 2, false)]
    [InlineData(false, false, 2, false)]
    public void TheButtonShowsOnlyBetweenRunsWhileAliveWithTwoCostumes(bool playing, bool alive, int unlocked, bool shown) =>
        Assert.Equal(shown, CostumeButton.GetShouldShow(playing, alive, unlocked));

    [Fact]
    public void TheHouseShowsTheButtonAgainOnceASecondCostumeIsOwnedAndItBlinksUntilPressed()
    {
        using var game = new RunFixture();
        // The hub's own button, kept by the rule on the house.
        CostumeButton HubButton() => HouseManager.Instance!.GetComponent<CostumeButtonRule>()!.m_button!;
        var button = HubButton();
        Assert.True(game.Until(() => !button.GameObject.ActiveSelf, 2));     // one costume: hidden

        // A second costume is granted; after the run's end the house shows the button, blinking.
        PrizePanel.Instance!.UnlockObject(PrizePanel.Instance.GetUnlockablesOfType(UnlockableType.COSTUME)[1]);
        game.DieAndReload();
        button = HubButton();
        Assert.True(game.Until(() => button.GameObject.ActiveSelf && button.m_highlighted, 3));
        // The press opens the costume screen and takes the current number of owned costumes, 2, as
        // seen, which ends the blinking.
        button.GetComponent<Button>()!.OnClick.Invoke();
        Assert.IsType<CostumePanel>(ScreenManager.Instance!.m_activeScreen);
        Assert.Equal(2, button.m_currentUnlockedCount);
        Assert.False(button.m_highlighted);

        // During a run it hides, and the house leaves it hidden.
        ScreenManager.Instance.HideScreen(ScreenType.COSTUME);
        game.StartRunAndWaitForWorld();
        game.Host.Frames(3);
        Assert.False(button.GameObject.ActiveSelf);
    }
}

/// <summary>The costume screen's lines against its grid, in the shipped game with its pixel font.</summary>
public sealed class CostumeScreenLayoutTests : Presentation.PixelFontFixture
{
    [Theory]
    [MemberData(nameof(Presentation.TextFitTests.Languages), MemberType = typeof(Presentation.TextFitTests))]
    public void TheOriginLineSitsBetweenTheNameAndTheGrid(string language)
    {
        using var game = new Screens.ShippedHouse();
        Assert.True(Localization.SetLanguage(language));
        game.Screens.DisplayScreen(ScreenType.COSTUME);
        game.Host.Frames(5);
        var costumes = game.Screens.GetScreen<CostumePanel>()!;
        // The origin text is set by hand so that there is ink to measure even when nothing is
        // selected; the default costume then supplies the line.
        costumes.SetExplanationText(costumes.m_selectedObj ?? PrizePanel.Instance!.GetUnlockableObject(UnlockableCatalogue.DEFAULT_COSTUME));
        game.Host.Frames(2);
        var origin = Presentation.TextFitCheck.Ink(costumes.m_costumeExplanationText!);
        var name = Presentation.TextFitCheck.Ink(costumes.m_selectedText!);
        Assert.NotNull(origin);
        Assert.NotNull(name);
        var grid = costumes.Transform.Find("Viewport")!.GameObject.GetComponent<RectTransform>()!.WorldBounds;
        // World heights grow upwards, so from top to bottom come the name, the origin line and the
        // grid. With the name's lower edge at 100 and the grid's top at 80, the line's ink has to
        // stay within 80 to 100; touching either edge is allowed.
        Assert.True(origin!.Value.YMax <= name!.Value.Y, $"the origin line {origin} runs into the name {name}");
        Assert.True(origin.Value.Y >= grid.YMax, $"the origin line {origin} runs into the grid, whose top is at {grid.YMax}");
    }
}
