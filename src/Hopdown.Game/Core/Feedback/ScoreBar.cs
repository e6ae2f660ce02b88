/*
 * Animates a bar that grows as a run's score credits arrive. Initialize, SetPlacement and
 * SetHighestScore supply the figures first, since the fill, the pace and the stagger depend on
 * them. PlayScoreAnim then picks the credits of one source, FlyIcons launches an icon for each,
 * Fly carries it to the bar, and Tick counts the shown score up through SetPercentage. Callers can
 * poll GetIsAnimating, which turns false once the icons have landed, though the last tick may
 * still be running.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Core.Feedback;

/// <summary>
/// One run's bar on the challenge score screen: icons of each score credit fly into it one by one
/// and the bar ticks up towards the run's total, filled in proportion to the best total of all
/// bars. A run keeps its colour: the hue comes from a generator seeded with its move text.
/// </summary>
public sealed class ScoreBar : Component
{
    /// <summary>An empty bar still shows this much of its fill.</summary>
    public const float MIN_FILL = 0.08f;

    public Image? m_image;
    public Image? m_barImage;
    public RectTransform? m_xform;
    public RectTransform? m_targetParent;
    public Text? m_scoreText, m_placementText, m_playerNameText;
    public Image? m_flowIcon;
    /// <summary>
    /// Template cloned for each credit under its own parent. When unset, credits tick the bar
    /// directly without a flight.
    /// </summary>
    public GameObject? m_scoreIconRef;
    public AnimationCurve m_tickCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_moveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_scaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public GameObject? m_activePlayerHighlight;
    public Animator? m_activePlayerTextAnimator, m_activePlayerHighlightAnimator;

    public int m_placement = -1;
    /// <summary>
    /// This run's own total: it caps the score shown and decides when the placement text appears.
    /// </summary>
    public int m_highScore;
    /// <summary>
    /// The target is the sum of the credits landed so far; the current score is what the bar shows
    /// while it catches up.
    /// </summary>
    public int m_currentScore, m_targetScore;
    /// <summary>
    /// The best total among the bars, the scale for both fill and tick time. It differs from
    /// m_highScore on a bar that isn't the best.
    /// </summary>
    public int m_highestScore;
    public ReplayData? m_replay;
    public bool m_animating;


    private Coroutine? m_tick;
    private int m_flying;

    public void Initialize(ReplayData replayData, int highScore, bool isActivePlayer)
    {
        if (m_image != null) m_image.Sprite = PrizePanel.exists ? PrizePanel.Instance!.GetUnlockableIcon(replayData.m_costume, false) : null;
        m_highScore = highScore;
        m_replay = replayData;
        var random = new SubtractiveRandom(ReplayManager.GetNameHash(replayData.m_replayData ?? ""));
        float hue = random.Next(255) / 255f;
        if (m_barImage != null) m_barImage.Color = FromHsv(hue, 0.75f, 1f);
        if (m_activePlayerHighlight != null) m_activePlayerHighlight.SetActive(isActivePlayer);
        if (m_playerNameText != null)
            m_playerNameText.Value = isActivePlayer ? Localization.GetTerm("You")
                : ReplayManager.exists ? ReplayManager.Instance!.GetRandomName(replayData.m_userID) : "";
    }

    public void SetPlacement(int place, string text)
    {
        m_placement = place;
        if (m_placementText == null) return;
        m_placementText.Value = text;
        // Stays hidden until SetPercentage reaches the run's full total.
        m_placementText.GameObject.SetActive(false);
    }

    public void SetHighestScore(int score) => m_highestScore = score;

    /// <summary>The fill's share of the bar: the score over the best total, never below 8 %. A best total of 0 fills nothing more.</summary>
    public float GetFill(int score)
    {
        // The inner Max keeps the upper bound at 0 or more, as Math.Clamp throws when its bounds
        // cross.
        int s = Math.Clamp(score, 0, Math.Max(m_highScore, 0));
        float share = m_highestScore > 0 ? (float)s / m_highestScore : 0f;
        // The share is squeezed into the room above the minimum: 500 of a best 1000 gives 0.5 *
        // 0.92 + 0.08 = 0.54.
        return Math.Clamp(share, 0f, 1f) * (1f - MIN_FILL) + MIN_FILL;
    }

    public void SetPercentage(int score)
    {
        int s = Math.Clamp(score, 0, Math.Max(m_highScore, 0));
        // Only the vertical anchor follows the score, so the bar grows in height.
        if (m_xform != null) m_xform.AnchorMax = new Vector2(1f, GetFill(s));
        if (m_scoreText != null) m_scoreText.Value = s.ToString("N0", CultureInfo.InvariantCulture);
        // The ActiveSelf test makes the reveal and its bounce play once, though later ticks may
        // call this again at the full score.
        if (s >= m_highScore && m_placementText != null && !m_placementText.GameObject.ActiveSelf)
        {
            m_placementText.GameObject.SetActive(true);
            m_placementText.GetComponent<Animator>()?.Play(m_placement == 1 ? "PlacementWinnerBounce" : "PlacementBounce");
        }
    }

    public void PlayHighlightAnimation()
    {
        m_activePlayerTextAnimator?.Play("PlacementYouText");
        m_activePlayerHighlightAnimator?.Play("ChallengeActivePlayerHighlight");
    }

    public void PlayScoreAnim(ConditionType type)
    {
        var tally = m_replay?.m_scorePairs?.FirstOrDefault(p => p != null && p.m_conditionType == type);
        // A source this run never scored from counts as finished at once, so a caller waiting on
        // the flag isn't held up.
        if (tally == null) { m_animating = false; return; }
        m_animating = true;
        StartCoroutine(FlyIcons(tally));
    }

    public bool GetIsAnimating() => m_animating;
    public int GetHighScore() => m_highScore;

    /// <summary>True for 0 and every Fibonacci number.</summary>
    public static bool IsFibonnaci(int i)
    {
        if (i < 0) return false;
        // Steps through neighbouring pairs until a reaches i or passes it: for 4, a goes 0, 1, 1,
        // 2, 3, 5 and the answer is false.
        int a = 0, b = 1;
        while (a < i) (a, b) = (b, a + b);
        return a == i;
    }

    private IEnumerator FlyIcons(ScorePair tally)
    {
        // Staggers the bars by place: first starts at once, fourth three frames later.
        for (int i = 0; i < m_placement - 1; i++) yield return null;
        // Seconds between launches, cut by 2.5 % after each credit. The same ratio shortens the
        // flights: 0.3 s for the first, 0.2925 s for the second, down to the 0.1 s floor in Fly.
        float w = 0.1f;
        foreach (int score in tally.m_scoresList)
        {
            if (m_scoreIconRef != null)
            {
                var icon = Instantiate(m_scoreIconRef, m_scoreIconRef.Transform.Parent);
                icon.SetActive(true);
                // Counted up here and down at the end of Fly, so FlyIcons can wait for the icons
                // still in the air after the last launch.
                m_flying++;
                StartCoroutine(Fly(icon, score, w / 0.1f));
            }
            else
            {
                StartTick(score);
            }
            yield return new WaitForSeconds(w);
            w *= 0.975f;
        }
        while (m_flying > 0) yield return null;
        m_animating = false;
    }

    private IEnumerator Fly(GameObject icon, int score, float factor)
    {
        float d = Math.Clamp(0.3f * factor, 0.1f, 1f);
        var start = m_playerNameText != null ? m_playerNameText.Transform.Position : icon.Transform.Position;
        for (float e = 0f; e < d; e += Time.DeltaTime)
        {
            // Read again each frame, so the icon still meets its target if that moves during the
            // flight.
            var end = m_targetParent != null ? m_targetParent.Transform.Position : start;
            icon.Transform.Position = MathX.Lerp(start, end, m_moveCurve.Evaluate(e / d));
            icon.Transform.LocalScale = new Vector3(m_scaleCurve.Evaluate(e / d));
            yield return null;
        }
        PlaySound(SfxType.SCORE_BLIP_LOW);
        StartTick(score);
        Destroy(icon);
        m_flying--;
    }

    private void StartTick(int score)
    {
        // Only one tick may write the score at a time. The new one starts from the value now
        // shown, so an interrupted count carries on without a jump back.
        if (m_tick != null) StopCoroutine(m_tick);
        m_tick = StartCoroutine(Tick(score));
    }

    private IEnumerator Tick(int score)
    {
        // Added before the first yield, so a tick stopped midway leaves its whole credit in the
        // target for the next one to reach.
        m_targetScore += score;
        int from = m_currentScore;
        // A best total of 0 has nothing to measure against: tick at the shortest pace.
        float duration = m_highestScore > 0 ? Math.Max(0.2f, (m_targetScore - m_currentScore) / (float)m_highestScore * 3f) : 0.2f;
        // A gap as large as the best total takes 3 s: 500 of 1000 takes 1.5 s, while 50 would take
        // 0.15 s and is raised to 0.2 s.
        for (float e = 0f; e < duration; e += Time.DeltaTime)
        {
            m_currentScore = (int)MathX.LerpUnclamped(from, m_targetScore, m_tickCurve.Evaluate(e / duration));
            SetPercentage(m_currentScore);
            yield return null;
        }
        // The loop ends without sampling the curve at its end, so the exact total is set here.
        m_currentScore = m_targetScore;
        SetPercentage(m_currentScore);
        // Only a bar that reaches the best total of all gets the fanfare; a lower run finishes
        // silently.
        if (m_targetScore == m_highestScore) PlaySound(GetFullBarSound(m_placement));
    }

    /// <summary>
    /// The full bar's fanfare rises with the place: the winner's is XP_BLIP_VERY_HIGH, fourth
    /// and below XP_BLIP_LOW, so no place reaches past the blips into the wind loops.
    /// </summary>
    public static SfxType GetFullBarSound(int placement) => SfxType.XP_BAR_WIND_FAST - Math.Clamp(placement, 1, 4);

    private static void PlaySound(SfxType type)
    {
        if (SfxManager.exists) SfxManager.Instance!.PlaySfx(type, false);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        // Wraps any hue into 0 to 1, negatives included, then scales it to six sectors: -0.25
        // becomes 0.75, then 4.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h;
        // f is the position within the sector; p is the lowest channel, q falls and t rises across
        // it. Hue 0.5 with s 0.75 and v 1 lands in sector 3 with f 0, giving (0.25, 1, 1).
        float f = h - i, p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
