/*
 * Moves the camera along scripted paths with coroutines that write Transform.Position themselves
 * while m_isAnimating makes LateUpdate skip the follow. A dolly goes through BeginDolly, which
 * takes input and the pause button and stores a DollyRestore in m_restore; a full run hands things
 * back step by step and clears m_restore, while a run cut short reaches CancelDolly through its
 * finally block. The focus pan holds until m_isAnimating is cleared, and the unlock zoom is paced
 * by two callback flags. Clearing m_isAnimating gives the camera back to the follow, so a shot
 * must do that only when its own path is done.
 */
using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation.Effects;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Presentation.Cameras;

/// <summary>
/// Scripted shots: the dolly down a newly shown world, the dolly to a hand-made level's goal,
/// the focus pan and the house's unlock zoom, with the letterbox bars and the slide-in of the
/// world title and the HUD. While a shot holds the camera the follow is suspended.
/// </summary>
public sealed partial class CameraController
{
    /// <summary>Height of the new-world dolly's end above the position it is given.</summary>
    public const float DOLLY_END_HEIGHT = 20f;
    /// <summary>Longest the unlock zoom waits for each of its two callbacks.</summary>
    public const float UNLOCK_CALLBACK_LIMIT = 10f;
    public const float TITLE_START_X = -750f, TITLE_END_X = -395.6f;

    /// <summary>
    /// Either bar may be missing, but the top bar's width is used for both, so without it neither
    /// bar is resized.
    /// </summary>
    public RectTransform? m_topBar, m_botBar;
    /// <summary>The coin and score displays that slide in after a dolly.</summary>
    public RectTransform? m_coinsText, m_highscoreText;
    /// <summary>Where the HUD displays slide in from and to (anchored x), in the HUD's own units.</summary>
    public Vector2 m_coinsSlide = new(-400f, 18f), m_highscoreSlide = new(-400f, 18f);

    /// <summary>
    /// The bar slide a dolly started last, kept so that CancelDolly can stop it before it closes
    /// the bars. Slides begun through StartLetterboxAnim are not recorded here.
    /// </summary>
    private Coroutine? m_letterboxRoutine;
    // What a dolly changed, so that a dolly cut short by another shot puts it back.
    private DollyRestore? m_restore;

    /// <summary>
    /// One record per dolly. The saved flags are separate from the saved values because false or 0
    /// is a valid value to put back; each flag is cleared once its value is restored, so a later
    /// cancel does not write it again.
    /// </summary>
    private sealed class DollyRestore
    {
        public IRunActor? m_actor;
        /// <summary>
        /// The actor's disable count just after the dolly switched its input off; a different count
        /// at a cancel means something else has switched it off since.
        /// </summary>
        public int m_disableCount;
        public bool m_inputTaken;
        public GameObject? m_title;
        public bool m_culling, m_cullingSaved;
        public MoveAnim? m_cloud;
        public float m_cloudSmooth;
        public bool m_cloudSaved;
    }

    // ---- requests --------------------------------------------------------------------------------

    public void PlayCameraDolly(Vector3 endPos, IRunActor? pController)
    {
        if (m_isAnimating) return;
        // Fills m_chunkManager, m_startPos and m_player, which the shot reads, in case the dolly
        // is asked for before Start has run. Later calls return at once.
        StartCamera();
        StartCoroutine(CameraDollyEffect(endPos, pController));
    }

    public void PlayCameraDollyDesigned(Vector3 endPos, IRunActor? pController, bool skippable)
    {
        if (m_isAnimating) return;
        StartCamera();
        StartCoroutine(CameraDollyEffectDesigned(endPos, pController, skippable));
    }

    /// <summary>Pans to a point and holds there until <see cref="FinishAnimation"/>; cuts any running shot.</summary>
    public void FocusOnLocation(Vector3 pos)
    {
        StopAllCoroutines();
        // Must be true before the coroutine starts, because FocusAnim loops only while it is set.
        m_isAnimating = true;
        StartCoroutine(FocusAnim(pos));
    }

