/*
 * Plays the house reveal as a chain of coroutines: Reveal waits for the landing, then runs the
 * stages its RevealState asks for, handing shortcuts, rare worlds and tickets to coroutines it
 * waits on. The RevealState brings in the opening's results and is emptied as mission rows are
 * destroyed and tickets paid. Each mission row flies from the HUD to the thing it unlocked.
 * Reveal's waits, the spotlight and the flights count fixed steps, while mission banners run
 * alongside on unscaled time and take turns through m_playingObjectiveComplete. Spotlight glides
 * share one coroutine handle, so a new target replaces the glide under way.
 */
using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Presentation.Effects;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Progression;

/// <summary>A cut-scene character of the house: shown, it types its lines; it reports when all are shown.</summary>
public interface IHouseCutscene
{
    /// <summary>
    /// PlayCutscene calls this first, then PlayTextAnim, and then polls GetIsCompleted once per
    /// fixed step.
    /// </summary>
    void Show();
    void PlayTextAnim();
    /// <summary>
    /// Polled until true. A character that never returns true holds the reveal only until
    /// CUTSCENE_TIMEOUT.
    /// </summary>
    bool GetIsCompleted();
}

/// <summary>
/// The reveal after the opening's grants: a camera tour with a spotlight, the first-visit and
/// challenge cut-scenes, the costume and challenge barriers opening, the new shortcut growing into
/// its slot, rare worlds and paid ticket missions, and pointers to hats and puzzles not yet used.
/// Input stays off throughout; every wait on something outside has a limit, so the reveal always ends.
/// </summary>
public sealed partial class HouseManager
{
    /// <summary>
    /// Seconds to wait for the player to touch the ground. The reveal goes on without a landing
    /// once they have passed.
    /// </summary>
    public const float LANDING_TIMEOUT = 5f;
    /// <summary>The longest a cut-scene character may keep the reveal waiting for its lines.</summary>
    public const float CUTSCENE_TIMEOUT = 30f;
    /// <summary>
    /// Coins for one completed ticket mission. PayTicketBuffer multiplies it by the count, so 3
    /// missions pay 4800.
    /// </summary>
    public const int TICKET_COINS = 1600;
    /// <summary>
    /// Animator state names handed to PlayRow, which skips a row whose animator lacks the state.
    /// </summary>
    public const string OBJECTIVE_COMPLETE_STATE = "ObjectiveProgressComplete";
    public const string OBJECTIVE_SHORTCUT_UNLOCK_STATE = "ObjectiveProgressShortcutUnlock";
    public const string FIRST_HOUSE_POPUP_TERM = "Unlocked";
    /// <summary>
    /// Scale of a row at the two ends of FlyRow; it shrinks on the same eased value that moves it.
    /// </summary>
    public const float ROW_FLIGHT_START_SCALE = 0.4f, ROW_FLIGHT_END_SCALE = 0.15f;

    /// <summary>
    /// A duration in seconds despite its name: SendSpotlight passes it to MoveSpotlight as the
    /// glide time, so a larger value is slower.
    /// </summary>
    public float m_spotlightSpeed = 0.5f;
    public ParticleSystem? m_shortcutParticles, m_rareLevelParticles;
    public Prefab? m_shortcutUnlockedPopup;
    public Prefab? m_flashEffect;
    public GameObject? m_challengeTarget;
    public IHouseCutscene? m_houseUnlockCutsceneTrigger, m_challengeUnlockCutsceneTrigger;
    public MissionProgress? m_missionProgressDisplay;
    public AnimationCurve m_objectivePopupCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>
    /// Seconds for one slide, in or out. At 0 SlideBanner's loop never runs and the banner is not
    /// moved.
    /// </summary>
    public float m_objectivePopupSpeed = 0.6f;
    /// <summary>
    /// The banner's turn marker: PlayObjectiveComplete waits while it is true, holds it for the
    /// whole show and clears it in its finally block.
    /// </summary>
    public bool m_playingObjectiveComplete;
    /// <summary>The item of the last present, flying to the hat button once the reveal is over.</summary>
    public AnimateCurveTo? m_animCurve;
    /// <summary>One banner of this reveal: its mission and when, in real seconds, it slid in and was gone.</summary>
    public sealed class BannerShown(ConditionsUnlock mission, double shownAt)
    {
        public ConditionsUnlock Mission { get; } = mission;
        public double ShownAt { get; } = shownAt;
        /// <summary>
        /// Stays -1 until the banner's coroutine reaches its finally block.
        /// </summary>
        public double HiddenAt { get; set; } = -1;
    }

