using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;

namespace Hopdown.Game.Progression;

/// <summary>A tile showing one prize (the daily challenge's prize row): its icon and a locked or unlocked look.</summary>
public sealed class PrizeDisplayInfo : Component
{
    public const string LOCKED_IDLE_STATE = "ChallengePrizeUnlockIdle";
    public const string UNLOCKED_IDLE_STATE = "ChallengePrizeUnlockedIdle";
    public const string UNLOCK_ANIM = "ChallengePrizeUnlock";

    public Image? m_unlockableIcon;
    public GameObject? m_tickGO;
    public Animator? m_stateAnimator;
    public bool m_unlocked;
    public UnlockableObject? m_unlockable;

    public void Initialize(UnlockableObject? item, bool unlocked)
    {
        m_unlockable = item;
        if (m_unlockableIcon != null) m_unlockableIcon.Sprite = item?.m_texture;
        m_unlocked = unlocked;
        SetUnlockedState(unlocked);
    }

    public void SetUnlockedState(bool unlocked) => Play(unlocked ? UNLOCKED_IDLE_STATE : LOCKED_IDLE_STATE);

    /// <summary>Shows what the registry says now; the flag the tile was made with stays.</summary>
    public void RefreshUnlockableState()
    {
        var prizes = PrizePanel.exists ? PrizePanel.Instance : null;
        SetUnlockedState(prizes != null && prizes.GetIsUnlocked(m_unlockable));
    }

    /// <summary>Plays the unlock only on a tile that was made locked.</summary>
    public void PlayUnlock()
    {
        if (!m_unlocked) Play(UNLOCK_ANIM);
    }

    public bool GetIsUnlocked() => m_unlocked;
    public UnlockableObject? GetUnlockable() => m_unlockable;

    private void Play(string state)
    {
        if (m_stateAnimator != null && m_stateAnimator.HasState(state)) m_stateAnimator.Play(state, 0f);
    }
}
