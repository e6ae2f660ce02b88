using System.Collections;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Game.Ground.Triggers;

namespace Hopdown.Game.Progression;

/// <summary>A barrier that closes an area of the house until the player earns it.</summary>
public interface IHouseUnlockable
{
    /// <summary>Plays the opening; ends when the area is open.</summary>
    IEnumerator UnlockSequence();
    /// <summary>Shows the barrier: the area is locked.</summary>
    void Activate();
    /// <summary>Removes the barrier without animation.</summary>
    void Deactivate();
}

/// <summary>
/// An animated barrier: while shown, the area's floor button shows the locked-info pop-up instead
/// of opening its screen. Removing it leaves the pop-up to whoever opened the area.
/// </summary>
public class HouseGenericUnlock : Component, IHouseUnlockable
{
    public string m_unlockAnimName = "";
    public WorldButtonTrigger? m_unlockableTrigger;
    public GameObject? m_lockedInfo;
    public Animator? m_animator;
    public bool m_animating;
    public bool m_started;

    protected override void Start() => m_started = true;

    public void Activate()
    {
        m_started = true;
        GameObject.SetActive(true);
        m_animator = GetComponent<Animator>();
        if (m_unlockableTrigger != null) m_unlockableTrigger.m_lockPopup = m_lockedInfo;
    }

    public void Deactivate()
    {
        m_started = true;
        GameObject.SetActive(false);
        m_animator = GetComponent<Animator>();
    }

    /// <summary>The area opened without the reveal: its button opens the screen from now on.</summary>
    public void ClearLockPopup()
    {
        if (m_unlockableTrigger != null && m_unlockableTrigger.m_lockPopup == m_lockedInfo) m_unlockableTrigger.m_lockPopup = null;
    }

    public virtual IEnumerator UnlockSequence()
    {
        // The reveal comes later; until then the barrier opens at once.
        m_started = true;
        Deactivate();
        ClearLockPopup();
        yield break;
    }

    public void OnAnimComplete() => m_animating = false;
}
