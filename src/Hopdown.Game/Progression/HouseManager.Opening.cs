/*
 * Turns stored unlocks into platforms and a reveal, driven by one coroutine, OpenHouseSequence.
 * The first full pass reads the counts, lets GrantBuffers move the buffers into permanent state,
 * has LayOutShortcuts rebuild the row, then BuildRevealRows prepares what Reveal animates. A
 * RevealState carries the results between these steps and is also held in m_lastReveal, so cleanup
 * can reach it after an early stop. Once a pass has finished, m_previouslyOpened makes later
 * openings skip granting and layout and only put the player back. The order matters: the buffers
 * are read before they are cleared, and the saved counts before they are overwritten.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// The opening of the house: it grants what the buffers hold, lays out one platform per unlocked
/// world (the newest in the first slot, world 1 in the last) and sets the areas. The player's
/// input stays off until it ends, whatever stops it.
/// </summary>
public sealed partial class HouseManager
{
    public const float UNLOCK_SPEED = 0.8f;
    /// <summary>
    /// Zero width on X hides a new platform edge-on until its scale grows back; AbandonReveal sets
    /// Vector3.One directly when the reveal never gets that far.
    /// </summary>
    public static readonly Vector3 START_LOCKED_SIZE = new(0f, 1f, 1f);

    /// <summary>The platforms this opening laid out, newest world first.</summary>
    public readonly List<ShortcutController> m_shortcuts = new();

    /// <summary>
    /// Each exit, including the early yield breaks, runs the finally block, which gives input back
    /// and clears m_opening. Yields sit only in the outer try because C# forbids yield return
    /// inside a try that has a catch; keep them out of the inner one.
    /// </summary>
    private IEnumerator OpenHouseSequence()
    {
        var player = ActivePlayer;
        bool inputRestored = false;
        try
        {
            if (CameraController.exists) SetCameraOffsetY(-6f);
            player?.SetInputEnabled(false);
            // Must be read before the next line activates the house, or a reopening could not tell
            // a closed house from one already standing.
            bool wasAlreadyOpen = m_houseGO != null && m_houseGO.ActiveSelf;
            m_houseGO?.SetActive(true);
            foreach (var go in m_hubObjects) if (go.Exists()) go.SetActive(true);
            var run = Run;
            if (run == null) yield break;

            if (m_previouslyOpened)
            {
                // Only a house that was closed needs the run's world cleared and its own objects
                // registered again; if it was already active, the player is just revived where
                // they stand.
                if (!wasAlreadyOpen)
                {
                    if (player != null) player.Transform.Position = Vector3.Zero;
                    run.CleanupWorld();
                    run.AddHouseObjectsToChunks();
                    run.SetGameMode(GameMode.LAND);
                    run.SetIsPlaying(false);
                    if (ReplayManager.exists) ReplayManager.Instance!.StartNewReplay();
                }
                player?.Revive(false);
                yield break;
            }

            run.CleanupWorld();
            CameraHooks.SetWorldsColour(m_houseLook, run.m_initialPos + new Vector3(0f, 20f, 0f));
            run.SetGameMode(GameMode.LAND);
            run.SetIsPlaying(false);
            // Both counts are taken before GrantBuffers writes the new total and zeroes the
            // buffer. With 2 stored and 1 waiting, the layout below gets u = 3 and still knows
            // that one of them is new.
            int newShortcutUnlocked = Preferences.GetInt(SHORTCUTS_UNLOCK_BUFFER_KEY);
            int shortcutsUnlocked = GetShortcutUnlockedCount();
            var services = HouseServices.Current;
            bool loadedPuzzlePanel = services.GetReloadPuzzlePanel();
            var rareLevelsUnlocked = new List<WorldData>();
            var dailyConditions = new List<ConditionsUnlock>();
            var reveal = new RevealState();
            // Shared through the field so the finally block can find a reveal that was stopped
            // midway.
            m_lastReveal = reveal;
            m_bannersShown.Clear();
            try
            {
                if (loadedPuzzlePanel)
                {
                    if (ScreenManager.exists) ScreenManager.Instance!.DisplayScreen(ScreenType.PUZZLE);
                    services.ClearReloadPuzzlePanel();
                    // The buffers are not granted on this path, so the waiting shortcut stays
                    // stored. Zeroing the local copy keeps the layout to shortcuts already
                    // counted.
                    newShortcutUnlocked = 0;
                }
                else
                {
                    GrantBuffers(run, rareLevelsUnlocked, dailyConditions, newShortcutUnlocked + shortcutsUnlocked);
                }
                LayOutShortcuts(run, newShortcutUnlocked + shortcutsUnlocked, newShortcutUnlocked, rareLevelsUnlocked, reveal);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failure here is logged and the opening carries on with whatever was laid out,
                // so the areas are still set and the sequence can still reach its end.
                Log.Error("Creating shortcuts failed: {0}".SafeFormat(e.Message));
            }
            for (int k = 0; k < dailyConditions.Count; k++)
            {
                Log.Info("Unlocked ticket: {0}".SafeFormat(k));
                if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("DailyTicketMission:{0}:Completed".SafeFormat(dailyConditions[k].m_conditions.m_conditionOne.ToString()));
            }
            bool hasShortcut = newShortcutUnlocked + shortcutsUnlocked > 0;
            if (m_shortcutsLabel != null) m_shortcutsLabel.SetActive(hasShortcut);
            foreach (var wall in m_roomEnd) wall.SetActive(!hasShortcut);
            PlaceBackpackTrigger(run);
            run.AddHouseObjectsToChunks();

            int costumes = services.GetCostumesUnlocked(), hats = services.GetHatsUnlocked(), puzzles = services.GetPuzzlesUnlocked();
            reveal.m_hatsUnlocked = hats;
            // The saved counts are the ones from the last finished opening. They have to be read
            // before the finishing step stores the new ones, or the reveal would see no
            // difference.
            reveal.m_hatsSavedUnlocked = Preferences.GetInt(HATS_UNLOCKED_COUNT);
            reveal.m_puzzlesUnlocked = puzzles;
            reveal.m_puzzlesSavedUnlocked = Preferences.GetInt(PUZZLES_UNLOCKED_COUNT);
            BuildRevealRows(reveal, dailyConditions);
            m_worldTransitionPanel?.ShowMissionProgress();
            reveal.m_firstHouseSequence = GetIsFirstHouseSequence();
            reveal.m_costumeReveal = ApplyAreaRules(costumes, reveal.m_firstHouseSequence, out reveal.m_shouldUnlockChallenge, out reveal.m_hasUnlockedChallenge);

            if (!loadedPuzzlePanel)
            {
                // With the puzzle panel loaded there is no reveal, and the sequence runs on to its
                // finish without waiting.
                yield return WaitForFixedUpdate.Instance;
                yield return Reveal(reveal);
                RequestRatingIfDue();
            }

            // Finishing.
            Preferences.SetInt(COSTUMES_UNLOCKED_COUNT, costumes);
            Preferences.SetInt(HATS_UNLOCKED_COUNT, hats);
            Preferences.SetInt(PUZZLES_UNLOCKED_COUNT, puzzles);
            Preferences.Save();
            if (m_worldTransitionPanel != null) StartCoroutine(m_worldTransitionPanel.HighlightCurrentMissionsAnim());
            reveal.m_finished = true;
            player?.SetInputEnabled(true);
            inputRestored = true;
            // Set only on a complete pass, so an opening cut short takes the full path again. By
            // then the shortcut buffer is already 0, and the platform that was new is laid out as
            // an ordinary one.
            m_previouslyOpened = true;
        }
        finally
        {
            // However the opening ends, the player can move again and nothing of the reveal is left half done.
            if (!inputRestored)
            {
                player?.SetInputEnabled(true);
                // A reopening also arrives here with inputRestored false, but its last reveal is
                // marked finished and is left alone.
                if (m_lastReveal is { m_finished: false } left) AbandonReveal(left);
            }
            m_opening = null;
        }
    }

    /// <summary>
    /// Applies the rare worlds and the shortcut count, and hands back what was granted through the
    /// two lists for the layout and the reveal.
    /// </summary>
    private void GrantBuffers(ChunkManager run, List<WorldData> rareLevelsUnlocked, List<ConditionsUnlock> dailyConditions, int newCount)
    {
        // A bad buffer need not be cleared by the reader, since the key is emptied below in any
        // case. A name that matches no world is skipped and goes with it.
        foreach (var name in ReadRareBuffer(clearIfBad: false))
        {
            if (run.GetWorld(name) is not { } world) continue;
            run.UnlockWorld(world);
            rareLevelsUnlocked.Add(world);
        }
        string tickets = Preferences.GetString(TICKETS_UNLOCK_BUFFER);
        if (!string.IsNullOrEmpty(tickets))
        {
            try { dailyConditions.AddRange(ReadMissions(tickets)); }
            catch (FormatException e)
            {
                Log.Error("Invalid json with dailyConditions: {0}".SafeFormat(e.Message));
                Backup(TICKETS_UNLOCK_BUFFER, tickets, e);
                Preferences.SetString(TICKETS_UNLOCK_BUFFER, "");
            }
        }
        // The tickets stay in their buffer until the reveal pays them.
        Preferences.SetString(RARE_SHORTCUTS_UNLOCK_BUFFER_KEY, "");
        // The new total and the emptied buffer go out in the same save, so a later opening cannot
        // add the same shortcut twice.
        Preferences.SetInt(SHORTCUTS_UNLOCKED_COUNT_KEY, newCount);
        Preferences.SetInt(SHORTCUTS_UNLOCK_BUFFER_KEY, 0);
        Preferences.Save();
    }

    /// <summary>
    /// Rebuilds the row from nothing. For u = 3 with one new, world 3 goes under the house at
    /// m_shortcutOffset, while worlds 2 and 1 go under the shared parent at 0 and 1 times
    /// m_shortcutSize.
    /// </summary>
    private void LayOutShortcuts(ChunkManager run, int u, int newShortcutUnlocked, List<WorldData> rareLevelsUnlocked, RevealState? reveal = null)
    {
        foreach (var s in m_shortcuts) if (s.GameObject.Exists()) Destroy(s.GameObject);
        m_shortcuts.Clear();
        m_unlockedWorlds.Clear();
        m_newShortcut = null;
        // AbandonReveal may have left the parent one slot along, so it returns to the start before
        // anything is placed.
        if (m_shortcutParent != null) m_shortcutParent.Transform.LocalPosition = m_shortcutOffset;
        // Counts platforms really placed, not loop turns, so a skipped world leaves no gap in the
        // row.
        int placed = 0;
        for (int i = 0; i < u; i++)
        {
            int w = u - i;
            // The count can run past the list, because the evaluation also fills the buffer when
            // no world is left to unlock.
            if (w >= run.m_worlds.Count || run.m_worlds[w] is not { } world) continue;
            var info = run.GetWorldInfo(world);
            var twin = run.GetRareWorldOf(world);
            var template = twin != null ? m_shortcutRef : m_shortcutWithoutRareWorldRef;
            if (template == null) continue;
            var go = template.Instantiate();
            go.SetActive(true);
            if (go.GetComponent<ShortcutController>() is not { } shortcut) { Destroy(go); continue; }
            m_unlockedWorlds.Add(world);
            go.Name = "Shortcut_" + w.ToString(CultureInfo.InvariantCulture);
            if (w == u && newShortcutUnlocked >= 1)
            {
                // The new one sits in the first slot; the others move one slot along to make room.
                go.Transform.SetParent(m_houseGO!.Transform, false);
                go.Transform.LocalPosition = m_shortcutOffset;
                m_newShortcut = go;
                go.Transform.LocalScale = START_LOCKED_SIZE;
                go.SetActive(false);
                if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("Shortcut:{0}:Unlocked".SafeFormat(world.Name));
                if (world.m_shortcutConditions is { } mission) mission.SetWorldData(world);
                if (reveal != null) { reveal.m_lockedShortcut = go; reveal.m_lockedShortcutCondition = world.m_shortcutConditions; }
                shortcut.HighlightShortcut();
            }
            else
            {
                go.Transform.SetParent((m_shortcutParent ?? m_houseGO!).Transform, false);
                go.Transform.LocalPosition = m_shortcutSize * placed;
                placed++;
                // Achievement names count from one above the list index: world index 2 reports
                // world_3_shortcut.
                HouseServices.Current.UnlockAchievement("world_{0}_shortcut".SafeFormat(w + 1));
            }
            bool rareEnabled = false;
            if (w < run.m_specialWorlds.Count && run.m_specialWorlds[w] is { } rare)
            {
                var rareInfo = run.GetWorldInfo(rare);
                rareEnabled = rareInfo != null && rareInfo.m_unlocked;
                // Only an unlocked record opens a rare world: every twin has a record.
                if (rareEnabled) m_unlockedWorlds.Add(rare);
                if (rareLevelsUnlocked.Contains(rare))
                {
                    rare.m_shortcutConditions?.SetWorldData(rare);
                    // Both lists grow together, so the same index names a platform and its
                    // mission; the mission may be null.
                    if (reveal != null) { reveal.m_rareLevelShortcuts.Add(shortcut); reveal.m_rareShortcutConditions.Add(rare.m_shortcutConditions); }
                    if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("RareLevel:{0}:Unlocked".SafeFormat(world.Name));
                    shortcut.HighlightRareShortcut();
                }
            }
            shortcut.Initialize(world, info, w, rareEnabled, i == u - 1);
            if (rareEnabled) HouseServices.Current.UnlockAchievement("rare_world_{0}".SafeFormat(w + 1));
            m_shortcuts.Add(shortcut);
        }
    }

    /// <summary>A forced-complete house row for every reward the reveal shows; they keep still until it moves them.</summary>
    private void BuildRevealRows(RevealState s, List<ConditionsUnlock> dailyConditions)
    {
        var panel = m_worldTransitionPanel;
        // Gives null when there is no mission, no panel or no template.
        GameObject? Row(ConditionsUnlock? mission) =>
            mission != null && panel?.m_missionInfoHouseRef is { } template ? panel.CreateMissionProgressDisplay(template, panel.m_missionParentHouse, mission, true) : null;
        if (s.m_lockedShortcut != null) s.m_conditionsDisplay = Row(s.m_lockedShortcutCondition);
        // Null rows are kept here so the indices still match the rare platforms, whereas ticket
        // rows that could not be built are dropped.
        foreach (var mission in s.m_rareShortcutConditions) s.m_rareConditionsDisplay.Add(Row(mission));
        foreach (var ticket in dailyConditions) if (Row(ticket) is { } row) s.m_dailyConditionsDisplay.Add(row);
        // Ticket missions are paid by count even where no row could be built.
        s.m_ticketCount = dailyConditions.Count;
        s.m_playShortcutAnim = s.m_lockedShortcut != null || s.m_rareLevelShortcuts.Count > 0 || dailyConditions.Count > 0;
    }

    /// <summary>The reveal was cut short: the new shortcut takes its slot at once, the rows go and the camera is let go.</summary>
    private void AbandonReveal(RevealState s)
    {
        // A platform already under the shared parent has its place and must not be moved again.
        if (s.m_lockedShortcut.Exists() && s.m_lockedShortcut!.Transform.Parent != m_shortcutParent?.Transform)
        {
            var platform = s.m_lockedShortcut;
            platform.SetActive(true);
            platform.Transform.LocalScale = Vector3.One;
            platform.Transform.LocalPosition = m_shortcutOffset;
            // World 2 from the example sits at local zero, the very spot the new platform takes;
            // moving the parent by one size shifts the whole older row clear of it.
            if (m_shortcutParent != null) m_shortcutParent.Transform.LocalPosition = m_shortcutOffset + m_shortcutSize;
        }
        foreach (var row in s.Rows().ToArray()) if (row.Exists()) Destroy(row);
        if (CameraController.exists) CameraController.Instance!.FinishAnimation();
    }
}
