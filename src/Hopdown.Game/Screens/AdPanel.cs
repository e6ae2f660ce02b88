using System.Collections;
using System.Numerics;
using System.Reflection;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Ads;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Screens;

/// <summary>Called once when a rewarded video ends: true when it counts as played.</summary>
public delegate void OnEventResolved(bool result);

/// <summary>
/// The rewarded-video screen: plays one video of the platform's rewarded-video service for a
/// caller and tells it whether the video played. Around the video it slides a banner in, waits
/// up to 15 s for a video, mutes the music while one plays, reports the outcome and slides out.
///
/// The component sits on a holder that stays on; only <see cref="m_screen"/> (what is drawn) is
/// shown and hidden. So a screen opening over it, which hides it, cannot cut a routine off, and
/// the caller is always answered once (unless <see cref="StopCoroutines"/> or a later
/// <see cref="DisplayAd"/> took its place). Every wait runs on real time, so a stopped game still
/// gets its answer.
/// </summary>
public sealed class AdPanel : MonoSingleton<AdPanel>, UIScreen
{
    public const string PLACEMENT_ID = RewardedVideoPlacements.REWARDED_VIDEO;
    public const string DOUBLE_XP_PLACEMENT_NAME = RewardedVideoPlacements.DOUBLE_XP;
    public const string DOUBLE_XP_PLACEMENT = "DoubleXP";
    /// <summary>Seconds of waiting for a video before the caller gets false.</summary>
    public const float AVAILABILITY_TIMEOUT = 15f;
    /// <summary>Seconds a shown video may take to take over the screen.</summary>
    public const float START_TIMEOUT = 10f;
    /// <summary>The build setting that holds the service's application key.</summary>
    public const string APP_KEY_SETTING = "RewardedVideoAppKey";

    public float m_transitionTime = 0.8f;
    public float m_finishWait = 1.0f;
    public float m_textTime = 1.0f;
    public RectTransform? m_textXform;
    public AnimationCurve m_textCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Image? m_image;
    public AnimationCurve m_animCurve = new(new Keyframe(0f, 0.6f), new Keyframe(0.7f, 1.05f), new Keyframe(1f, 1f));
    public RectTransform? m_adIcon;
    public AnimationCurve m_adIconCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Text? m_debugText;
    /// <summary>What is drawn; the holder this component sits on stays on.</summary>
    public GameObject? m_screen;

    public OnEventResolved? m_onAdFinished;
    public static string s_adSourceName = "";
    public bool m_initialized;
    public bool m_displaying;
    public bool m_transitioning;
    public bool m_hasAppFocus = true;
    public bool m_hasGivenReward;
    public bool m_musicMuted;
    public Vector2 m_startAnchoredPosition;

    private IRewardedVideoService? m_service;
    private Coroutine? m_showRoutine, m_closeRoutine, m_watchdog;

    /// <summary>The application key from the build settings ("" when the build has none).</summary>
    public static string GetAppKey()
    {
        foreach (var a in typeof(AdPanel).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == APP_KEY_SETTING) return a.Value ?? "";
        return "";
    }

    /// <summary>The placement of a source: "doubleXP" for the double-experience source, else "rewardedVideo".</summary>
    public static string GetPlacement(string? sourceName) => sourceName == DOUBLE_XP_PLACEMENT ? DOUBLE_XP_PLACEMENT_NAME : PLACEMENT_ID;