    /// <summary>Banners of this reveal, in the order they showed (read by tests).</summary>
    public readonly List<BannerShown> m_bannersShown = new();

    /// <summary>What one opening hands to its reveal.</summary>
    public sealed class RevealState
    {
        public bool m_firstHouseSequence, m_costumeReveal, m_shouldUnlockChallenge, m_hasUnlockedChallenge;
        /// <summary>
        /// m_focusedSpotlight is raised by the first visit, the challenge or newly earned hats, and
        /// it suppresses the puzzle pointer. m_playShortcutAnim makes the end of the reveal show
        /// mission progress.
        /// </summary>
        public bool m_focusedSpotlight, m_playShortcutAnim;
        public int m_hatsUnlocked, m_hatsSavedUnlocked, m_puzzlesUnlocked, m_puzzlesSavedUnlocked;
        public float m_unlockSpeed = UNLOCK_SPEED;
        public GameObject? m_lockedShortcut;
        public ConditionsUnlock? m_lockedShortcutCondition;
        public GameObject? m_conditionsDisplay;
        /// <summary>
        /// This list and the two below are matched by index: entry j of each belongs to the same
        /// rare world. RevealRareWorld accepts the other two being shorter and treats a missing
        /// entry as null.
        /// </summary>
        public readonly List<ShortcutController> m_rareLevelShortcuts = new();
        public readonly List<ConditionsUnlock?> m_rareShortcutConditions = new();
        public readonly List<GameObject?> m_rareConditionsDisplay = new();
        public readonly List<GameObject> m_dailyConditionsDisplay = new();
        public int m_ticketCount;
        public bool m_finished;
        /// <summary>Seconds from the landing to the finishing steps (read by tests).</summary>
        public float m_revealTime;

        /// <summary>
        /// Yields the rows still held by this state. The shortcut and rare stages null their entry
        /// once its row is destroyed; the daily rows leave together when PayTickets clears their
        /// list.
        /// </summary>
        public IEnumerable<GameObject> Rows()
        {
            if (m_conditionsDisplay != null) yield return m_conditionsDisplay;
            foreach (var r in m_rareConditionsDisplay) if (r != null) yield return r;
            foreach (var r in m_dailyConditionsDisplay) yield return r;
        }
    }

    /// <summary>The last opening's reveal (read by tests).</summary>
    public RevealState? m_lastReveal;

    private bool GetIsExperience() => ReplayManager.exists && ReplayManager.Instance!.GetIsUsingExperienceSplit();

    /// <summary>
    /// Looked up at each use and null without a camera controller, so the Cam?. calls are skipped
    /// and the reveal still runs through.
    /// </summary>
    private static CameraController? Cam => CameraController.exists ? CameraController.Instance : null;

