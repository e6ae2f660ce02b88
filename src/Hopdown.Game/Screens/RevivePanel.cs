using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>
/// Stand-in for the revive screen: it offers nothing yet. When shown it saves the coins and
/// best score, waits, marks the next hub to be placed from height and loads the death scene,
/// which reloads the game scene at the hub.
/// </summary>
public sealed class RevivePanel : Component, UIScreen
{
    public const string DEATH_SCENE = "DeathScene";

    /// <summary>Seconds between the screen opening and the death scene.</summary>
    public float m_transitionWait = 1.25f;

    private bool m_transitionWaiting;
    private bool m_transitionStarted;

    public ScreenType GetScreenType() => ScreenType.REVIVE;

    public void OnFocus()
    {
        GameObject.SetActive(true);
        if (m_transitionWaiting) return;
        m_transitionWaiting = true;
        StartCoroutine(TransitionAfterWait());
    }

    public void OnLoseFocus() { }

    public bool GetIsTransitionWaiting() => m_transitionWaiting;

    private IEnumerator TransitionAfterWait()
    {
        CoinManager.Instance?.Save();
        yield return new WaitForSecondsRealtime(m_transitionWait);
        ForceSceneTransition();
    }

    /// <summary>Loads the death scene at once (once per panel).</summary>
    public void ForceSceneTransition()
    {
        if (m_transitionStarted) return;
        m_transitionStarted = true;
        ChunkManager.s_respawnFromHeight = true;
        SceneManager.LoadSceneAsync(DEATH_SCENE, additive: true);
    }
}
