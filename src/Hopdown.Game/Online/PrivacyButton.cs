using Hopdown.Engine.Core;

namespace Hopdown.Game.Online;

/// <summary>The consent decisions as button actions; each acts only while the boot object exists.</summary>
public sealed class PrivacyButton
{
    private static AnalyticsInitializer? Boot => AnalyticsInitializer.exists ? AnalyticsInitializer.Instance : null;

    public void InitializeAnalytics() => Boot?.InitializeAnalytics();
    public void DisableAnalytics() => Boot?.DisableAnalytics();

    /// <summary>Turns ad tracking off: advertising consent is stored off; analytics is left as it is.</summary>
    public void DisableAdTracking() => Boot?.SetAdConsent(false);

    public void EnableAdConsent() => Boot?.SetAdConsent(true);
    public void DisableAdConsent() => Boot?.SetAdConsent(false);
    public void SetAbleToConsent() => Boot?.SetAbleToConsent(true);
    public void SetUnableToConsent() => Boot?.SetAbleToConsent(false);
}

/// <summary>Opens the privacy policy of the remote configuration.</summary>
public sealed class OpenPrivacyPolicyButton : Component
{
    public void OnClick()
    {
        if (ForceUpdateScreen.exists) ForceUpdateScreen.Instance!.OpenPrivacyPolicy();
    }
}
