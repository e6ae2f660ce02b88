using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>
/// The boot scene's one behaviour: settles consent (asking on the very first launch), brings up
/// the outside services and loads the game scene behind a progress text, then fades the boot
/// picture out over 90 frames while time stands still.
/// </summary>
public sealed class AnalyticsInitializer : MonoSingleton<AnalyticsInitializer>
{
    public const string ENABLE_ANALYTICS_KEY = "AnalyticsEnabled";
    public const string AD_CONSENT_KEY = "AdConsent";
    public const string ABLE_TO_CONSENT = "AbleToConsent";
    /// <summary>The fade's fixed step per frame and its length: 90 frames.</summary>
    public const float FADE_STEP = 1f / 60f;
    public const float FADE_LENGTH = 1.5f;

    public GameObject? m_uiParent;
    public GameObject? m_consentScreen;
    public Image? m_loadImage;
    public AnimationCurve m_animCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public RectTransform? m_loadBar;
    public GameObject? m_loadIcon;
    public Text? m_loadText;
    /// <summary>Pictures and texts on the boot picture that fade out with it.</summary>
    public readonly List<Graphic> m_fadeAlong = new();
    /// <summary>Whether the boot asks for consent and shows its picture; windowless runs and tests go straight on.</summary>
    public bool m_showBoot = true;

    public GameObject? m_initializedAnalyticsService;
    private bool m_loading;

    protected override void Awake()
    {
        if (!exists) Register(this);
    }

    protected override void Start()
    {
        long mhz = Application.ProcessorFrequencyMHz;
        long product = mhz * Application.ProcessorCount;
        Log.Info("Processing speed is: {0}, count is: {1}, frequency: {2}".SafeFormat(product, Application.ProcessorCount, mhz));
        if (product > 18000 && Hopdown.Engine.Rendering.Graphics.Tier == 1) Hopdown.Engine.Rendering.Graphics.Tier = 2;
        if (!Preferences.HasKey(ENABLE_ANALYTICS_KEY) && m_showBoot && m_consentScreen != null)
        {
            m_consentScreen.SetActive(true);
            if (Localization.CurrentLanguage == "vi")
            {
                var texts = new List<Text>();
                m_consentScreen.GetComponentsInChildren(texts, includeInactive: true);
                foreach (var t in texts) t.Font = FontVariant.VIETNAMESE;
            }
            return;
        }
        LoadGameScene();
    }

    /// <summary>Brings up the services by the stored consent and starts loading the game scene.</summary>
    public void LoadGameScene()
    {
        if (m_loading) return;
        m_loading = true;
        // A launch that never answered (a windowless run) keeps the question open for the next one.
        if (Preferences.HasKey(ENABLE_ANALYTICS_KEY))
        {
            if (GetAnalyticsConsented()) InitializeAnalytics();
            else DisableAnalytics();
        }
        SetAdConsent(GetAdsConsented());
        StartCoroutine(Load());
        SocialManager.Start();
    }

    public void InitializeAnalytics()
    {
        ReplayManager.s_sendAnalytics = true;
        Preferences.SetInt(ENABLE_ANALYTICS_KEY, 1);
        Preferences.Save();
        if (m_initializedAnalyticsService == null || !m_initializedAnalyticsService.Exists())
        {
            m_initializedAnalyticsService = new GameObject("AnalyticsService");
            GameObject.DontDestroyOnLoad(m_initializedAnalyticsService);
        }
        Analytics.Service.SetCustomUserId(ReplayManager.GetUserID());
        HouseHooks.ChallengeArea?.SetChallengeEnabledState(true);
    }

    public void DisableAnalytics()
    {
        ReplayManager.s_sendAnalytics = false;
        Preferences.SetInt(ENABLE_ANALYTICS_KEY, 0);
        Preferences.Save();
        if (m_initializedAnalyticsService != null && m_initializedAnalyticsService.Exists()) GameObject.Destroy(m_initializedAnalyticsService);
        m_initializedAnalyticsService = null;
        HouseHooks.ChallengeArea?.SetChallengeEnabledState(true);
    }

    public void SetAdConsent(bool consenting)
    {
        PlatformServices.RewardedVideo.SetConsent(consenting);
        Preferences.SetInt(AD_CONSENT_KEY, consenting ? 1 : 0);
        Preferences.Save();
    }

    public void SetAbleToConsent(bool ableToConsent)
    {
        Preferences.SetInt(ABLE_TO_CONSENT, ableToConsent ? 1 : 0);
        Preferences.Save();
    }

    public static bool GetAnalyticsConsented() => Preferences.GetInt(ENABLE_ANALYTICS_KEY) > 0;

    public static bool GetAdsConsented() => Preferences.HasKey(AD_CONSENT_KEY) ? Preferences.GetInt(AD_CONSENT_KEY) > 0 : GetAnalyticsConsented();

    public static bool GetAbleToConsent() => Preferences.GetInt(ABLE_TO_CONSENT) > 0;

    /// <summary>"{0}/100" of the progress, rounded to the nearest whole number, halves to even.</summary>
    public static string FormatProgress(float progress) =>
        ((int)Math.Round(progress * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "/100";

    public void SetLoadAmount(float progress)
    {
        if (m_loadText != null) m_loadText.Value = FormatProgress(progress);
        if (m_loadBar != null) m_loadBar.AnchorMax = new Vector2(progress, 1f);
    }

    private IEnumerator Load()
    {
        if (m_consentScreen != null) m_consentScreen.SetActive(false);
        yield return null;
        var op = SceneManager.LoadSceneAsync(GameScenes.GAME_SCENE_INDEX, additive: true);
        op.AllowSceneActivation = false;
        if (m_loadIcon != null) m_loadIcon.SetActive(true);
        while (op.Progress < 0.9f && !op.IsDone)
        {
            SetLoadAmount(op.Progress);
            yield return null;
        }
        SetLoadAmount(op.Progress);
        op.AllowSceneActivation = true;
        if (m_showBoot) TimeScaleService.Freeze(this);
        while (!op.IsDone) yield return null;
        if (m_showBoot && m_loadImage != null)
        {
            if (m_loadIcon != null) m_loadIcon.SetActive(false);
            var from = m_loadImage.Color;
            var to = new Color(from.r, from.g, from.b, 0f);
            // A fixed step, not the frame time: the fade is 90 frames however long frames take.
            // Counted in whole frames, so float sums cannot make it 89 or 91 frames.
            int frames = (int)MathF.Round(FADE_LENGTH / FADE_STEP);
            for (int frame = 0; frame < frames; frame++)
            {
                float t = frame * FADE_STEP;
                // The game scene's start lets go of every hold; time stays stopped until the fade ends.
                TimeScaleService.Freeze(this);
                m_loadImage.Color = Color.Lerp(from, to, m_animCurve.Evaluate(t / FADE_LENGTH));
                float alpha = from.a > 0f ? m_loadImage.Color.a / from.a : 0f;
                foreach (var g in m_fadeAlong) g.Color = new Color(g.Color.r, g.Color.g, g.Color.b, alpha);
                yield return null;
            }
            m_loadImage.Color = to;
            foreach (var g in m_fadeAlong) g.Color = new Color(g.Color.r, g.Color.g, g.Color.b, 0f);
        }
        if (SceneManager.GetSceneByBuildIndex(GameScenes.GAME_SCENE_INDEX) is { } game) SceneManager.SetActiveScene(game);
        TimeScaleService.Release(this);
        if (m_uiParent != null) GameObject.Destroy(m_uiParent);
    }
}
