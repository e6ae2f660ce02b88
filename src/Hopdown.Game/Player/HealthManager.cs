using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Player;

/// <summary>
/// Watches the actors for deaths. In an ordinary run the active player's death opens the revive
/// screen 1.5 s (game time) after it came to rest; in a hand-made level every dying actor is
/// respawned at the level's respawn point after 2.25 s instead.
/// </summary>
public sealed class HealthManager : Component
{
    /// <summary>Seconds (game time) between dying and the revive screen; the puzzle respawn waits 1.5 times as long.</summary>
    public float m_reviveWaitTime = 1.5f;
    /// <summary>The revive screen has been requested for the current death.</summary>
    public bool m_died;
    public PlayerController? m_player;
    public ChunkManager? m_chunkManager;
    public readonly List<PlayerController> m_revivingPlayers = new();

    /// <summary>How the hand-made level respawns an actor; the run flow supplies it with its levels.</summary>
    public Action<PlayerController>? m_puzzleRevive;

    protected override void Start()
    {
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        m_player = m_chunkManager?.m_activePlayer as PlayerController;
    }

    protected override void Update()
    {
        if (!m_player.Exists())
        {
            m_player = m_chunkManager.Exists() ? m_chunkManager!.m_activePlayer as PlayerController : null;
            if (m_player == null) return;
        }
        if (m_chunkManager.Exists() && m_chunkManager!.GetIsInPuzzleMode())
        {
            foreach (var runActor in m_chunkManager.m_players)
            {
                if (runActor is not PlayerController actor || !actor.Exists()) continue;
                if (!actor.GetIsDying() || m_revivingPlayers.Contains(actor)) continue;
                m_revivingPlayers.Add(actor);
                StartCoroutine(DesignedChunkRestart(m_reviveWaitTime * 1.5f, actor));
            }
            return;
        }
        if (!m_player!.GetIsDying())
        {
            m_died = false;
            return;
        }
        if (m_died) return;
        m_died = true;
        StartCoroutine(OpenPanel(ScreenType.REVIVE, m_reviveWaitTime));
    }

    /// <summary>Waits <paramref name="time"/> game seconds, then asks the screen registry to show a screen.</summary>
    public static IEnumerator OpenPanel(ScreenType sType, float time)
    {
        yield return new WaitForSeconds(time);
        if (ScreenManager.Instance is { } screens) screens.DisplayScreen(sType);
    }

    /// <summary>The respawn of one actor in a hand-made level.</summary>
    public IEnumerator DesignedChunkRestart(float time, PlayerController pController)
    {
        yield return new WaitForSeconds(time);
        m_puzzleRevive?.Invoke(pController);
        m_revivingPlayers.Remove(pController);
    }
}
