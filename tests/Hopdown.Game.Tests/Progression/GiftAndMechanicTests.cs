/*
 * Checks how a gift pays coins and how the wait for a new mechanic is counted, shown and
 * restarted. Three of the tests build bare panels by hand, and the last one opens the real screen
 * in the shipped house. The timer takes the present moment as an argument of Tick, while the last
 * opening is kept in Preferences, so a test moves the wait by storing one moment and passing
 * another. Panel and timer work as a pair: the panel stores the opening, and the timer reads it,
 * writes the label and switches the marker.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Collections;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Progression;

public sealed class GiftAndMechanicTests : IDisposable
{
    /// <summary>
    /// The language is static state, so without this the French case would carry over into the next
    /// test.
    /// </summary>
    public void Dispose() => Localization.SetLanguage(Localization.FALLBACK_CODE);

    [Fact]
    public void TheFirstGiftPays400AndLaterOnesAListedAmountToTheBalanceOnly()
    {
        using var f = new RegistryFixture(coins: 100);
        var gift = new GameObject("GiftPanel").AddComponent<GiftPanel>();
        // With a single size listed, the second gift can only be 250, however the panel picks from
        // the list.
        gift.m_possibleGiftSizes.Add(250);
        int score = f.Coins.m_score;

        Assert.Equal(400, gift.GiveGift());
        Assert.Equal(250, gift.GiveGift());
        // 100 at the start, plus 400 and 250, make 750; the stored value must agree with the
        // balance in memory.
        Assert.Equal(750, f.Coins.GetCoinCount());
        Assert.Equal(750, Preferences.GetInt(Hopdown.Game.Core.CoinManager.COINS_KEY));
        Assert.Equal(2, Preferences.GetInt(GiftPanel.GIFTS_OPENED_KEY));
        // Gift coins are not earnings of a run, so the run's coins stay at zero and the score
        // keeps the value read before the gifts.
        Assert.Equal((0, score), (f.Coins.GetRunCoins(), f.Coins.m_score));
    }

    /// <summary>
    /// Wires a timer to a panel whose marker starts hidden, so a marker found active afterwards was
    /// switched on by the code under test. Callers create their host or fixture first.
    /// </summary>
    private static (MechanicPanel panel, MechanicTimer timer, GameObject marker) Mechanics()
    {
        var panel = new GameObject("MechanicPanel").AddComponent<MechanicPanel>();
        panel.m_mechanicAvailableVisual = new GameObject("Available");
        panel.m_mechanicAvailableVisual.SetActive(false);
        var timer = new GameObject("Timer").AddComponent<MechanicTimer>();
        timer.m_mechanicPanel = panel;
        return (panel, timer, panel.m_mechanicAvailableVisual);
    }

    /// <summary>
    /// The wait is 72000 seconds. At 53577 there are 18423 left, which is 5 hours (18000), 7
    /// minutes (420) and 3 seconds, hence 5:07:03. A text that gives no usable moment counts as no
    /// opening at all, so the mechanic is due and the label stays empty.
    /// </summary>
    [Theory]
    // stored (hours after 10:00 on day one, or a text), now (seconds after 10:00), due, label
    [InlineData("0", 71999, false, "Next unlock in:\n0:00:01")]   // 05:59:59 the next day
    [InlineData("0", 72000, true, "")]                            // 06:00
    [InlineData("0", 53577, false, "Next unlock in:\n5:07:03")]
    [InlineData("3", 0, false, "Next unlock in:\n20:00:00")]     // a stored moment three hours ahead counts as now
    [InlineData("not a number", 0, true, "")]
    [InlineData("-1", 0, true, "")]                               // a number that is no valid date
    public void TheMechanicIsDue20HoursAfterTheLastOpening(string stored, int secondsLater, bool due, string label)
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var start = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        // A number from zero up becomes a formatted moment that many hours after the start, "-1"
        // becomes the smallest long as text, and other text is stored unchanged. Parsing uses the
        // invariant culture so the machine's locale cannot alter a case.
        string text = double.TryParse(stored, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double ahead) && ahead >= 0
            ? DeathPanel.FormatGiftTime(start.AddHours(ahead)) : stored == "-1" ? long.MinValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : stored;
        Preferences.SetString(MechanicPanel.LAST_TIMESTAMP, text);
        var (_, timer, marker) = Mechanics();
        // With the moment stored three hours ahead, counting from it would show 23 hours; the
        // expected 20:00:00 shows that the wait is capped at its full length.
        timer.Tick(start.AddSeconds(secondsLater));
        Assert.Equal(due, marker.ActiveSelf);
        Assert.Equal(label, timer.m_lastString);
    }

    [Fact]
    public void AnOpeningHidesTheMarkerForTheWholeWait()
    {
        var mechanic = new UnlockableMechanicObject { Name = "Geysers", m_unlockableType = UnlockableType.MECHANIC };
        // The registry holds one mechanic beside the default costume, so the opening can choose
        // nothing else.
        using var f = new RegistryFixture(new List<UnlockableObject?> { RegistryFixture.Item("Default", UnlockableType.COSTUME), mechanic });
        using var clock = new TestClock();
        var (panel, timer, marker) = Mechanics();
        panel.m_prizePanel = f.Prizes;
        timer.Tick(clock.Clock.UtcNow);
        Assert.True(marker.ActiveSelf);                     // nothing stored: due at once

        panel.OpenUnlock();
        Assert.True(f.Prizes.GetIsUnlocked(mechanic));
        Assert.False(marker.ActiveSelf);
        // 19 of the 20 hours have passed, which leaves the one hour in the label.
        clock.Clock.Advance(TimeSpan.FromHours(19));
        timer.Tick(clock.Clock.UtcNow);
        Assert.False(marker.ActiveSelf);
        Assert.Equal("Next unlock in:\n1:00:00", timer.m_lastString);

        // The only mechanic is owned: the open button says so and takes no press; a press changes nothing.
        panel.m_openButton = new GameObject("Open").AddComponent<Hopdown.Engine.UI.Button>();
        panel.m_openLabel = panel.m_openButton.GameObject.AddComponent<Hopdown.Game.Presentation.UI.LocalizedText>();
        // Even when asked to enable the button, the panel leaves it disabled, because no mechanic
        // is left to open.
        panel.ToggleUnlock(true);
        Assert.False(panel.m_openButton.Interactable);
        Assert.Equal(MechanicPanel.NOTHING_TERM, panel.m_openLabel.m_term);
        // This press must not store a new opening. One more hour then completes the 20 since the
        // first one and the marker returns; a restarted wait would still have 19 hours to go.
        panel.OpenUnlock();
        clock.Clock.Advance(TimeSpan.FromHours(1));
        timer.Tick(clock.Clock.UtcNow);
        Assert.True(marker.ActiveSelf);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void TheShippedMechanicScreenNamesEveryMechanicAndItsPopUpTheOneOpenedInTheLanguage(string language)
    {
        using var game = new ShippedHouse();
        Localization.SetLanguage(language);
        game.Screens.DisplayScreen(ScreenType.MECHANIC);
        game.Host.Frames(2);
        var panel = game.Screens.GetScreen<MechanicPanel>()!;
        // A button without an object yields null here, which is not a mechanic, and so drops out.
        var mechanics = panel.m_unlockableButtons.Where(b => b.GetUnlockableObject()?.m_unlockableType == UnlockableType.MECHANIC).ToList();
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(mechanics);
        foreach (var button in mechanics)
        {
            var name = Localization.GetTerm(button.GetUnlockableObject()!.Name);
            Assert.True(button.m_levelText!.GameObject.ActiveInHierarchy && button.m_levelText.Value == name,
                $"{button.GetUnlockableObject()!.Name} reads '{button.m_levelText.Value}' under its picture");
        }
        Assert.True(panel.m_openButton!.Interactable);
        Assert.Equal(MechanicPanel.OPEN_TERM, panel.m_openLabel!.m_term);

        panel.OpenUnlock();
        // Single throws unless exactly one mechanic is unlocked, so this also shows that the press
        // opened one and no more.
        var opened = mechanics.Single(b => b.GetIsUnlocked()).GetUnlockableObject()!;
        Assert.True(panel.m_unlockPopup!.ActiveSelf);
        Assert.Equal(Localization.GetTerm("{0} unlocked!").SafeFormat(Localization.GetTerm(opened.Name)), panel.m_unlockPopupText!.Value);
        // The internal name must not appear in either language, so the English text has to be a
        // real translation too.
        Assert.DoesNotContain(opened.Name, panel.m_unlockPopupText.Value);
    }
}