    private IEnumerator Reveal(RevealState s)
    {
        var player = ActivePlayer;
        // Landing.
        for (float t = 0f; player != null && player.GameObject.Exists() && !player.GetIsGrounded() && t < LANDING_TIMEOUT; t += Dt)
            yield return Step;
        // Taken after the landing wait, so m_revealTime does not include the time spent falling.
        long startStep = Time.FixedStepCount;
        yield return Wait(0.5f);

        // The first visit.
        if (s.m_firstHouseSequence)
        {
            Cam?.StartLetterboxAnim(true);
            yield return Wait(0.5f);
            var p = AreaPosition(m_puzzleUnlockable) + new Vector3(-0.5f, 3.5f, 0f);
            Focus(p);
            SendSpotlight(p);
            yield return Wait(1f);
            yield return PlayCutscene(m_houseUnlockCutsceneTrigger);
            yield return Wait(1f);
            Cam?.StartLetterboxAnim(false);
            s.m_focusedSpotlight = true;
            // Written only after the cut-scene. A reveal stopped earlier leaves the key at 0, so
            // GetIsFirstHouseSequence can still report a first visit while the run count is 0.
            Preferences.SetInt(FIRST_HOUSE_SEQUENCE_PLAYED, 1);
            Preferences.Save();
            yield return Wait(1f);
        }

        // Costumes.
        if (s.m_costumeReveal && FindBarrier(m_costumeUnlockable) is { } costume)
        {
            // ApplyAreaRules has already set the costume key when it reports this reveal, so
            // nothing is stored here. m_focusedSpotlight is left alone too, which keeps the puzzle
            // pointer possible.
            var p = AreaPosition(m_costumeUnlockable);
            Focus(p);
            SendSpotlight(p);
            yield return Wait(1f);
            m_costumeTrigger?.TriggerDropdown();
            yield return costume.UnlockSequence();
        }

        // The daily challenge.
        if (s.m_shouldUnlockChallenge && !s.m_hasUnlockedChallenge)
        {
            Cam?.StartLetterboxAnim(true);
            yield return Wait(0.5f);
            var p = AreaPosition(m_challengeUnlockable);
            Focus(p);
            SendSpotlight(p);
            yield return Wait(1f);
            // A missing barrier skips only its unlock sequence; the cut-scene, the dropdown and
            // the stored key still follow.
            if (FindBarrier(m_challengeUnlockable) is { } challenge) yield return challenge.UnlockSequence();
            yield return PlayCutscene(m_challengeUnlockCutsceneTrigger);
            yield return Wait(0.3f);
            Cam?.StartLetterboxAnim(false);
            s.m_focusedSpotlight = true;
            m_challengeTrigger?.TriggerDropdown();
            // From the next opening ApplyAreaRules reads this key, together with consent, as
            // already unlocked and opens the area without a reveal.
            Preferences.SetInt(DAILY_CHALLENGE_UNLOCKED, 1);
            Preferences.Save();
            if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("DailyChallengePanel:Unlocked");
        }

        // RevealShortcut divides by this value, the seconds the new platform takes to grow into
        // its slot.
        s.m_unlockSpeed = UNLOCK_SPEED;
        // The new shortcut.
        if (s.m_lockedShortcut != null && s.m_lockedShortcut.Exists()) yield return RevealShortcut(s);
        // Rare worlds, in layout order.
        for (int j = 0; j < s.m_rareLevelShortcuts.Count; j++) yield return RevealRareWorld(s, j);
        // Ticket missions.
        if (s.m_ticketCount > 0) yield return PayTickets(s);

        bool experience = GetIsExperience();
        var services = HouseServices.Current;
        // A hat not yet worn.
        if (experience && services.GetHasUnusedHat())
        {
            var p = AreaPosition(m_hatUnlockable);
            // The camera moves only for hats earned since the last saved count. With 3 unlocked
            // and 2 saved it focuses and the puzzle pointer is skipped; with 3 and 3 only the
            // spotlight goes there and the puzzle may still get its turn.
            if (s.m_hatsUnlocked > s.m_hatsSavedUnlocked)
            {
                yield return Wait(0.5f);
                Focus(p);
                SendSpotlight(p);
                s.m_focusedSpotlight = true;
                yield return Wait(0.5f);
            }
            else SendSpotlight(p);
            m_hatTrigger?.TriggerDropdown();
            yield return Wait(1.75f);
        }
        // A puzzle not yet played.
        if (!s.m_focusedSpotlight && experience && services.GetHasUnusedPuzzle())
        {
            var p = AreaPosition(m_puzzleUnlockable);
            // As with hats, only a count above the saved one moves the camera, but here the
            // dropdown opens in that case alone.
            if (s.m_puzzlesUnlocked > s.m_puzzlesSavedUnlocked)
            {
                yield return Wait(0.5f);
                Focus(p);
                SendSpotlight(p);
                yield return Wait(0.5f);
                m_puzzleTrigger?.TriggerDropdown();
                yield return Wait(1.75f);
            }
            else SendSpotlight(p);
        }

        // The end.
        Cam?.FinishAnimation();
        if (m_animCurve.Exists()) m_animCurve!.GameObject.SetActive(true);
        yield return Wait(0.25f);
        // PayTickets raises this flag, so the progress display follows the payment.
        if (s.m_playShortcutAnim) m_worldTransitionPanel?.ShowMissionProgress();
        // Steps counted times the step length: 500 steps of 0.02 s would give 10 s.
        s.m_revealTime = (Time.FixedStepCount - startStep) * Time.FixedDeltaTime;
    }