    /// <summary>Like <see cref="FocusOnLocation"/>, but there at once: a cut, not a pan.</summary>
    public void CutToLocation(Vector3 pos)
    {
        // The same formula as FocusAnim's goal, set before that routine reads its start, so start
        // and goal are equal and the pan has no distance to cover.
        Transform.Position = new Vector3(pos.X, pos.Y, m_startPos.Z) + m_lookAtOffset;
        FocusOnLocation(pos);
    }

    public void FinishAnimation()
    {
        m_isAnimating = false;
        StopAllCoroutines();
    }

    public void StartUnlockAnimation(bool showAd)
    {
        if (m_isAnimating) return;
        // The flag changes nothing: the zoom waits for AdFinishedCallback, or its time limit,
        // either way.
        _ = showAd;
        StartCoroutine(UnlockAnimation());
    }

    /// <summary>
    /// UnlockAnimation polls these two flags and clears both when it starts, so a callback only
    /// counts if it comes after the zoom has begun.
    /// </summary>
    public void AdFinishedCallback() => m_adFinished = true;
    public void UnlockFinishedCallback() => m_unlockFinished = true;

    /// <summary>Slides the bars on an object whose routines the camera's shots never stop.</summary>
    public void StartLetterboxAnim(bool animIn)
    {
        // Without a HouseManager the camera hosts the slide itself, and then StopAllCoroutines in
        // the shots ends it too.
        Component host = HouseManager.exists ? HouseManager.Instance! : this;
        host.StartCoroutine(AnimateLetterbox(animIn));
    }

    // ---- the new-world dolly ------------------------------------------------------------------------

