using System.Globalization;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Progression.Experience;

/// <summary>One icon of an explanation row: a group of scores of one source, announced with its total, then flown into the bar.</summary>
public sealed class CollectableDisplay : Component
{
    public Image? m_icon;
    public Animator? m_scoreAnimator, m_iconAnimator;
    public Text? m_countText, m_scoreText;
    /// <summary>The icon image's rectangle, which the level map flies to the bar.</summary>
    public RectTransform? m_iconTransform;
    public int m_score;
    public float m_tickTime;
    /// <summary>The group's total, announced when its turn comes.</summary>
    public int m_groupScore;

    public void Initialize(object? icon, int count, ConditionType kind = ConditionType.NONE)
    {
        m_iconTransform = m_icon != null ? m_icon.GameObject.Rect() : null;
        if (m_icon != null) m_icon.Sprite = icon ?? FallbackIcon(kind);
        if (m_countText != null)
        {
            m_countText.Value = count.ToString(CultureInfo.InvariantCulture);
            m_countText.GameObject.SetActive(count > 1);
        }
        if (m_scoreText != null) m_scoreText.GameObject.SetActive(false);
    }

    public void PlayScoreAnim(int score)
    {
        if (m_scoreText != null)
        {
            m_scoreText.GameObject.SetActive(true);
            m_scoreText.Value = "+{0}".SafeFormat(score.ToString("N0", CultureInfo.InvariantCulture));
        }
        if (m_scoreAnimator != null && m_scoreAnimator.HasState(LevelUpPanel.SCORE_FLASH_STATE)) m_scoreAnimator.Play(LevelUpPanel.SCORE_FLASH_STATE);
        if (m_iconAnimator != null && m_iconAnimator.HasState(LevelUpPanel.APPEAR_BOUNCE_STATE)) m_iconAnimator.Play(LevelUpPanel.APPEAR_BOUNCE_STATE);
        m_score = score;
    }

    public int GetScore() => m_score;
    public void SetTickTime(float tickTime) => m_tickTime = tickTime;
    public float GetTickTime() => m_tickTime;

    /// <summary>The picture of a score source where the house has none of its own.</summary>
    public static object? FallbackIcon(ConditionType kind)
    {
        string art = kind switch
        {
            ConditionType.COIN => "coin",
            ConditionType.GHOST => "ghost",
            ConditionType.RABBIT or ConditionType.RABBIT_GHOST => "rabbit",
            ConditionType.CHEST or ConditionType.KEY => "treasure_chest",
            ConditionType.GRAVE => "grave",
            ConditionType.PUPPY => "puppy",
            ConditionType.LEVELS => "portal",
            _ => "star",
        };
        try { return VoxelArt.Sprite(art); }
        catch (Exception e) when (e is IOException or FormatException)
        {
            Log.Warning("No icon for " + kind + ": " + e.Message);
            return null;
        }
    }
}
