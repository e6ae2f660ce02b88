/*
 * Plays one long visit to the privacy screen in a booted game whose player has already declined
 * play data. Answers are written to the preferences before the boot, the switches are flipped
 * through their toggles, and the preferences are read back after each flip, then once more after a
 * restart. The analytics flag and event queue of ReplayManager are static and outlive the fixture,
 * so the test clears them even when an assertion fails.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Online;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Online;

/// <summary>Consent changed after the first launch: the settings open the privacy screen, whose switches store every change at once.</summary>
public class ConsentFromTheSettingsTests
{
    /// <summary>
    /// Inactive objects are searched too, and Single throws when the name is missing or used twice
    /// on the screen.
    /// </summary>
    private static Button ButtonNamed(Component screen, string name) =>
        screen.GameObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == name);

    [Fact]
    public void APlayerWhoSaidNoTurnsPlayDataOnAndOffAgainFromTheSettings()
    {
        try
        {
            using var f = new RunFixture(beforeBoot: () =>
            {
                Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 0);
                Preferences.SetInt(AnalyticsInitializer.ABLE_TO_CONSENT, 1);
            });
            var screens = ScreenManager.Instance!;
            // The advertising answer is read with -1 as default, so a key never written differs
            // from a stored 0. Opening the screen must leave even that difference as it was.
            var stored = (Preferences.GetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY), Preferences.GetInt(AnalyticsInitializer.AD_CONSENT_KEY, -1));
            screens.DisplayScreen(ScreenType.SETTINGS);
            var settings = screens.GetScreen<SettingsPanel>()!;
            ButtonNamed(settings, "PrivacyButton").OnClick.Invoke();
            f.Host.Frames(2);
            var privacy = screens.GetScreen<PrivacyScreen>()!;
            Assert.True(privacy.GameObject.ActiveInHierarchy, "the privacy screen did not open");
            Assert.False(settings.GameObject.ActiveSelf);
            // Opening it shows the stored answers and stores nothing.
            Assert.Equal((false, AnalyticsInitializer.GetAdsConsented()), (privacy.m_connectedToggle!.IsOn, privacy.m_advertisingToggle!.IsOn));
            Assert.Equal(Localization.GetTerm("Disconnected"), privacy.m_analyticsStateText!.Value);
            Assert.True(privacy.m_consentSettingsScreen!.ActiveSelf && !privacy.m_ageConsentScreen!.ActiveSelf);
            Assert.Equal(stored, (Preferences.GetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY), Preferences.GetInt(AnalyticsInitializer.AD_CONSENT_KEY, -1)));

            // No frame runs between the flip and the checks, so storing must happen within the
            // toggle's own change.
            privacy.m_connectedToggle.IsOn = true;
            Assert.Equal((1, true), (Preferences.GetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY), ReplayManager.s_sendAnalytics));
            Assert.Equal(Localization.GetTerm("Connected"), privacy.m_analyticsStateText.Value);
            privacy.m_connectedToggle.IsOn = false;
            Assert.Equal((0, false), (Preferences.GetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY), ReplayManager.s_sendAnalytics));
            // The starting position comes from the game, not from this test, so the switch is
            // inverted and the expected 1 or 0 follows its new state.
            privacy.m_advertisingToggle.IsOn = !privacy.m_advertisingToggle.IsOn;
            Assert.Equal(privacy.m_advertisingToggle.IsOn ? 1 : 0, Preferences.GetInt(AnalyticsInitializer.AD_CONSENT_KEY));

            // The way out leads back to the settings; what was chosen holds after a restart.
            privacy.m_connectedToggle.IsOn = true;
            ButtonNamed(privacy, "BackButton").OnClick.Invoke();
            f.Host.Frames(2);
            Assert.True(settings.GameObject.ActiveSelf && !privacy.GameObject.ActiveSelf);
            f.Restart();
            Assert.True(AnalyticsInitializer.GetAnalyticsConsented());
        }
        finally
        {
            ReplayManager.s_sendAnalytics = false;
            ReplayManager.s_queuedEvents.Clear();
        }
    }
}