    // The reveal holds the player's input, so its clock is the simulation's: fixed steps, not frames.
    private static WaitForFixedUpdate Step => WaitForFixedUpdate.Instance;
    /// <summary>
    /// The time added per Step. Loops that add Dt must yield Step; yielding once per frame would
    /// make their timeouts and motion depend on the frame rate.
    /// </summary>
    private static float Dt => Time.FixedDeltaTime;
    private static WaitForFixedSteps Wait(float seconds) => WaitForFixedSteps.Seconds(seconds);

    /// <summary>
    /// Returns at once without a character. Otherwise it ends when the lines are complete or the
    /// time limit is reached, whichever comes first.
    /// </summary>
    private IEnumerator PlayCutscene(IHouseCutscene? character)
    {
        if (character == null) yield break;
        character.Show();
        character.PlayTextAnim();
        for (float t = 0f; !character.GetIsCompleted() && t < CUTSCENE_TIMEOUT; t += Dt) yield return Step;
    }

    private IEnumerator RevealShortcut(RevealState s)
    {
        var platform = s.m_lockedShortcut!;
        var parent = m_shortcutParent?.Transform;
        var from = parent?.Position ?? Vector3.Zero;
        // The existing platforms hang under this parent, so moving it by one slot size makes room
        // for all of them at once. With the default size of 3, a parent at x = 10 ends at x = 13.
        var to = from + m_shortcutSize;
        var row = s.m_conditionsDisplay;
        var q = RowsParentPoint() + new Vector3(1.5f, 0f, 0f);
        // Waited for, unlike SendSpotlight, so the light is on the rows before the banner and the
        // sound start.
        yield return GlideSpotlight(q, 0.4f);
        // Started but not waited for: the banner keeps its own unscaled clock and may still be
        // showing while the row flies.
        if (s.m_lockedShortcutCondition != null) StartCoroutine(PlayObjectiveComplete(s.m_lockedShortcutCondition, 2f));
        GhostEffects.PlaySfx(SfxType.XP_BLIP_MED);
        yield return Wait(1f);

        var l = (m_shortcutParticles != null ? m_shortcutParticles.Transform.Position : HouseOrigin + m_shortcutOffset) + new Vector3(-1f, 0f, -3f);
        var flightEnd = l + new Vector3(-1f, 5f, 0f);
        PlayRow(row, OBJECTIVE_COMPLETE_STATE);
        yield return Wait(1.6f);
        // Read before the parent slides, so the camera and light aim at the place where the new
        // platform will appear.
        var anchor = parent?.Position ?? HouseOrigin + m_shortcutOffset;
        Focus(anchor + new Vector3(-3.5f, 2f, 0f));
        SendSpotlight(anchor + new Vector3(-3.5f, 1f, 0f));
        yield return Wait(0.3f);
        yield return FlyRow(row, flightEnd, 0.7f);
        yield return Wait(0.2f);

        // Shown only once the row has landed, so the platform seems to come from the mission.
        platform.SetActive(true);
        m_shortcutParticles?.Play();
        GhostEffects.PlaySfx(SfxType.XP_BLIP_HIGH);
        PlayRow(row, OBJECTIVE_COMPLETE_STATE);
        // The index counts from 0 and the achievement id from 1: index 2 unlocks
        // "world_3_shortcut".
        if (platform.GetComponent<ShortcutController>() is { } shortcut)
            HouseServices.Current.UnlockAchievement("world_{0}_shortcut".SafeFormat(shortcut.m_worldIndex + 1));
        ShowUnlockedPopup(l, Terms.Get(FIRST_HOUSE_POPUP_TERM));

        // The growth: the new one widens from nothing half a slot before the first slot; the others slide one slot along.
        var slot = HouseOrigin + m_shortcutOffset;
        float elapsed = 0f;
        // Time is added before it is used, so the last pass goes beyond the duration and is
        // clamped to 1. A duration of 0 still makes one pass, at the end of the curve. A platform
        // destroyed meanwhile ends the loop.
        while (elapsed <= s.m_unlockSpeed && platform.Exists())
        {
            elapsed += Dt;
            float t = m_shortcutUnlockCurve.Evaluate(Math.Min(elapsed / s.m_unlockSpeed, 1f));
            platform.Transform.LocalScale = Vector3.Lerp(START_LOCKED_SIZE, Vector3.One, t);
            // Starts half a slot short of its place: with a slot at x = 10 and a size of 3 it
            // moves from 8.5 to 10 while it widens.
            platform.Transform.Position = Vector3.Lerp(slot - m_shortcutSize / 2f, slot, t);
            if (parent != null) parent.Position = Vector3.Lerp(from, to, t);
            yield return Step;
        }
        if (platform.Exists())
        {
            // Sets the exact end values, whatever the curve returned last.
            platform.Transform.LocalScale = Vector3.One;
            platform.Transform.Position = slot;
            // Joins the other platforms only after its own motion. The true argument keeps its
            // world position, so it does not jump when the parent changes.
            if (parent != null) platform.Transform.SetParent(parent, true);
        }
        // Also completes the slide when the loop ended early because the platform was gone.
        if (parent != null) parent.Position = to;
        yield return Wait(0.8f);
        PlayRow(row, OBJECTIVE_SHORTCUT_UNLOCK_STATE);
        yield return Wait(1f);
        DestroyRow(row);
        s.m_conditionsDisplay = null;
    }