    public IEnumerator CameraDollyEffect(Vector3 endPos, IRunActor? pController)
    {
        var restore = BeginDolly(pController);
        try
        {
            // Recorded before it is hidden, so that a cancel knows which title to show again.
            restore.m_title = m_chunkManager?.m_worldTextGO;
            restore.m_title?.SetActive(false);
            SetHud(false);
            m_letterboxRoutine = StartCoroutine(AnimateLetterbox(true));
            yield return new WaitForSeconds(1.5f);

            // Set only after the bars have had their 1.5 s, so the follow keeps running until the
            // flight starts.
            m_isAnimating = true;
            if (m_chunkManager.Exists())
            {
                // The old value is saved rather than assumed to be true, so a run that already had
                // culling off keeps it off afterwards.
                restore.m_culling = m_chunkManager!.m_cullUnusedChunks;
                restore.m_cullingSaved = true;
                m_chunkManager.m_cullUnusedChunks = false;
            }

            SnapHeightToTarget();
            var start = Transform.Position;
            // X stays at the start, so this flight is purely vertical. An endPos.Y of -140 ends
            // the camera at -120.
            var end = new Vector3(start.X, endPos.Y + DOLLY_END_HEIGHT, start.Z);

            if (m_chunkManager?.m_tutorialCloud?.GetComponent<MoveAnim>() is { } cloud)
            {
                restore.m_cloud = cloud;
                restore.m_cloudSmooth = cloud.m_smoothTime;
                restore.m_cloudSaved = true;
                cloud.m_smoothTime = 1.5f;
                cloud.Transform.Position -= new Vector3(30f, 0f, 0f);
            }

            float elapsed = 0f;
            // Time is added before the curve is read, so the last pass reads it at or just past 1:
            // with a 3 s dolly, an elapsed time of 3.02 gives about 1.007.
            while (elapsed <= m_dollySpeed)
            {
                elapsed += Time.DeltaTime;
                var p = MathX.Lerp(start, end, m_dollyCurve.Evaluate(elapsed / m_dollySpeed));
                Transform.Position = new Vector3(p.X, p.Y, m_startPos.Z);
                // LateUpdate skips the backdrop while a shot holds the camera, so the bands and
                // fog have to be moved here.
                UpdateMesh(true);
                yield return null;
            }

            yield return new WaitForSeconds(0.6f);
            if (restore.m_cloudSaved && restore.m_cloud.Exists()) restore.m_cloud!.m_smoothTime = restore.m_cloudSmooth;
            restore.m_cloudSaved = false;
            yield return new WaitForSeconds(2.3f);

            // The follow takes the camera back to the player from the next frame.
            m_isAnimating = false;
            while (m_panning) yield return null;

            m_letterboxRoutine = StartCoroutine(AnimateLetterbox(false));
            yield return new WaitForSeconds(0.4f);

            if (restore.m_title.Exists()) StartCoroutine(TransitionInText(restore.m_title!.Transform, TITLE_START_X, TITLE_END_X, true));
            // From here TransitionInText owns the title and has its own step that shows it, so a
            // cancel no longer needs to.
            restore.m_title = null;
            yield return new WaitForSeconds(0.3f);

            bool cutscene = m_chunkManager?.m_replayManager?.GetIsUsingCutsceneMode() ?? false;
            if (!cutscene && (m_chunkManager?.m_firstRun ?? false)) CameraShotQueries.StartTutorial();
            if (m_coinsText != null) StartCoroutine(TransitionInText(m_coinsText.Transform, m_coinsSlide.X, m_coinsSlide.Y, false));
            yield return new WaitForSeconds(0.3f);

            if (m_highscoreText != null) StartCoroutine(TransitionInText(m_highscoreText.Transform, m_highscoreSlide.X, m_highscoreSlide.Y, false));
            SetPauseButton(true);
            GiveInputBack(restore, always: true);
            if (restore.m_cullingSaved && m_chunkManager.Exists()) m_chunkManager!.m_cullUnusedChunks = restore.m_culling;
            restore.m_cullingSaved = false;
            m_inCameraDolly = false;
            // Marks the dolly as complete. The finally block then no longer finds its own record
            // and leaves everything alone.
            m_restore = null;
        }
        finally
        {
            // True only if the dolly ended before clearing m_restore and no newer dolly has stored
            // its own record there. It relies on the iterator being disposed when the coroutine is
            // stopped.
            if (ReferenceEquals(m_restore, restore)) CancelDolly(restore);
        }
    }

    // ---- the designed-level dolly ---------------------------------------------------------------------

    public IEnumerator CameraDollyEffectDesigned(Vector3 endPos, IRunActor? pController, bool skippable)
    {
        var restore = BeginDolly(pController);
        try
        {
            // The follow still runs during this wait. The flight does not begin until the player
            // stands on the ground, and a player that no longer exists ends the wait instead of
            // blocking it.
            yield return null;
            yield return null;
            while (m_player.Exists() && !m_player!.GetIsGrounded()) yield return null;

            m_letterboxRoutine = StartCoroutine(AnimateLetterbox(true));
            yield return new WaitForSeconds(1.5f);

            m_isAnimating = true;
            m_panning = true;
            SnapHeightToTarget();
            var start = Transform.Position;
            // The camera rests at its target minus m_offset, so the goal is shifted the same way
            // to be framed as the player would be.
            var end = new Vector3(endPos.X, endPos.Y, start.Z) - m_offset;
            // Measured from the followed target to the goal, not from the camera. At the default 3
            // s per unit, 0.5 units gives 1.5 s, raised to 2 s, and anything beyond about 1.67
            // units takes the full 5 s.
            float duration = GetDesignedDollyDuration(Vector3.Distance(GetTargetPosition(), endPos), m_designedDollySpeed);
            float elapsed = 0f;
            while (elapsed <= duration)
            {
                elapsed += Time.DeltaTime;
                var p = MathX.Lerp(start, end, m_dollyCurve.Evaluate(elapsed / duration));
                Transform.Position = new Vector3(p.X, p.Y, m_startPos.Z);
                // Unforced, so the bands are rebuilt only when the backdrop scale has moved by
                // more than 1/256; the fog colour is still set on each call.
                UpdateMesh(false);
                yield return null;
            }

            if (!skippable)
            {
                yield return new WaitForSeconds(m_dollyWait);
            }
            else
            {
                var hold = new DesignedHold(m_chunkManager, m_dollyWait);
                while (hold.Step(Time.DeltaTime, Input.AnyKeyDown)) yield return null;
                yield return new WaitForSeconds(0.1f);
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Finished pan: {0}, isDown: {1}, isTyping: {2}",
                    hold.m_waited < m_dollyWait, !Input.AnyKeyDown, hold.m_busy));
            }

