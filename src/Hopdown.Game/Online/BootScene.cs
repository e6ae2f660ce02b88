/*
 * Creates the boot object with its AnalyticsInitializer and, when the boot picture is wanted, the
 * canvas that behaviour drives. Build hands the pieces over by filling the initializer's public
 * fields, which its Start and its loading coroutine read later. The Yes and No buttons both lead
 * to Answer, which records the choice and then calls LoadGameScene, the call that Start left out
 * while the question was open.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>
/// Builds the boot scene: the boot picture (the game's night sky with its title), the progress
/// text in the pixel font, and on a first launch the consent question.
/// </summary>
public static class BootScene
{
    private static readonly Color SKY = Color.Hex("#1b1733");
    private static readonly Color SHADOW = new(0f, 0f, 0f, 0.6f);

    public static AnalyticsInitializer Build(bool showBoot)
    {
        var boot = new GameObject("Boot").AddComponent<AnalyticsInitializer>();
        boot.m_showBoot = showBoot;
        // Without the picture the UI fields stay null; the initializer checks them for null and
        // goes straight on to loading.
        if (!showBoot) return boot;
        var canvas = UiFactory.ScreenCanvas("BootCanvas", new Vector2(180, 320), sortingOrder: 100, matchWidthOrHeight: 0f);
        var root = canvas.Transform;
        boot.m_uiParent = canvas.GameObject;
        var image = UiFactory.Fill("LoadImage", root);
        boot.m_loadImage = UiFactory.Panel(image, SKY, 0);
        var title = UiFactory.Label(UiFactory.At("Title", image.Transform, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(170f, 20f)),
            "HOPDOWN", GameScenes.HIGHLIGHT, 2, TextAnchor.MIDDLE_CENTER, SHADOW);
        title.Wrap = false;
        boot.m_fadeAlong.Add(title);
        var icon = UiFactory.At("LoadIcon", image.Transform, new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(100f, 12f));
        boot.m_loadIcon = icon.GameObject;
        boot.m_loadText = UiFactory.Label(icon, "0/100", Color.White, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        boot.m_loadText.Wrap = false;
        // Hidden until the initializer's Load switches it on, so no progress shows behind the
        // question.
        icon.GameObject.SetActive(false);

        var consent = UiFactory.Fill("ConsentScreen", root);
        UiFactory.Panel(consent, SKY, 0);
        UiFactory.Label(UiFactory.At("Question", consent.Transform, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(160f, 60f)),
            "May we send anonymous play data to our game server?", Color.White, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        var yes = UiFactory.Button(UiFactory.At("Yes", consent.Transform, new Vector2(0.5f, 0.4f), new Vector2(-32f, 0f), new Vector2(56f, 20f)), "Yes", GameScenes.HIGHLIGHT, Color.Black);
        var no = UiFactory.Button(UiFactory.At("No", consent.Transform, new Vector2(0.5f, 0.4f), new Vector2(32f, 0f), new Vector2(56f, 20f)), "No", Color.White, Color.Black);
        yes.OnClick.AddListener(() => Answer(boot, true));
        no.OnClick.AddListener(() => Answer(boot, false));
        // Start shows this screen if no analytics choice is stored, and Load hides it again.
        consent.GameObject.SetActive(false);
        boot.m_consentScreen = consent.GameObject;
        return boot;
    }

    private static void Answer(AnalyticsInitializer boot, bool consent)
    {
        var button = new PrivacyButton();
        button.SetAbleToConsent();
        if (consent) button.InitializeAnalytics();
        else button.DisableAnalytics();
        // Comes last because LoadGameScene reads the stored choice. A second press starts no
        // second load: m_loading stops it.
        boot.LoadGameScene();
    }
}