    /// <summary>Once per screen instance: starts the service and listens to it.</summary>
    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        m_service = PlatformServices.RewardedVideo;
        m_service.Initialize(GetAppKey(), ReplayManager.GetUserID());
        m_service.VideoOpened += OnVideoOpened;
        m_service.AvailabilityChanged += OnAvailabilityChanged;
        m_service.VideoStarted += OnVideoStarted;
        m_service.VideoEnded += OnVideoEnded;
        m_service.VideoClosed += RewardedVideoAdClosedEvent;
        m_service.VideoRewarded += RewardedVideoAdRewardedEvent;
        m_service.VideoShowFailed += RewardedVideoAdShowFailedEvent;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_initialized || m_service == null || Application.IsQuitting) return;
        m_service.VideoOpened -= OnVideoOpened;
        m_service.AvailabilityChanged -= OnAvailabilityChanged;
        m_service.VideoStarted -= OnVideoStarted;
        m_service.VideoEnded -= OnVideoEnded;
        m_service.VideoClosed -= RewardedVideoAdClosedEvent;
        m_service.VideoRewarded -= RewardedVideoAdRewardedEvent;
        m_service.VideoShowFailed -= RewardedVideoAdShowFailedEvent;
    }

    /// <summary>Shows a video for a caller; a pending caller is replaced and never answered.</summary>
    public void DisplayAd(OnEventResolved callback, string sourceName)
    {
        Initialize();
        StopRoutines();
        // A video cut off by this request gives the music back before the next one decides.
        RestoreMusic();
        SetScreenShown(true);
        m_onAdFinished = callback;
        s_adSourceName = sourceName ?? "";
        m_hasGivenReward = false;
        m_displaying = false;
        m_showRoutine = StartCoroutine(ShowAdWait(GetPlacement(sourceName)));
    }

    /// <summary>Always true: whether a video can play is found out when one is asked for.</summary>
    public bool GetCanDisplayAd(string placementID) => true;

    public bool GetIsDisplaying() => m_displaying;

    /// <summary>Ends every routine without answering the caller (the run is ending).</summary>
    public void StopCoroutines()
    {
        StopRoutines();
        m_displaying = false;
        m_transitioning = false;
        RestoreMusic();
    }

    private void StopRoutines()
    {
        StopAllCoroutines();
        m_showRoutine = m_closeRoutine = m_watchdog = null;
    }

    public void OnFocus() => m_hasAppFocus = true;
    public void OnLoseFocus() => SetScreenShown(false);
    public ScreenType GetScreenType() => ScreenType.AD;

    protected override void OnApplicationFocus(bool hasFocus) => m_hasAppFocus = hasFocus;

    private void SetScreenShown(bool shown)
    {
        if (m_screen != null && m_screen.ActiveSelf != shown) m_screen.SetActive(shown);
    }

    // ---- the service's events --------------------------------------------------------------------

    private void OnVideoOpened() { }
    private void OnAvailabilityChanged(bool available) { }
    private void OnVideoStarted() { }
    private void OnVideoEnded() { }

    public void RewardedVideoAdClosedEvent() => AcceptReward("Finished ad through RewardedVideoAdClosedEvent");

    public void RewardedVideoAdRewardedEvent(string placement) => AcceptReward("Finished ad through RewardedVideoAdRewardedEvent");

    public void RewardedVideoAdShowFailedEvent(string error)
    {
        DebugLine("Show failed: " + error);
        AdFinished(ShowResult.Failed);
    }

    // Whichever of closed and rewarded comes first counts, as finished: a video closed early still rewards.
    private void AcceptReward(string line)
    {
        if (m_hasGivenReward) return;
        Log.Info(line);
        m_hasGivenReward = true;
        AdFinished(ShowResult.Finished);
    }

    public void AdFinishedCallback(ShowResult result) => AdFinished(result);

    /// <summary>An outcome from outside: to the registered screen, or straight to analytics when there is none.</summary>
    public static void AdFinishedStaticCallback(ShowResult result)
    {
        if (ScreenManager.exists && ScreenManager.Instance!.GetScreen(ScreenType.AD) is AdPanel panel)
        {
            panel.AdFinished(result);
            return;
        }
        if (!ReplayManager.exists) return;
        ReplayManager.Instance!.SendDesignEvent("Advertising:{0}:{1}".SafeFormat(s_adSourceName, result.ToString()));
        ScreenServices.AnalyticsFlush.FlushAnalyticsEvents();
    }

    /// <summary>The outcome of the video being displayed; anything arriving when none is displayed is ignored.</summary>
    public void AdFinished(ShowResult result)
    {
        if (!m_displaying || m_closeRoutine != null) return;
        // The video's outcome ends its start-up watchdog.
        if (m_watchdog != null) StopCoroutine(m_watchdog);
        m_watchdog = null;
        SetScreenShown(true);
        m_closeRoutine = StartCoroutine(TransitionOutOfAd(result));
    }

    // ---- routines ----------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!m_displaying && !m_transitioning) SetScreenShown(false);
        if (m_image != null)
        {
            float g = 0.2f * MathX.SmoothStep(0f, 1f, PingPong(Time.TimeSinceSceneLoad, 1.5f) / 1.5f);
            m_image.Color = new Color(g, g, g, 1f);
        }
    }

    private static float PingPong(float t, float length) => length - MathF.Abs(t % (2f * length) - length);

    private IEnumerator ShowAdWait(string placementID)
    {
        SendDesignEvent("Advertising:{0}:Showing".SafeFormat(s_adSourceName));
        var text = m_textXform;
        if (text != null) m_startAnchoredPosition = text.AnchoredPosition;
        var target = new Vector2(0f, m_startAnchoredPosition.Y);
        if (m_adIcon != null && m_screen != null) m_adIcon.Transform.SetParent(m_screen.Transform, worldPositionStays: true);
        m_transitioning = true;
        if (m_image != null) m_image.GameObject.SetActive(true);
        if (m_adIcon != null)
        {
            m_adIcon.GameObject.SetActive(true);
            m_adIcon.LocalScale = Vector3.One;
        }

        float elapsed = 0f;
        while (elapsed <= m_transitionTime)
        {
            float t = m_transitionTime > 0f ? elapsed / m_transitionTime : 1f;
            if (text != null) text.AnchoredPosition = Vector2.Lerp(m_startAnchoredPosition, target, m_textCurve.Evaluate(t));
            if (m_image != null)
            {
                float a = m_animCurve.Evaluate(t);
                m_image.Transform.LocalScale = new Vector3(a, a, 1f);
            }
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        if (text != null) text.AnchoredPosition = target;
        yield return new WaitForSecondsRealtime(m_finishWait);

        DebugLine("Waiting on video ad available");
        var service = m_service ?? PlatformServices.RewardedVideo;
        elapsed = 0f;
        while (true)
        {
            if (service.IsRewardedVideoAvailable)
            {
                DebugLine("Ad available, playing now");
                var sfx = SfxManager.exists ? SfxManager.Instance : null;
                m_musicMuted = sfx != null && !sfx.GetIsMusicMuted();
                if (m_musicMuted) sfx!.SetMusicMuted(true, false);
                m_displaying = true;
                m_transitioning = false;
                m_showRoutine = null;
                m_watchdog = StartCoroutine(AdStartWait());
                service.ShowRewardedVideo(placementID);
                yield break;
            }
            elapsed += Time.UnscaledDeltaTime;
            if (elapsed >= AVAILABILITY_TIMEOUT)
            {
                bool capped = service.IsPlacementCapped(placementID);
                DebugLine("Timed out, isCapped: {0}".SafeFormat(capped ? "True" : "False"));
                SendDesignEvent("AdPanel:IsCapped:{0}".SafeFormat(capped ? "True" : "False"));
                m_displaying = true;
                m_transitioning = false;
                m_showRoutine = null;
                AdFinished(ShowResult.Failed);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>A shown video that has not taken over the screen within 10 s of focused time has failed.</summary>
    private IEnumerator AdStartWait()
    {
        float elapsed = 0f;
        yield return null;
        while (m_hasAppFocus)
        {
            elapsed += Time.UnscaledDeltaTime;
            if (elapsed > START_TIMEOUT)
            {
                m_watchdog = null;
                DebugLine("The video did not start");
                AdFinished(ShowResult.Failed);
                yield break;
            }
            yield return null;
        }
        m_watchdog = null;
    }

    private IEnumerator TransitionOutOfAd(ShowResult result)
    {
        SendDesignEvent("Advertising:{0}:{1}".SafeFormat(s_adSourceName, result.ToString()));
        ScreenServices.AnalyticsFlush.FlushAnalyticsEvents();
        while (!m_hasAppFocus) yield return null;
        RestoreMusic();

        var text = m_textXform;
        if (text != null)
        {
            var from = text.AnchoredPosition;
            float slide = 0f;
            while (slide <= m_textTime)
            {
                text.AnchoredPosition = Vector2.Lerp(from, m_startAnchoredPosition, m_textCurve.Evaluate(m_textTime > 0f ? slide / m_textTime : 1f));
                yield return null;
                slide += Time.UnscaledDeltaTime;
            }
            text.AnchoredPosition = m_startAnchoredPosition;
        }

        if (m_image != null) m_image.GameObject.SetActive(true);
        var startScale = m_image?.Transform.LocalScale ?? Vector3.One;
        float elapsed = 0f;
        while (elapsed <= m_transitionTime)
        {
            float t = 1f - m_adIconCurve.Evaluate(m_transitionTime > 0f ? elapsed / m_transitionTime : 1f);
            if (m_image != null) m_image.Transform.LocalScale = startScale * t;
            if (m_adIcon != null) m_adIcon.LocalScale = new Vector3(t, t, t);
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        if (m_adIcon != null) m_adIcon.GameObject.SetActive(false);
        if (m_image != null) m_image.GameObject.SetActive(false);
        yield return new WaitForSecondsRealtime(m_finishWait);

        var callback = m_onAdFinished;
        m_onAdFinished = null;
        m_closeRoutine = null;
        m_displaying = false;
        SetScreenShown(false);
        if (callback != null)
        {
            try { callback(result != ShowResult.Failed); }
            catch (Exception e) { Log.Exception(e, "Rewarded video callback"); }
        }
    }

    private void RestoreMusic()
    {
        if (!m_musicMuted) return;
        m_musicMuted = false;
        if (SfxManager.exists) SfxManager.Instance!.SetMusicMuted(false, false);
    }

    private void DebugLine(string line)
    {
        if (m_debugText != null) m_debugText.Value += line + "\n";
    }

    private static void SendDesignEvent(string path)
    {
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent(path);
    }
}