            m_inCameraDolly = false;
            m_isAnimating = false;
            m_letterboxRoutine = StartCoroutine(AnimateLetterbox(false));
            GiveInputBack(restore, always: true);
            SetPauseButton(true);
            // Other worlds, and later runs of this one, leave the control panels as they are and
            // start no tutorial.
            if (m_chunkManager.Exists() && m_chunkManager!.m_worldIndex == -1 && m_chunkManager.m_firstRun)
            {
                foreach (var panel in m_controlPanels) if (panel.Exists()) panel.SetActive(true);
                CameraShotQueries.StartTutorial();
            }
            m_panning = false;
            m_restore = null;
        }
        finally
        {
            if (ReferenceEquals(m_restore, restore)) CancelDolly(restore);
        }
    }

    /// <summary>The designed dolly's flight: three seconds a unit, but never under 2 s nor over 5 s.</summary>
    public static float GetDesignedDollyDuration(float distance, float secondsPerUnit) => Math.Clamp(distance * secondsPerUnit, 2f, 5f);

    /// <summary>
    /// The skippable hold at a designed level's goal: at least (wait - 0.1) / 2 seconds, then
    /// until nothing is being typed and, with something to read, a tap.
    /// </summary>
    public sealed class DesignedHold
    {
        public readonly List<TyperTextAnim> m_typers = new();
        public readonly List<ITutorialTrigger> m_triggers = new();
        public readonly List<IShortcutTutorial> m_shortcuts = new();
        public readonly float m_minimumHold;
        public float m_waited;
        /// <summary>
        /// Starts true so that the first Step goes on and measures it, even when a dollyWait of 0.1
        /// or less makes the minimum hold zero or negative.
        /// </summary>
        public bool m_busy = true;

        public DesignedHold(ChunkManager? run, float dollyWait)
        {
            // The default wait of 2 s gives (2 - 0.1) * 0.5 = 0.95 s.
            m_minimumHold = (dollyWait - 0.1f) * 0.5f;
            // Without a run or a designed level the lists stay empty. Step then counts the
            // triggers as completed, and if there is no shortcut tutorial either, the hold ends by
            // itself after the minimum time.
            if (run.Exists() && run!.m_designedLevel.Exists())
            {
                run.m_designedLevel!.GetComponentsInChildren(m_typers, true);
                run.m_designedLevel.GetComponentsInChildren(m_triggers, true);
            }
            if (CameraShotQueries.GetShortcutTutorial() is { } shortcut) m_shortcuts.Add(shortcut);
        }

        /// <summary>One frame of the hold; false once it is over.</summary>
        public bool Step(float deltaTime, bool keyDown)
        {
            bool completed = m_triggers.TrueForAll(t => t.GetIsCompleted());
            bool more;
            if (completed)
            {
                // Counts what the level contains, not what is unfinished, so a level with any
                // typed text needs a tap even after the text is complete.
                int pending = m_typers.Count + m_shortcuts.Count;
                // Goes on if the minimum is not reached, or there is something to read and no key
                // this frame, or the last frame was busy. A tap during typing or before the
                // minimum is not remembered; the player has to tap again.
                more = m_waited < m_minimumHold || !keyDown && pending > 0 || m_busy;
                if (!more) return false;
                // Measured after the test, so it decides the next frame: the hold can end one step
                // after the typing stops at the earliest.
                m_busy = m_typers.Exists(t => t.GetIsPlaying()) || m_shortcuts.Exists(s => !s.GetIsCompleted());
            }
            else
            {
                // While a trigger is still uncompleted no tap is asked for. The hold ends once the
                // minimum has passed and no text is playing, no trigger is in its tutorial and no
                // shortcut is open.
                more = m_waited < m_minimumHold || m_busy;
                if (!more) return false;
                m_busy = m_typers.Exists(t => t.GetIsPlaying()) || m_triggers.Exists(t => t.GetIsInTutorial()) || m_shortcuts.Exists(s => !s.GetIsCompleted());
            }
            m_waited += deltaTime;
            return true;
        }
    }

    // ---- the focus pan and the unlock zoom ----------------------------------------------------------

    public IEnumerator FocusAnim(Vector3 pos)
    {
        var start = Transform.Position;
        float elapsed = 0f;
        // Nothing inside ends this loop; it keeps writing the goal until m_isAnimating is cleared
        // or the coroutine is stopped. Elapsed grows on after the arrival, so the hold rests on
        // the blend staying at 1.
        while (m_isAnimating)
        {
            // Twice the frame time: the pan arrives in half of m_focusSpeed.
            elapsed += Time.DeltaTime;
            elapsed += Time.DeltaTime;
            var goal = new Vector3(pos.X, pos.Y, m_startPos.Z) + m_lookAtOffset;
            Transform.Position = MathX.Lerp(start, goal, MathX.SmoothStep(elapsed / m_focusSpeed));
            yield return null;
        }
    }

    public IEnumerator UnlockAnimation()
    {
        // A second zoom in the same scene must wait for its own callbacks, not the last zoom's.
        m_adFinished = false;
        m_unlockFinished = false;
        m_isAnimating = true;
        // Kept for the last phase, which eases the view back to it.
        float startSize = m_camera?.OrthographicSize ?? PORTRAIT_SIZE;
        float elapsed = 0f;
        while (elapsed <= m_unlockAnimTime)
        {
            elapsed += Time.DeltaTime;
            Transform.Position = GetUnlockPosition() - m_unlockOffset;
            // Closes 2% of the remaining gap per frame, not per second, so the result depends on
            // the frame rate. From size 9, 4 s at 60 frames a second ends near 6.02, at 30 near
            // 6.27.
            if (m_camera != null) m_camera.OrthographicSize = MathX.Lerp(m_camera.OrthographicSize, 6f, 0.02f);
            yield return null;
        }

        float waited = 0f;
        // Holds the framing on the target until the callback comes; after the limit the zoom goes
        // on without it, so a lost callback cannot keep the camera.
        while (!m_adFinished && waited < UNLOCK_CALLBACK_LIMIT)
        {
            waited += Time.DeltaTime;
            Transform.Position = GetUnlockPosition() - m_unlockOffset;
            yield return null;
        }

        float moveTime = 0f;
        // Skipped altogether if UnlockFinishedCallback has already come. Otherwise the camera
        // moves in over 0.5 s while the size shrinks from 0.3 s to 0.9 s: at 0.6 s it is halfway,
        // 3.75. It then stays close until the callback or the limit.
        while (!m_unlockFinished && moveTime < UNLOCK_CALLBACK_LIMIT)
        {
            moveTime += Time.DeltaTime;
            // Both ends are worked out anew each frame, so the move stays attached to a target
            // that moves.
            var from = GetUnlockPosition() - m_unlockOffset;
            var to = GetUnlockPosition() - m_unlockZoomOffset;
            Transform.Position = MathX.Lerp(from, to, MathX.SmoothStep(moveTime / 0.5f));
            if (moveTime >= 0.3f && m_camera != null) m_camera.OrthographicSize = MathX.Lerp(6f, 1.5f, MathX.SmoothStep((moveTime - 0.3f) / 0.6f));
            yield return null;
        }

        elapsed = 0f;
        while (elapsed <= 0.5f)
        {
            elapsed += Time.DeltaTime;
            var target = GetTargetPosition();
            var p = GetUnlockPosition() - m_unlockOffset;
            Transform.Position = new Vector3(p.X, Math.Clamp(Transform.Position.Y, target.Y - m_maxYDistance, target.Y + m_maxYDistance), p.Z);
            // Closes a fifth of the gap per frame. What is left after 0.5 s is settled by
            // StepAlive, which sets the size itself once the follow resumes.
            if (m_camera != null) m_camera.OrthographicSize = MathX.Lerp(m_camera.OrthographicSize, startSize, 0.2f);
            yield return null;
        }
        m_isAnimating = false;
    }

    /// <summary>
    /// The target's X and Y at the camera's starting depth, so the unlock offsets subtracted from
    /// it count from that depth and not from the target's.
    /// </summary>
    private Vector3 GetUnlockPosition()
    {
        var t = GetTargetPosition();
        return new Vector3(t.X, t.Y, m_startPos.Z);
    }

    // ---- letterbox and slide-ins ---------------------------------------------------------------------

    public IEnumerator AnimateLetterbox(bool animIn)
    {
        float elapsed = 0f;
        if (animIn) SetBars(true);
        while (elapsed < m_letterboxSpeed)
        {
            elapsed += Time.DeltaTime;
            // Sliding out reads the same curve backwards. The last pass can step just outside the
            // range: with 0.4 s and an elapsed time of 0.41, t is 1.025 going in and -0.025 going
            // out.
            float t = animIn ? elapsed / m_letterboxSpeed : (m_letterboxSpeed - elapsed) / m_letterboxSpeed;
            // The curve's value is the bar height itself, not a fraction of one, so the curve
            // decides how tall the bars get.
            SetBarHeight(m_letterboxCurve.Evaluate(t));
            yield return null;
        }
        // Hidden only after the slide, or the bars would vanish instead of closing.
        if (!animIn) SetBars(false);
    }

    private void SetBars(bool show)
    {
        if (m_topBar != null) m_topBar.GameObject.SetActive(show);
        if (m_botBar != null) m_botBar.GameObject.SetActive(show);
    }

    private void SetBarHeight(float height)
    {
        if (m_topBar == null) return;
        float width = m_topBar.SizeDelta.X;
        m_topBar.SizeDelta = new Vector2(width, height);
        if (m_botBar != null) m_botBar.SizeDelta = new Vector2(width, height);
    }

    /// <summary>Slides a text in: a world text along the camera's view, a HUD text sideways.</summary>
    public IEnumerator TransitionInText(Transform target, float startX, float endX, bool useWorld)
    {
        target.GameObject.SetActive(true);
        float elapsed = 0f;
        if (useWorld)
        {
            var end = target.LocalPosition;
            // The title ends where it already stands. A negative startX puts its start against the
            // view direction: -750 is 750 units back along Forward.
            var start = end + Transform.Forward * startX;
            while (elapsed < m_textSpeed)
            {
                elapsed += Time.DeltaTime;
                target.LocalPosition = MathX.Lerp(start, end, m_textCurve.Evaluate(elapsed / m_textSpeed));
                yield return null;
            }
        }
        else if (target.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            // Only X is animated; the height set by the layout is kept.
            float y = rect.AnchoredPosition.Y;
            while (elapsed < m_textSpeed)
            {
                elapsed += Time.DeltaTime;
                rect.AnchoredPosition = new Vector2(MathX.Lerp(startX, endX, m_textCurve.Evaluate(elapsed / m_textSpeed)), y);
                yield return null;
            }
        }
    }

    // ---- what a dolly takes and gives back -----------------------------------------------------------

    private DollyRestore BeginDolly(IRunActor? pController)
    {
        var restore = new DollyRestore { m_actor = pController };
        m_restore = restore;
        if (pController != null)
        {
            if (m_chunkManager.Exists()) m_chunkManager!.SetInputEnabled(false, pController);
            else
            {
                // With no chunk manager to go through, the switch-off is noted by hand, so that
                // InputHolds knows of it before the count is read below.
                InputHolds.NoteDisabled(pController);
                pController.SetInputEnabled(false);
            }
            restore.m_inputTaken = true;
            // Read after the dolly's own switch-off; read before it, that switch-off would look
            // like someone else's at a cancel and input would stay off.
            restore.m_disableCount = InputHolds.GetDisableCount(pController);
        }
        m_inCameraDolly = true;
        SetPauseButton(false);
        return restore;
    }

    /// <summary>
    /// A dolly cut short (a set piece's pan, a scene change): everything it hid or changed comes
    /// back at once, and input only when nothing else switched it off since the dolly did.
    /// </summary>
    private void CancelDolly(DollyRestore restore)
    {
        // m_isAnimating is not touched in this method: the shot that cut in may already have set
        // it for itself, and clearing it would end that shot's loop.
        m_restore = null;
        SetPauseButton(true);
        SetHud(true);
        if (restore.m_title.Exists()) restore.m_title!.SetActive(true);
        if (restore.m_cullingSaved && m_chunkManager.Exists()) m_chunkManager!.m_cullUnusedChunks = restore.m_culling;
        if (restore.m_cloudSaved && restore.m_cloud.Exists()) restore.m_cloud!.m_smoothTime = restore.m_cloudSmooth;
        m_inCameraDolly = false;
        m_panning = false;
        // Stopped before the height is reset, or a slide still running would open the bars again
        // on its next frame.
        if (m_letterboxRoutine != null) StopCoroutine(m_letterboxRoutine);
        SetBarHeight(0f);
        SetBars(false);
        GiveInputBack(restore, always: false);
    }

    private void GiveInputBack(DollyRestore restore, bool always)
    {
        if (!restore.m_inputTaken || restore.m_actor == null) return;
        // Cleared before anything is switched, so each dolly hands input back at most once. If a
        // cancel then finds a count of 4 where the dolly noted 3, input stays off for whoever took
        // it later.
        restore.m_inputTaken = false;
        if (!always && InputHolds.GetDisableCount(restore.m_actor) != restore.m_disableCount) return;
        if (m_chunkManager.Exists()) m_chunkManager!.SetInputEnabled(true, restore.m_actor);
        else restore.m_actor.SetInputEnabled(true);
    }

    private void SetHud(bool show)
    {
        if (m_coinsText != null) m_coinsText.GameObject.SetActive(show);
        if (m_highscoreText != null) m_highscoreText.GameObject.SetActive(show);
    }

    private static void SetPauseButton(bool show)
    {
        if (show) PauseButton.Show();
        else PauseButton.Hide();
    }

    /// <summary>
    /// Without a target this returns the point the camera is already framing: subtracting m_offset
    /// again gives its present position.
    /// </summary>
    private Vector3 GetTargetPosition() => m_target.Exists() ? m_target!.Transform.Position : Transform.Position + m_offset;

    /// <summary>
    /// Brings the camera within m_maxYDistance of the target before a flight starts: with the
    /// target at 10 and a limit of 5, a camera at 2 moves to 5. The vertical velocity is cleared so
    /// that the follow does not resume later with speed from before the shot.
    /// </summary>
    private void SnapHeightToTarget()
    {
        var target = GetTargetPosition();
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, Math.Clamp(p.Y, target.Y - m_maxYDistance, target.Y + m_maxYDistance), p.Z);
        m_currentVel.Y = 0f;
    }
}
