/*
 * Runs the timed changes of a ghost in play, growing, freezing and popping, each as a coroutine
 * started by a public method. They coordinate through shared flags: growth waits for
 * m_finishedSpawning and pauses while m_frozen, m_poweringUp lets one growth animation absorb
 * later ones, and m_despawning with m_popping keeps a pop from running twice. Growth raises
 * m_powerupCount, which the pop turns into score. A pop ends in MarkForDelete, which stops the
 * coroutines and hands the ghost to the pool.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Highlights;

namespace Hopdown.Game.Player.Ghosts;

/// <summary>
/// A worn item that adds to a ghost's pop score (the grave and sun hats). The ghost asks every
/// one found on the active player; a bonus above 0 is added and the item plays its perk animation.
/// </summary>
public interface IGhostPopBonus
{
    /// <summary>
    /// Added to the raw score before the pop-up text multiplies it by ten, so a bonus of 5 shows as
    /// 50 more. Zero or less is skipped and plays no perk animation.
    /// </summary>
    int GetGhostPopBonus();
    void PlayPerkAnim();
}

public sealed partial class GhostController
{
    /// <summary>Seconds of real time between the burst and the return to the pool.</summary>
    public const float POP_END_WAIT = 0.35f;

    /// <summary>The last pop's credited score and its pop-up text ("+" and the shown score).</summary>
    public int m_lastPopScore;
    public string m_lastPopText = "";
    /// <summary>Where the last pop's score text was placed, and the scale factor it was given.</summary>
    public Vector3 m_lastPopTextPos;
    public float m_lastPopTextScale;

    // ---- growth ---------------------------------------------------------------------------------

    public void PlayPowerupAnim(int count)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(PowerupAnim(count));
    }

    /// <summary>
    /// Each request waits in its own coroutine until the ghost has risen and is not frozen, so
    /// growth that arrives during the spawn is applied afterwards. The count feeds the size used
    /// for score, while scale and speeds go up by one fixed increment per request.
    /// </summary>
    private IEnumerator PowerupAnim(int count)
    {
        while (!m_finishedSpawning || m_frozen) yield return WaitForFixedUpdate.Instance;

        m_powerupCount += count;
        if (!HopActors.GetIsLive(m_pController))
        {
            MarkForDelete();
            yield break;
        }
        if (HopActors.GetIsActivePlayer(m_pController) && ReplayManager.exists) ReplayManager.Instance!.SetGhostMaxSize(m_powerupCount);

        if (m_poweringUp)
        {
            // One animation at a time: a growth that arrives meanwhile raises where it ends.
            m_finalMoveSpeed += m_moveSpeedIncrease;
            // The running loop reads these end values afresh on each step, so it heads for the
            // raised ones without restarting.
            m_finalFastSpeed += m_fastSpeedIncrease;
            m_finalScale += Vector3.One * m_scaleIncrease;
            yield break;
        }

        m_poweringUp = true;
        float dt = 0f;
        m_finalMoveSpeed = m_moveSpeed + m_moveSpeedIncrease;
        m_finalFastSpeed = m_fastSpeed + m_fastSpeedIncrease;
        var startScale = Transform.LocalScale;
        m_finalScale = startScale + Vector3.One * m_scaleIncrease;
        // Zero speed holds the ghost in place until the smoothed progress reaches m_moveThresh.
        // The end speeds are taken first because they build on the current ones: by default 1 +
        // 0.6 = 1.6 and 3 + 1.1 = 4.1.
        m_moveSpeed = 0f;
        m_fastSpeed = 0f;
        SetBodyMaterial(m_flashMat);
        GhostEffects.Shake(20f, 0.3f);

        yield return WaitForFixedUpdate.Instance;
        yield return WaitForFixedUpdate.Instance;
        SetBodyMaterial(GetStartMat());
        SetEyeColour(EYE_GREY);

        while (dt <= m_powerupSpeed)
        {
            // A freeze in mid-growth leaves dt alone, so the growth resumes where it stopped.
            if (m_frozen)
            {
                yield return WaitForFixedUpdate.Instance;
                continue;
            }
            dt += Time.FixedDeltaTime;
            float t = MathX.SmoothStep(dt / m_powerupSpeed);
            Transform.LocalScale = Vector3.Lerp(startScale, m_finalScale, t);
            if (t >= m_moveThresh)
            {
                float u = (dt / m_powerupSpeed - m_moveThresh) / (1f - m_moveThresh);
                float b = m_speedCurve.Evaluate(u);
                // The ghost lunges, then settles: in a first growth with the defaults, b = 0 gives
                // 1.6 + 3 = 4.6 and b = 1 gives 1.6.
                m_moveSpeed = MathX.Lerp(m_finalMoveSpeed + m_burstIncrease, m_finalMoveSpeed, b);
                m_fastSpeed = MathX.Lerp(m_finalFastSpeed + m_burstIncrease, m_finalFastSpeed, b);
                SetBodyMaterial(m_flashMat);
            }
            yield return WaitForFixedUpdate.Instance;
        }

        m_moveSpeed = m_finalMoveSpeed;
        m_fastSpeed = m_finalFastSpeed;
        SetBodyMaterial(GetStartMat());
        SetEyeColour(EYE_WHITE);
        m_poweringUp = false;
    }

    // ---- freeze ---------------------------------------------------------------------------------

    public void Freeze(float freezeTime)
    {
        // Stored before the check, so a call during a freeze replaces the seconds the running
        // FreezeRoutine counts down instead of starting a second routine. The newest time wins,
        // even a shorter one.
        m_freezeTime = freezeTime;
        if (m_frozen || !m_finishedSpawning || !GameObject.ActiveInHierarchy) return;
        m_frozen = true;
        StartCoroutine(FreezeRoutine());
    }

    private IEnumerator FreezeRoutine()
    {
        SetBodyMaterial(m_frozenMat);
        while (m_freezeTime > 0f)
        {
            yield return WaitForFixedUpdate.Instance;
            m_freezeTime -= Time.FixedDeltaTime;
        }
        m_freezeTime = 0f;
        m_frozen = false;
        SetBodyMaterial(GetStartMat());
    }

    // ---- pop ------------------------------------------------------------------------------------

    /// <summary>Pops the ghost for score; <paramref name="animFollowsPlayer"/> leaves the puff where it burst.</summary>
    public void PlayPopAnim(bool animFollowsPlayer)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(PopAnim(animFollowsPlayer));
    }

    private IEnumerator PopAnim(bool animFollowsPlayer)
    {
        if (m_despawning || m_popping) yield break;
        GhostEffects.PlaySfx(SfxType.GHOST_POP);
        m_despawning = true;
        m_popping = true;
        SetTouchArea(false);

        bool hasTarget = HopActors.GetIsLive(m_pController);
        var o = hasTarget ? Transform.Position - m_pController!.Transform.Position : Vector3.Zero;
        // Caps the offset from the target at m_fastDist while keeping its direction: a ghost 25
        // units away bursts 10 units away.
        if (o.Length() > m_fastDist) o = MathX.Normalize(o) * m_fastDist;

        bool activeTarget = hasTarget && HopActors.GetIsActivePlayer(m_pController);
        if (activeTarget && ReplayManager.exists) ReplayManager.Instance!.AddGhostKilled();

        var startScale = Transform.LocalScale;
        m_finalScale = startScale * 1.5f;
        SetEyeColour(EYE_GREY);
        if (m_modelGO != null) m_modelGO.Transform.Rotation = Quaternion.Identity;

        float dt = 0f;
        while (dt <= m_popTime)
        {
            // Each pass spans two frames, hence the doubled delta. Unscaled time keeps the shake
            // at its real length when the game clock is slowed or stopped.
            dt += 2f * Time.UnscaledDeltaTime;
            var j = m_popRandom.InsideUnitCircle() * m_popRandom.Range(0f, m_randomOffset);
            if (HopActors.GetIsLive(m_pController))
            {
                // The ghost is carried along with its target at a fixed offset. m_popPos leaves
                // out the jitter, and without a live target the ghost stays where it last was.
                m_popPos = m_pController!.Transform.Position + o;
                Transform.Position = m_popPos + new Vector3(j.X, j.Y, 0f);
            }
            // Timed by m_powerupSpeed, so with the defaults full size is reached at 0.3 of the 0.6
            // seconds.
            Transform.LocalScale = Vector3.Lerp(startScale, m_finalScale, MathX.SmoothStep(dt / m_powerupSpeed));
            SetBodyMaterial(m_flashMat);
            yield return null;
            yield return null;
        }

        // The burst. The ghost stays spent (despawning) until it is back in the pool, so a second
        // pop request now is ignored rather than paying and counting the kill again.
        hasTarget = HopActors.GetIsLive(m_pController);
        GhostEffects.Puff(m_diamondRef, Transform.Position, startScale, !animFollowsPlayer && hasTarget ? m_pController!.Transform : null);

        // Size 3 gives 30 * 3 = 90; a worn bonus of 10 makes it 100, credited as 100 and shown as
        // "+1000". Bonuses come from the active player, who need not be this ghost's target.
        int score = m_scoreMultiplier * m_powerupCount;
        var active = HopActors.GetActivePlayer();
        if (active != null)
        {
            foreach (var bonus in active.GameObject.GetComponentsInChildren<IGhostPopBonus>())
            {
                int b = bonus.GetGhostPopBonus();
                if (b <= 0) continue;
                score += b;
                bonus.PlayPerkAnim();
            }
        }
        m_lastPopScore = score;
        m_lastPopText = "+" + (score * 10).ToString(CultureInfo.InvariantCulture);

        var back = -CameraForward();
        // Sits three quarters of the way from the target to the burst, one unit nearer the camera;
        // without a target, one unit above the ghost.
        var textPos = hasTarget ? m_pController!.Transform.Position + 0.75f * o + back : Transform.Position + Vector3.UnitY + back;
        m_lastPopTextPos = textPos;
        m_lastPopTextScale = m_powerupCount / 5f + 1f;
        GhostEffects.CreditGhostScore(score);
        GhostEffects.ShowScoreText(m_textRef, m_lastPopText, textPos, m_lastPopTextScale,
            hasTarget && !m_pController!.GetIsPlaying() ? m_pController.Transform : null);
        if (ReplayManager.exists) ReplayManager.Instance!.SendGameEvent("Ghost", "Pop", m_powerupCount);

        if (m_particlesParent != null) m_particlesParent.SetActive(false);
        // Zero scale hides the ghost while its object stays active for the wait and the steps
        // after it.
        Transform.LocalScale = Vector3.Zero;
        yield return new WaitForSecondsRealtime(POP_END_WAIT);

        if (HopActors.GetIsLive(m_pController)) m_pController!.OnPickup(m_flipVisual, false);
        if (HighlightManager.exists && ChunkManager.exists && ChunkManager.Instance!.GetGameMode() == GameMode.LAND && ChunkManager.Instance.GetIsPlaying())
            HighlightManager.Instance!.EndRecordingWait(ShareReason.GHOST_KILL, 0.25f);
        // Has to come last: it stops this coroutine and clears the target that OnPickup needs.
        MarkForDelete();
    }
}
