using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;

namespace Hopdown.Game.Screens;

/// <summary>
/// The results screen: rows that offer something after a run — the new best score, a random
/// prize when the player has the coins for one, a free gift every 18 hours, and challenging
/// friends — with the coin balance and a button to carry on. It is opened through the registry
/// (the prize display when it closes, and controls bound to
/// <see cref="ScreenManager.FocusDeathScreen"/>), and it keeps the time of the last free gift.
/// Each row is a child of <see cref="m_textParent"/> holding a "Backing" image, a "Text" and
/// optionally a "Button".
/// </summary>
public sealed class DeathPanel : Component, UIScreen
{
    public const string LAST_GIFT_TIME_KEY = "LastGiftTime";
    public const double GIFT_HOURS = 18.0;
    public const string BACKING = "Backing";
    public const string TEXT = "Text";
    public const string BUTTON = "Button";

    public RectTransform? m_textParent;
    public GameObject? m_highScoreParent;
    public Text? m_highscoreText;
    public GameObject? m_prizeParent;
    public GameObject? m_giftParent;
    public GameObject? m_sendChallengeParent;
    public GameObject? m_coinsText;
    public RectTransform? m_buttonXform;
    public float m_scaleTime = 0.3f;
    public AnimationCurve m_scaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_textTime = 0.3f;
    public AnimationCurve m_textCurve = new(new Keyframe(0f, 0f, 0f, 2.4f), new Keyframe(0.75f, 1.04f), new Keyframe(1f, 1f));
    public float m_buttonScaleTime = 0.4f;
    public AnimationCurve m_buttonScaleCurve = new(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.1f), new Keyframe(1f, 1f));
    public float m_buttonStartScale = 1.3f;
    public float m_cameraTime = 0.3f;
    public AnimationCurve m_cameraCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_cameraEndSize = 15f;
    public float m_textWait = 0.1f;
    public float m_nextWait = 0.3f;
    public Vector2 m_textEnd = Vector2.Zero;
    public DateTime m_lastGiftTime = DateTime.MinValue;
    public bool m_started;

    private Coroutine? m_reveal;

    // ---- the gift time -------------------------------------------------------------------------

    /// <summary>
    /// The stored gift time: the 64-bit date form (ticks in the low 62 bits, the kind in the top
    /// two). Missing or unreadable text is the minimum date, so a gift is due.
    /// </summary>
    public static DateTime ParseGiftTime(string? stored)
    {
        if (string.IsNullOrEmpty(stored) || !long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long raw))
            return DateTime.MinValue;
        try
        {
            var time = DateTime.FromBinary(raw);
            return time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        }
        catch (ArgumentException)
        {
            return DateTime.MinValue;
        }
    }

    /// <summary>The stored text of a UTC time.</summary>
    public static string FormatGiftTime(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToBinary().ToString(CultureInfo.InvariantCulture);

    public static bool GetIsGiftAvailable(DateTime nowUtc, DateTime lastGiftUtc) => (nowUtc - lastGiftUtc).TotalHours >= GIFT_HOURS;

    public bool GetIsGiftAvailable() => GetIsGiftAvailable(Application.Clock.UtcNow, m_lastGiftTime);

    protected override void Start() => ForceStart();

    private void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        m_lastGiftTime = Preferences.HasKey(LAST_GIFT_TIME_KEY) ? ParseGiftTime(Preferences.GetString(LAST_GIFT_TIME_KEY)) : DateTime.MinValue;
    }

    /// <summary>The gift panel opened a gift: the next one is due 18 hours from now.</summary>
    public void OpenGift()
    {
        m_lastGiftTime = Application.Clock.UtcNow;
        Preferences.SetString(LAST_GIFT_TIME_KEY, FormatGiftTime(m_lastGiftTime));
        Preferences.Save();
    }

    // ---- focus --------------------------------------------------------------------------------

    public void OnFocus()
    {
        ForceStart();
        GameObject.SetActive(true);
        bool prize = GetCanAffordPrize();
        RefreshRow(m_prizeParent, prize);
        RefreshRow(m_giftParent, GetIsGiftAvailable());
        if (m_highScoreParent != null) m_highScoreParent.SetActive(GetShowsHighScore());
        if (m_highscoreText != null && CoinManager.exists) m_highscoreText.Value = CoinManager.Instance!.m_score.ToString(CultureInfo.InvariantCulture);
        RefreshRow(m_sendChallengeParent, GetHasRunsToSend());
        m_coinsText?.SetActive(true);
        if (m_reveal != null) StopCoroutine(m_reveal);
        m_reveal = StartCoroutine(RevealShownRows());
    }

    // Stays visible until the registry's HideScreen hides it.
    public void OnLoseFocus() { }

    public ScreenType GetScreenType() => ScreenType.DEATH;

    private static bool GetCanAffordPrize() => CoinManager.exists && CoinManager.Instance!.m_coins >= CoinManager.Instance.m_prizePrice;

    private static bool GetShowsHighScore() =>
        CoinManager.exists && CoinManager.Instance!.m_hasHighScore && !(ChunkManager.exists && ChunkManager.Instance!.GetIsFirstRun());

    private void RefreshRow(GameObject? row, bool shown)
    {
        if (row == null) return;
        if (shown && !row.ActiveSelf) SendDesignEvent("Panel:DeathPanelDisplay:" + row.Name);
        if (shown)
        {
            if (Find(row, BACKING) is { } backing) backing.SetAnchors(Vector2.Zero, Vector2.One);
            if (Find(row, TEXT) is { } text) text.AnchoredPosition = m_textEnd;
        }
        row.SetActive(shown);
    }

    public void HideChallengeRibbon() => m_sendChallengeParent?.SetActive(false);

    /// <summary>The player has runs on the server a friend could be challenged with (the tutorial's never count).</summary>
    public static bool GetHasRunsToSend() =>
        ReplayManager.exists && ReplayManager.Instance!.m_replayInfo.Any(r => r.m_worldName != ChallengesPanel.TUTORIAL_WORLD);

    /// <summary>The send-challenge row's button: the challenge screen with the player's own runs to tick.</summary>
    public void SendChallenge()
    {
        if (!ScreenManager.exists) return;
        var screens = ScreenManager.Instance!;
        screens.GetScreen<ChallengesPanel>()?.SetShowMyReplays(true);
        screens.DisplayScreen(ScreenType.CHALLENGE);
    }

    /// <summary>The prize row's button.</summary>
    public void WinPrize() => RunEndServices.Prize.Show();

    /// <summary>The gift row's button: opens the gift panel while a gift is due.</summary>
    public void OpenGiftPanel()
    {
        if (GetIsGiftAvailable()) RunEndServices.Gift.Show();
    }

    /// <summary>The main button: back to the hub.</summary>
    public void Close()
    {
        if (ScreenManager.exists) ScreenManager.Instance!.HideScreen(ScreenType.DEATH);
        else GameObject.SetActive(false);
    }

    // ---- the start state and the reveal -----------------------------------------------------------

    private float GetCanvasWidth()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        return canvas != null ? canvas.GameObject.Rect().Width : 180f;
    }

    /// <summary>Every row in its hidden start state, and the choice of rows: the gift row, when due, takes the prize row's place.</summary>
    public void SetStartPositions()
    {
        float w = GetCanvasWidth();
        if (m_textParent != null)
            foreach (var row in m_textParent.Transform.Children)
                PutInStartState(row.GameObject, w);
        if (m_buttonXform != null) m_buttonXform.AnchoredPosition = new Vector2(1.3f * (-2f * w), m_buttonXform.AnchoredPosition.Y);
        if (m_highScoreParent != null) m_highScoreParent.SetActive(GetShowsHighScore());
        if (m_highscoreText != null && CoinManager.exists) m_highscoreText.Value = CoinManager.Instance!.m_score.ToString(CultureInfo.InvariantCulture);
        bool gift = GetIsGiftAvailable();
        m_giftParent?.SetActive(gift);
        m_prizeParent?.SetActive(GetCanAffordPrize() && !gift);
        m_sendChallengeParent?.SetActive(GetHasRunsToSend());
        m_coinsText?.SetActive(true);
    }

    private static void PutInStartState(GameObject row, float w)
    {
        if (Find(row, BACKING) is { } backing) backing.SetAnchors(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
        if (Find(row, TEXT) is { } text) text.AnchoredPosition = new Vector2(-2f * w, text.AnchoredPosition.Y);
    }

    /// <summary>The reveal of the start state: the camera zooms, then the rows open one by one and the main button slides in.</summary>
    public void TransitionAnim()
    {
        if (m_reveal != null) StopCoroutine(m_reveal);
        m_reveal = StartCoroutine(Reveal(fromStartState: true));
    }

    // Focus shows the chosen rows at once; they still open one after another, so the change is seen.
    private IEnumerator RevealShownRows()
    {
        float w = GetCanvasWidth();
        if (m_textParent != null)
            foreach (var row in m_textParent.Transform.Children)
                if (row.GameObject.ActiveSelf) PutInStartState(row.GameObject, w);
        if (m_buttonXform != null) m_buttonXform.AnchoredPosition = new Vector2(1.3f * (-2f * w), m_buttonXform.AnchoredPosition.Y);
        return Reveal(fromStartState: false, initialWait: 0.05f);
    }

    // From the start state it also zooms the camera and reports each row with a button as shown.
    private IEnumerator Reveal(bool fromStartState, float initialWait = 0.3f)
    {
        yield return new WaitForSecondsRealtime(initialWait);
        float w = GetCanvasWidth();
        if (fromStartState && Camera.Main is { } camera)
        {
            float from = camera.OrthographicSize;
            yield return Tween(m_cameraTime, m_cameraCurve, v => camera.OrthographicSize = MathX.LerpUnclamped(from, m_cameraEndSize, v));
        }
        if (m_textParent != null)
        {
            foreach (var rowTransform in m_textParent.Transform.Children.ToArray())
            {
                var row = rowTransform.GameObject;
                if (!row.ActiveSelf) continue;
                var button = Find(row, BUTTON);
                if (button != null)
                {
                    button.LocalScale = new Vector3(m_buttonStartScale, m_buttonStartScale, 1f);
                    if (fromStartState) SendDesignEvent("Panel:DeathPanelDisplay:" + row.Name);
                }
                if (Find(row, BACKING) is { } backing)
                    StartCoroutine(Tween(m_scaleTime, m_scaleCurve, v => backing.SetAnchors(new Vector2(0f, 0.5f - 0.5f * v), new Vector2(1f, 0.5f + 0.5f * v))));
                yield return new WaitForSecondsRealtime(m_textWait);
                if (Find(row, TEXT) is { } text)
                {
                    float y = text.AnchoredPosition.Y;
                    StartCoroutine(Tween(m_textTime, m_textCurve, v => text.AnchoredPosition = new Vector2(MathX.LerpUnclamped(-2f * w, m_textEnd.X, v), y)));
                }
                if (button != null)
                    StartCoroutine(Tween(m_buttonScaleTime, m_buttonScaleCurve, v =>
                    {
                        float s = MathX.LerpUnclamped(m_buttonStartScale, 1f, v);
                        button.LocalScale = new Vector3(s, s, 1f);
                    }));
                yield return new WaitForSecondsRealtime(m_nextWait);
            }
        }
        yield return new WaitForSecondsRealtime(m_nextWait);
        if (m_buttonXform is { } main)
        {
            float y = main.AnchoredPosition.Y;
            yield return Tween(m_textTime, m_textCurve, v => main.AnchoredPosition = new Vector2(MathX.LerpUnclamped(1.3f * (-2f * w), 0f, v), y));
        }
        m_reveal = null;
    }

    // Real time, so the screen also opens while the game stands still; the last step lands exactly on 1.
    private static IEnumerator Tween(float time, AnimationCurve curve, Action<float> apply)
    {
        float elapsed = 0f;
        while (elapsed < time)
        {
            apply(curve.Evaluate(elapsed / time));
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        apply(curve.Evaluate(1f));
    }

    private static RectTransform? Find(GameObject row, string name)
    {
        foreach (var child in row.Transform.Children)
            if (child.GameObject.Name == name) return child.GameObject.Rect();
        return null;
    }

    private static void SendDesignEvent(string path)
    {
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent(path);
    }
}