    private IEnumerator RevealRareWorld(RevealState s, int j)
    {
        var shortcut = s.m_rareLevelShortcuts[j];
        var gate = shortcut.m_rareWorldBlocker;
        // Aims at the blocker while it exists, otherwise at the shortcut platform itself.
        var r = gate != null && gate.Exists() ? gate.Transform.Position : shortcut.Transform.Position;
        var row = j < s.m_rareConditionsDisplay.Count ? s.m_rareConditionsDisplay[j] : null;
        var mission = j < s.m_rareShortcutConditions.Count ? s.m_rareShortcutConditions[j] : null;
        var q = RowsParentPoint() + new Vector3(1.5f, 0f, 0f);
        yield return GlideSpotlight(q, 0.4f);
        if (mission != null) StartCoroutine(PlayObjectiveComplete(mission, 2f));
        GhostEffects.PlaySfx(SfxType.XP_BLIP_MED);
        yield return Wait(1f);
        PlayRow(row, OBJECTIVE_COMPLETE_STATE);
        yield return Wait(1.6f);
        Focus(r + new Vector3(-0.5f, 2f, 0f));
        SendSpotlight(r + new Vector3(-0.5f, 2f, 0f));
        yield return Wait(0.3f);
        yield return FlyRow(row, r + new Vector3(-1.5f, 6f, -3.5f), 0.7f);
        yield return Wait(0.4f);
        // The same state plays a second time, now that the row has landed in the world.
        PlayRow(row, OBJECTIVE_COMPLETE_STATE);
        if (m_rareLevelParticles != null)
        {
            m_rareLevelParticles.Transform.Position = r + new Vector3(0f, 1f, 0f);
            m_rareLevelParticles.GameObject.SetActive(true);
            m_rareLevelParticles.Play();
        }
        GhostEffects.PlaySfx(SfxType.XP_BLIP_HIGH);
        ShowUnlockedPopup(r + new Vector3(-1f, 3f, -3f), Terms.Get("RareLevelUnlocked"));
        HouseServices.Current.UnlockAchievement("rare_world_{0}".SafeFormat(shortcut.m_worldIndex + 1));
        Flash(r + new Vector3(0f, 1.5f, 0f));
        yield return Wait(1f);
        PlayRow(row, OBJECTIVE_SHORTCUT_UNLOCK_STATE);
        yield return Wait(1.5f);
        DestroyRow(row);
        // Set to null rather than removed, because removal would shift the later rows away from
        // their shortcuts' indices.
        if (j < s.m_rareConditionsDisplay.Count) s.m_rareConditionsDisplay[j] = null;
    }

