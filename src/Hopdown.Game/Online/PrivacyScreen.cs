/*
 * Shows a player's consent choices and passes changes on to AnalyticsInitializer. OnEnable
 * subscribes both switch handlers, fills the switches from the stored values and picks the consent
 * or age view. The same handlers serve that filling and later clicks: m_firstEnable decides
 * whether they stop after the state text or go on to change consent.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Online;

/// <summary>
/// The privacy screen: two switches, "Connected" (analytics and the server mirror) and
/// advertising consent. It reads the stored consent once per scene, when first shown; after that
/// its switches are the truth and every change is stored at once.
/// </summary>
public sealed class PrivacyScreen : Component, UIScreen
{
    public Toggle? m_connectedToggle;
    public Toggle? m_advertisingToggle;
    public GameObject? m_ageConsentScreen;
    public GameObject? m_consentSettingsScreen;
    public Text? m_analyticsStateText;
    public Text? m_adsStateText;
    /// <summary>
    /// True until OnEnable has filled both switches; clearing it earlier would make the filling
    /// itself start or stop analytics.
    /// </summary>
    public bool m_firstEnable = true;

    /// <summary>
    /// Kept apart from m_firstEnable so that showing the screen again never subscribes the handlers
    /// twice, which would apply one click twice.
    /// </summary>
    private bool m_listening;

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            m_listening = true;
            m_connectedToggle?.OnValueChanged.AddListener(OnConnectedToggle);
            m_advertisingToggle?.OnValueChanged.AddListener(OnAdvertisingToggle);
        }
        if (!m_firstEnable) return;
        // With analytics stored as off, the switch is set to off, the handler writes the
        // "Disconnected" term and returns before DisableAnalytics.
        if (m_connectedToggle != null) SetFirst(m_connectedToggle, AnalyticsInitializer.GetAnalyticsConsented(), OnConnectedToggle);
        if (m_advertisingToggle != null) SetFirst(m_advertisingToggle, AnalyticsInitializer.GetAdsConsented(), OnAdvertisingToggle);
        bool able = AnalyticsInitializer.GetAbleToConsent();
        // Exactly one view is wanted: able shows the switches, not able shows the age notice.
        m_consentSettingsScreen?.SetActive(able);
        m_ageConsentScreen?.SetActive(!able);
        m_firstEnable = false;
    }

    // Shows the stored state without storing it again: only the state text follows.
    private static void SetFirst(Toggle toggle, bool value, Action<bool> handler)
    {
        toggle.SetIsOnWithoutNotify(value);
        handler(value);
    }

    public void OnConnectedToggle(bool on)
    {
        SetAnalyticsTextState(on);
        if (m_firstEnable) return;
        Log.Info("Connected state is: {0}".SafeFormatInvariant(on));
        if (!AnalyticsInitializer.exists) return;
        if (on) AnalyticsInitializer.Instance!.InitializeAnalytics();
        else AnalyticsInitializer.Instance!.DisableAnalytics();
    }

    /// <summary>
    /// The text changes first, so it follows the switch even when no AnalyticsInitializer exists.
    /// </summary>
    public void OnAdvertisingToggle(bool on)
    {
        SetAdsTextState(on);
        if (m_firstEnable) return;
        Log.Info("Advertising state is: {0}".SafeFormatInvariant(on));
        if (AnalyticsInitializer.exists) AnalyticsInitializer.Instance!.SetAdConsent(on);
    }

    public void SetAnalyticsTextState(bool on)
    {
        if (m_analyticsStateText != null) m_analyticsStateText.Value = Localization.GetTerm(on ? "Connected" : "Disconnected");
    }

    public void SetAdsTextState(bool on)
    {
        if (m_adsStateText != null) m_adsStateText.Value = Localization.GetTerm(on ? "Enabled" : "Disabled");
    }

    public void OnFocus() => GameObject.SetActive(true);
    public void OnLoseFocus() => GameObject.SetActive(false);
    public ScreenType GetScreenType() => ScreenType.PRIVACY;
}

internal static class InvariantText
{
    /// <summary>
    /// The format may use only {0}; a higher index throws FormatException.
    /// </summary>
    public static string SafeFormatInvariant(this string format, bool value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value ? "True" : "False");
}
