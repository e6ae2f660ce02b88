using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Screens;
using static Hopdown.Game.Screens.ScreenPrefabs;

namespace Hopdown.Game.Online;

/// <summary>
/// Builds the privacy screen the settings open: a switch for sharing play data ("Connected") and
/// one for personal ads, each with its state beside it, or, for a player who may not decide
/// alone, a line saying so; the link to the privacy policy; and the way back to the settings.
/// </summary>
public static class PrivacyScreens
{
    public static PrivacyScreen Build(Transform canvas)
    {
        var root = ScreenRoot(canvas, "PrivacyPanel");
        var screen = root.GameObject.AddComponent<PrivacyScreen>();
        var window = Window(root.Transform, "Privacy");

        var settings = UiFactory.At("ConsentSettings", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW_WIDTH, 0f));
        var layout = settings.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildAlignment = TextAnchor.UPPER_CENTER;
        layout.ChildControlHeight = true;
        settings.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        (screen.m_connectedToggle, screen.m_analyticsStateText) = Switch(settings.Transform, "PlayDataSwitch", "PrivacyPlayData");
        (screen.m_advertisingToggle, screen.m_adsStateText) = Switch(settings.Transform, "AdsSwitch", "PrivacyAds");
        screen.m_consentSettingsScreen = settings.GameObject;

        var age = UiFactory.At("AgeConsent", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW_WIDTH, 24f));
        // Two lines in every language.
        Term(UiFactory.Label(age, "", SOFT_TEXT, 1), "PrivacyAskAGrownUp").Wrap = true;
        age.GameObject.SetActive(false);
        screen.m_ageConsentScreen = age.GameObject;

        // Under both views: reading the policy needs no consent.
        var policy = TextButton(window, "PrivacyPolicyButton", "PrivacyPolicy", BUTTON, BUTTON_BORDER, Color.White);
        policy.OnClick.AddListener(policy.GameObject.AddComponent<OpenPrivacyPolicyButton>().OnClick);

        var back = TextButton(window, "BackButton", "Back", HIGHLIGHT, HIGHLIGHT_BORDER, DARK_TEXT, 20f);
        back.GameObject.AddComponent<HardwareBackButton>();
        back.OnClick.AddListener(() => ScreenManager.Instance?.DisplayScreen(ScreenType.SETTINGS));
        return screen;
    }

    /// <summary>A row: the switch's name over its state, and the box that turns it on and off.</summary>
    private static (Toggle toggle, Text state) Switch(Transform parent, string name, string term)
    {
        var rt = UiFactory.At(name, parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW_WIDTH, 22f));
        UiFactory.Panel(rt, BUTTON, 1, BUTTON_BORDER);
        var label = UiFactory.Label(UiFactory.At("Label", rt.Transform, new Vector2(0f, 0.5f), new Vector2(4f, 4f), new Vector2(ROW_WIDTH - 26f, 8f)), "", Color.White, 1, TextAnchor.MIDDLE_LEFT);
        label.Wrap = false;
        Term(label, term);
        var state = UiFactory.Label(UiFactory.At("State", rt.Transform, new Vector2(0f, 0.5f), new Vector2(4f, -5f), new Vector2(ROW_WIDTH - 26f, 7f)), "", SOFT_TEXT, 1, TextAnchor.MIDDLE_LEFT);
        state.Wrap = false;
        var toggle = FriendScreens.Tick(rt.Transform, "Box", 14f, 10f).GetComponent<Toggle>()!;
        return (toggle, state);
    }
}