    private IEnumerator PayTickets(RevealState s)
    {
        s.m_playShortcutAnim = true;
        var q = RowsParentPoint() + new Vector3(1.5f, -2f, 0f);
        yield return GlideSpotlight(q, 0.4f);
        yield return Wait(1f);
        // Without a dedicated target the rows fly to a point 2 units above the challenge area.
        var target = m_challengeTarget != null ? m_challengeTarget.Transform.Position : AreaPosition(m_challengeUnlockable) + new Vector3(0f, 2f, 0f);
        // Iterates over a copy, since the loop is suspended at many yields and a change to the
        // list meanwhile would make its enumerator throw.
        foreach (var row in s.m_dailyConditionsDisplay.ToArray())
        {
            yield return FlyRow(row, target, 0.45f);
            yield return Wait(0.3f);
            PlayRow(row, OBJECTIVE_SHORTCUT_UNLOCK_STATE);
            yield return Wait(0.3f);
            Flash(target);
            ShowUnlockedPopup(target + new Vector3(-0.5f, 2f, -3f), Terms.Get("CoinsUnlocked"));
            GhostEffects.PlaySfx(SfxType.XP_BLIP_MED);
            yield return Wait(1.2f);
            DestroyRow(row);
        }
        // One payment for the whole count after the last row, not one per row, so the coins do not
        // depend on how many rows were laid out.
        PayTicketBuffer(s.m_ticketCount);
        s.m_ticketCount = 0;
        s.m_dailyConditionsDisplay.Clear();
    }

    /// <summary>
    /// Pays the completed ticket missions once: the buffer is emptied first and the payment's
    /// own save stores both, so a quit before it pays at the next opening and one after it never pays twice.
    /// </summary>
    public void PayTicketBuffer(int count)
    {
        Preferences.SetString(TICKETS_UNLOCK_BUFFER, "");
        // A count of 2 buys 3200 coins. Without a purchase there is no payment save, so the other
        // branch saves the emptied buffer itself.
        if (count > 0 && CoinManager.exists) CoinManager.Instance!.BuyCoins(count * TICKET_COINS);
        else Preferences.Save();
    }

    // ---- the spotlight and the banner ---------------------------------------------------------

    /// <summary>Glides the spotlight to <paramref name="position"/> over <paramref name="speed"/> seconds; a hidden one starts at the player and fades in.</summary>
    public IEnumerator MoveSpotlight(Vector3 position, float speed)
    {
        if (m_spotlightParent == null) yield break;
        var light = m_spotlightParent.Transform;
        var from = light.Position;
        // Only a hidden light gets a new start and a fade; a visible one glides on from where it
        // is. Without a player the hidden light starts at its target.
        if (!m_spotlightParent.ActiveSelf)
        {
            from = ActivePlayer?.Transform.Position ?? position;
            m_spotlightParent.SetActive(true);
            StartCoroutine(FadeInSpotlight());
        }
        float elapsed = 0f;
        while (elapsed <= speed)
        {
            elapsed += Dt;
            // The guard avoids dividing by 0: with a speed of 0 the single pass puts the light
            // straight on the target.
            light.Position = Vector3.Lerp(from, position, MathX.SmoothStep(speed <= 0f ? 1f : elapsed / speed));
            yield return Step;
        }
    }

