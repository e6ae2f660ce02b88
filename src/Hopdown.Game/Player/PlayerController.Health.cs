using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Player;

public partial class PlayerController
{
    /// <summary>Preference counting the recorded deaths of the active player; nothing reads it back.</summary>
    public const string DEATH_COUNT_KEY = "TimesDied";

    public bool GetIsAlive() => m_health > 0;
    public bool GetIsDying() => m_dying;
    public bool GetHasRevived() => m_revived;
    public DeathCause GetDeathCause() => m_deathCause;

    /// <summary>Adds health without a cap (the heart pickup).</summary>
    public void Heal(int amount) => m_health += amount;

    /// <summary>Takes one health. The active player flashes, shakes the camera and the game stands still for the flash.</summary>
    public virtual void Kill(DeathCause cause)
    {
        if (m_health <= 0) return;
        m_health--;
        if (m_isActivePlayer)
        {
            PlaySound(SfxType.HURT);
            CameraController.ShakeIfPresent(80f, 0.3f);
            if (m_deathQuadRenderer != null) StartCoroutine(HurtFlash());
        }
        if (m_health <= 0) m_faceController?.OnPlayerDie();
        m_deathCause = cause;
    }

    /// <summary>
    /// The hurt flash, on unscaled time. The actor holds the game still in the time-scale service
    /// under its own key: a second hit during a flash adds no hold, so time runs again when the
    /// first flash ends, while a pause or a hit-stop keeps its own hold whatever the flash does.
    /// </summary>
    private IEnumerator HurtFlash()
    {
        var quad = m_deathQuadRenderer!;
        var hold = this;
        m_hurtFlashes++;
        quad.GameObject.SetActive(true);
        TimeScaleService.Freeze(hold);
        try
        {
            float elapsed = 0f;
            while (true)
            {
                float t = m_deathAnimTime > 0f ? elapsed / m_deathAnimTime : 1f;
                m_deathBlock ??= new MaterialPropertyBlock();
                m_deathBlock.SetColor(Material.COLOR, m_deathGradient.Evaluate(t));
                quad.SetPropertyBlock(m_deathBlock);
                quad.Transform.LocalScale = new Vector3(m_deathScaleCurve.Evaluate(t));
                if (elapsed > m_deathAnimTime) break;
                yield return null;
                elapsed += Time.UnscaledDeltaTime;
            }
        }
        finally
        {
            TimeScaleService.Release(hold);
            if (--m_hurtFlashes == 0 && quad.Exists()) quad.GameObject.SetActive(false);
        }
    }

    /// <summary>An actor without health has come to rest: it is dying unless a rhythm tile may still drop it.</summary>
    private void CheckDeath()
    {
        var below = m_chunkManager.Exists() ? m_chunkManager!.GetGroundObject(Transform.Position - UP) : null;
        if (below != null && below.GetComponent<IRhythmGround>() != null && !GetIsInPuzzleLevel()) return;
        m_dying = true;
        if (!m_isActivePlayer) return;
        var replays = ReplayManager.exists ? ReplayManager.Instance : null;
        if (replays == null || !replays.GetIsRecording()) return;
        var cm = m_chunkManager;
        if (cm != null && cm.m_isPlaying && cm.m_currentWorld != null)
        {
            int score = GameObject.FindObjectOfType<IScoreKeeper>()?.GetScore() ?? 0;
            replays.SendProgressionEvent(ProgressionStatus.FAIL, "level", cm.m_currentWorld.Name, GetWorldIndexInRun(), score);
        }
        Preferences.SetInt(DEATH_COUNT_KEY, Preferences.GetInt(DEATH_COUNT_KEY) + 1);
        Preferences.Save();
        cm?.AddWorldDeath();
    }

    private int GetWorldIndexInRun() => GameObject.FindObjectOfType<IRunManager>()?.GetWorldIndex() ?? -1;

    /// <summary>
    /// Brings the actor back with one health where it stands. A regular revive (the revive offer,
    /// a recorded revive) is once per lifetime and sends the chasing ghost away; any other revive
    /// after it changes nothing.
    /// </summary>
    public void Revive(bool regularRevive)
    {
        if (regularRevive)
        {
            if (m_isActivePlayer && ReplayManager.exists)
                ReplayManager.Instance!.SendResourceEvent(ResourceFlowType.SOURCE, "Revive", 1, "reward", "videoAd");
            if (m_deathCause == DeathCause.SPIKES) HideSpikesBelow();
        }
        else if (m_revived)
        {
            return;
        }
        m_faceController?.OnPlayerRevive();
        m_health = 1;
        m_dying = false;
        m_deathCause = DeathCause.NO_DEATH;
        m_forceMoved = false;
        m_bouncing = false;
        if (!regularRevive) return;
        m_revived = true;
        if (GetFollowingGhost() is { } ghost && ghost.GameObject.ActiveInHierarchy) ghost.Despawn();
        m_onRevived?.Invoke();
        m_ghost = null;
    }

    private void HideSpikesBelow()
    {
        if (!m_chunkManager.Exists()) return;
        var tile = m_chunkManager!.GetGroundObject(Transform.Position - UP);
        tile?.m_spawnedObj?.GetComponentInChildren<SpikeController>(includeInactive: true)?.Hide();
    }
}