    public IEnumerator FadeInSpotlight()
    {
        if (m_spotlightParent == null || m_spotlightParent.GetComponentInChildren<Renderer>(true) is not { } renderer) yield break;
        var material = renderer.Material;
        if (material == null) yield break;
        float elapsed = 0f;
        while (elapsed <= 0.5f)
        {
            elapsed += Dt;
            // The colour stays black and only its alpha rises, to 0.35 over half a second.
            material.Color = new Color(0f, 0f, 0f, MathX.SmoothStep(0f, 0.35f, elapsed / 0.5f));
            yield return Step;
        }
    }

    /// <summary>
    /// The glide last started by SendSpotlight. It is stopped before another begins, since two
    /// glides would both write the light's position in the same step.
    /// </summary>
    private Coroutine? m_spotlightGlide;

    /// <summary>
    /// Returns at once and lets the glide run beside the camera move and the waits that follow.
    /// </summary>
    private void SendSpotlight(Vector3 position)
    {
        if (m_spotlightGlide != null) StopCoroutine(m_spotlightGlide);
        m_spotlightGlide = StartCoroutine(MoveSpotlight(position, m_spotlightSpeed));
    }

    /// <summary>
    /// Runs the glide inside the caller, which resumes only when the light has arrived. It is not
    /// stored in the handle, which is cleared.
    /// </summary>
    private IEnumerator GlideSpotlight(Vector3 position, float speed)
    {
        if (m_spotlightGlide != null) StopCoroutine(m_spotlightGlide);
        m_spotlightGlide = null;
        yield return MoveSpotlight(position, speed);
    }

    /// <summary>Slides the mission banner in, holds it <paramref name="waitTime"/> real seconds and slides it out; banners queue.</summary>
    public IEnumerator PlayObjectiveComplete(ConditionsUnlock mission, float waitTime)
    {
        while (m_playingObjectiveComplete) yield return null;
        // No yield lies between the end of the wait and this line, so two queued banners cannot
        // both take the turn.
        m_playingObjectiveComplete = true;
        var record = new BannerShown(mission, Time.UnscaledTime);
        m_bannersShown.Add(record);
        try
        {
            // Leaving here still runs the finally block, so without a display the turn is given
            // back and the record is closed.
            if (m_missionProgressDisplay == null) yield break;
            var banner = m_missionProgressDisplay.GameObject.Rect();
            m_missionProgressDisplay.GameObject.SetActive(true);
            m_missionProgressDisplay.InitializeAsComplete(mission);
            float width = banner.ParentRect?.Width ?? 180f;
            var end = new Vector2(0f, banner.AnchoredPosition.Y);
            // Enters from one and a half parent widths to the left and leaves as far to the right:
            // with the fallback width of 180, from -270 to 0 and on to 270, at an unchanged
            // height.
            var from = new Vector2(-1.5f * width, end.Y);
            yield return SlideBanner(banner, from, end);
            yield return new WaitForSecondsRealtime(waitTime);
            yield return SlideBanner(banner, end, new Vector2(-from.X, end.Y));
            m_missionProgressDisplay.GameObject.SetActive(false);
        }
        finally
        {
            m_playingObjectiveComplete = false;
            record.HiddenAt = Time.UnscaledTime;
        }
    }

    private IEnumerator SlideBanner(RectTransform banner, Vector2 from, Vector2 to)
    {
        float elapsed = 0f;
        while (elapsed < m_objectivePopupSpeed)
        {
            elapsed += Time.UnscaledDeltaTime;
            // Clamped so the last frame lands on the end of the curve even when the frame
            // overshoots the duration.
            float t = m_objectivePopupCurve.Evaluate(Math.Min(elapsed / m_objectivePopupSpeed, 1f));
            banner.AnchoredPosition = Vector2.Lerp(from, to, t);
            yield return null;
        }
    }

    // ---- rows, popups and flashes -------------------------------------------------------------

    private Vector3 HouseOrigin => m_houseGO != null ? m_houseGO.Transform.Position : Transform.Position;

    /// <summary>
    /// A missing area falls back to the house's own position, so the camera and spotlight still get
    /// a usable point.
    /// </summary>
    private Vector3 AreaPosition(GameObject? area) => area != null ? area.Transform.Position : HouseOrigin;

    private static void Focus(Vector3 p) => Cam?.FocusOnLocation(p);

    /// <summary>The point of the player's plane under the house mission rows on screen, or above the house without them.</summary>
    public Vector3 RowsParentPoint()
    {
        var rows = m_worldTransitionPanel?.m_missionParentHouse;
        if (rows == null || Camera.Main is not { } cam) return HouseOrigin + new Vector3(0f, 6f, 0f);
        // The row parent's position is taken as screen coordinates and projected onto the plane z
        // = 0.
        var p = rows.Transform.Position;
        return ScreenToPlane(cam, new Vector2(p.X, p.Y), 0f);
    }

    public static Vector3 ScreenToPlane(Camera cam, Vector2 screen, float planeZ)
    {
        var a = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        var b = cam.ScreenToWorldPoint(new Vector3(screen, 1f));
        var dir = b - a;
        // Two points at depths 0 and 1 give the view ray, which is extended to the plane. With a.Z
        // = -10, dir.Z = 2 and planeZ = 0 the factor is 5. A ray almost parallel to the plane
        // never meets it, so the near point is returned.
        return MathF.Abs(dir.Z) < 1e-5f ? a : a + dir * ((planeZ - a.Z) / dir.Z);
    }

    private static void PlayRow(GameObject? row, string state)
    {
        // A missing row, animator or state is passed over quietly, so the stages can call this
        // without checking.
        if (row.Exists() && row!.GetComponent<Animator>() is { } animator && animator.HasState(state)) animator.Play(state);
    }

    private static void DestroyRow(GameObject? row)
    {
        if (row.Exists()) Destroy(row!);
    }

    /// <summary>Moves a row from the HUD into the world under it, then along a smooth step to <paramref name="end"/>.</summary>
    private IEnumerator FlyRow(GameObject? row, Vector3 end, float time)
    {
        if (!row.Exists()) yield break;
        // Kept when there is no main camera: the row then shrinks in place at its destination.
        var start = end;
        if (Camera.Main is { } cam)
        {
            var p = row!.Transform.Position;
            // Projected at the destination's depth, so the flight stays in one z plane and starts
            // where the row appeared on the HUD.
            start = ScreenToPlane(cam, new Vector2(p.X, p.Y), end.Z);
        }
        // The position is read before this change of parent, which does not preserve it; the loop
        // then sets the world position and scale on each pass.
        if (Run?.m_worldCanvas is { } canvas && canvas.Exists()) row!.Transform.SetParent(canvas.Transform, false);
        float elapsed = 0f;
        // A row destroyed in flight ends the loop. The time must be above 0 because it is a
        // divisor; the callers pass 0.7 and 0.45.
        while (elapsed <= time && row.Exists())
        {
            elapsed += Dt;
            float t = MathX.SmoothStep(elapsed / time);
            row!.Transform.Position = Vector3.Lerp(start, end, t);
            // About its size on the HUD as it leaves, a small card as it lands.
            float k = MathX.Lerp(ROW_FLIGHT_START_SCALE, ROW_FLIGHT_END_SCALE, t);
            row.Transform.LocalScale = new Vector3(k, k, 1f);
            yield return Step;
        }
    }

    private void ShowUnlockedPopup(Vector3 at, string text)
    {
        if (m_shortcutUnlockedPopup == null) return;
        var go = m_shortcutUnlockedPopup.Instantiate(Run?.m_worldCanvas?.Transform);
        go.SetActive(true);
        if (go.GetComponent<ScorePopupText>() is not { } popup) return;
        popup.Reset(text, popup.GetStartFontSize());
        // Cleared before Initialize, which is given the fixed world point instead.
        popup.m_target = null;
        popup.Initialize(2.5f, popup.GetStartMoveAmount(), at, popup.GetStartScaleAmount());
    }

    private void Flash(Vector3 at)
    {
        if (m_flashEffect == null) return;
        var go = m_flashEffect.Instantiate();
        // Placed before it is activated, so the effect does not start at the prefab's own
        // position.
        go.Transform.Position = at;
        go.SetActive(true);
    }
}
