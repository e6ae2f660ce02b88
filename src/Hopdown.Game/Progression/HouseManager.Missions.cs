using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Progression;

/// <summary>
/// Missions: what they measure, the current list, live progress during a run and the full
/// evaluation at a world's end, a death or a restart. A completion is not rewarded at once; it is
/// written to a buffer in the store, and the next opening of the house grants it (the game scene is
/// rebuilt after every death, so the buffers are what carries it).
/// </summary>
public sealed partial class HouseManager
{
    public const int MAX_CONDITION_COUNT = 3;
    public const string SHORTCUTS_UNLOCKED_COUNT_KEY = "ShortcutsUnlockedCount";
    public const string SHORTCUTS_UNLOCK_BUFFER_KEY = "ShortcutUnlockBuffer";
    public const string RARE_SHORTCUTS_UNLOCK_BUFFER_KEY = "RareShortcutUnlockBuffer";
    public const string TICKETS_UNLOCK_BUFFER = "TicketsUnlockBuffer";
    public const string ADDED_MISSIONS_KEY = "AddedConditions";
    public const string HOUSE_UNLOCKED_KEY = "UnlockedHouse";
    public const string HOUSE_SAVED_COUNT_KEY = "HouseSavedCount";
    /// <summary>Where a buffer that does not parse is kept before it is cleared.</summary>
    public const string BACKUP_SUFFIX = ".Unreadable";

    public List<ConditionsUnlock>? m_cachedDailyChallenges;
    public bool m_loadedDailyChallenges;
    /// <summary>The text of the last live progress pop-up.</summary>
    public string m_lastPopupText = "";

    private ChunkManager? Run => m_chunkManager ??= ChunkManager.exists ? ChunkManager.Instance : null;

    // ---- measurement ----------------------------------------------------------------------

    public int GetConditionProgress(ConditionType type)
    {
        var replays = ReplayManager.exists ? ReplayManager.Instance : null;
        var coins = CoinManager.exists ? CoinManager.Instance : null;
        return type switch
        {
            ConditionType.RABBIT => replays?.GetRabbitsCaughtInRun() ?? 0,
            ConditionType.GHOST => replays?.GetGhostsKilledInRun() ?? 0,
            ConditionType.GRAVE => UnlockManager.exists ? UnlockManager.Instance!.GetGraveCountInRun() : 0,
            ConditionType.CHEST or ConditionType.KEY => replays?.GetChestsUnlockedInRun() ?? 0,
            ConditionType.COIN => coins?.GetRunCoins() ?? 0,
            ConditionType.LEVELS => coins?.GetFurthestWorld() ?? 0,
            ConditionType.RABBIT_GHOST => replays?.GetRabbitGhostPops() ?? 0,
            ConditionType.PUPPY => replays?.GetPuppiesCaughtInRun() ?? 0,
            ConditionType.ICE_BLOCK => replays?.GetCrumblingBlocksDestroyed() ?? 0,
            _ => 0,
        };
    }

    public int GetConditionProgress(ConditionsUnlock mission) => GetConditionProgress(mission.m_conditions.m_conditionOne);

    public bool GetHasSatisfiedCondition(ConditionType type, int amount) => type == ConditionType.NONE || GetConditionProgress(type) >= amount;

    public bool GetHasSatisfiedCondition(ConditionsUnlock mission)
    {
        var c = mission.m_conditions;
        if (c.m_conditionOne != ConditionType.NONE && GetConditionProgress(c.m_conditionOne) < mission.m_amount) return false;
        if (c.m_conditionTwo == ConditionType.NONE) return true;
        return GetConditionProgress(c.m_conditionTwo) >= mission.m_amount;
    }

    // ---- the lists -----------------------------------------------------------------------

    /// <summary>N: the number of unlocked world shortcuts (the legacy marker migrates at the house's start).</summary>
    public int GetShortcutUnlockedCount() => Preferences.GetInt(SHORTCUTS_UNLOCKED_COUNT_KEY);

    /// <summary>The old single "house unlocked" marker becomes shortcuts: once, at the house's start.</summary>
    public void MigrateLegacyHouse()
    {
        if (Preferences.GetInt(HOUSE_UNLOCKED_KEY) <= 0) return;
        int saved = Preferences.GetInt(HOUSE_SAVED_COUNT_KEY);
        int n = Math.Max(saved - 2, Preferences.GetInt(SHORTCUTS_UNLOCKED_COUNT_KEY));
        if (saved >= 3) Preferences.SetInt(COSTUME_PANEL_UNLOCKED, 1);
        Preferences.SetInt(SHORTCUTS_UNLOCKED_COUNT_KEY, n);
        Preferences.DeleteKey(HOUSE_UNLOCKED_KEY);
        Preferences.Save();
        if (CoinManager.exists) CoinManager.Instance!.ResetScore();
        Log.Info("Migrated the house marker to {0} shortcuts".SafeFormat(n));
    }

    /// <summary>Normal world i and its rare twin, for i from 1 to N while i is a world.</summary>
    private IEnumerable<(WorldData world, WorldData? twin)> UnlockedWorldsWithTwins()
    {
        var run = Run;
        if (run == null) yield break;
        int n = GetShortcutUnlockedCount();
        for (int i = 1; i <= n && i < run.m_worlds.Count; i++)
        {
            if (run.m_worlds[i] is not { } world) continue;
            yield return (world, run.GetRareWorldOf(world));
        }
    }

    public List<ConditionsUnlock>? GetRareUnlockConditions()
    {
        var list = new List<ConditionsUnlock>();
        var run = Run;
        foreach (var (world, twin) in UnlockedWorldsWithTwins())
        {
            if (twin == null || run!.GetIfUnlockedWorld(world) || twin.m_shortcutConditions is not { } mission || mission.GetHasCompleted()) continue;
            mission.SetWorldData(twin);
            list.Add(mission);
        }
        return list.Count == 0 ? null : list;
    }

    public List<ConditionsUnlock> GetDailyConditions()
    {
        if (m_loadedDailyChallenges && m_cachedDailyChallenges != null) return m_cachedDailyChallenges;
        string text = Preferences.GetString(ADDED_MISSIONS_KEY);
        if (string.IsNullOrEmpty(text)) return m_cachedDailyChallenges ??= new List<ConditionsUnlock>();
        try
        {
            m_cachedDailyChallenges = ReadMissions(text);
        }
        catch (FormatException e)
        {
            // Only text we wrote is ever here; a damaged copy is kept aside rather than lost.
            Backup(ADDED_MISSIONS_KEY, text, e);
            Preferences.SetString(ADDED_MISSIONS_KEY, "");
            Preferences.Save();
            m_cachedDailyChallenges = new List<ConditionsUnlock>();
        }
        m_loadedDailyChallenges = true;
        return m_cachedDailyChallenges;
    }

    public void SaveDailyConditions()
    {
        Preferences.SetString(ADDED_MISSIONS_KEY, MissionStore.Write(m_cachedDailyChallenges));
        Preferences.Save();
    }

    public List<ConditionsUnlock>? GetCurrentUnlockConditions(bool includeRareLevels)
    {
        var run = Run;
        if (run == null || run.GetIsFirstRun()) return null;
        int n = GetShortcutUnlockedCount();
        var list = new List<ConditionsUnlock>();
        if (n + 1 < run.m_worlds.Count)
        {
            // A world without a mission adds nothing: its shortcut opens at the next evaluation.
            if (run.m_worlds[n + 1] is { } next && next.m_shortcutConditions is { } mission)
            {
                mission.SetWorldData(next);
                list.Add(mission);
            }
            if (includeRareLevels)
            {
                if (GetRareUnlockConditions() is { } rare) list.AddRange(rare);
                foreach (var ticket in GetDailyConditions())
                {
                    if (list.Count > MAX_CONDITION_COUNT - 1) break;
                    list.Add(ticket);
                }
            }
            return list;
        }
        if (!includeRareLevels) return list;
        var rareOnly = GetRareUnlockConditions();
        if (rareOnly != null) list.AddRange(rareOnly);
        var tickets = GetDailyConditions();
        foreach (var ticket in tickets)
        {
            if (list.Count >= MAX_CONDITION_COUNT) break;
            list.Add(ticket);
        }
        return rareOnly == null && tickets.Count == 0 ? null : list;
    }

    // ---- live progress ---------------------------------------------------------------------

    public void CheckUnlockCondition(ConditionType type)
    {
        var run = Run;
        if (run == null || run.GetIsInPuzzleMode()) return;
        if (GetCurrentUnlockConditions(true) is not { Count: > 0 } missions) return;
        foreach (var mission in missions)
        {
            if (mission.GetHasCompleted() || mission.m_conditions.m_conditionOne != type) continue;
            int a = GetConditionProgress(mission);
            if (a < mission.GetProgress() || a > mission.m_amount) continue;
            mission.SetProgress(a);
            if (a >= 1 && a == mission.m_amount)
            {
                CheckUnlockConditions();
                GhostEffects.PlaySfx(SfxType.XP_BLIP_HIGH);
            }
            m_worldTransitionPanel?.UpdateMissionProgress();
            ShowProgressPopup(mission, a);
            return;
        }
    }

    private void ShowProgressPopup(ConditionsUnlock mission, int progress)
    {
        m_lastPopupText = "({0}/{1})".SafeFormat(progress, mission.m_amount);
        if (m_conditionPopupText == null || !PoolManager.exists || HopActorsPosition() is not { } at) return;
        var go = PoolManager.Instance!.GetPooledObject(m_conditionPopupText);
        if (Run?.m_worldCanvas is { } canvas) go.Transform.SetParent(canvas.Transform, true);
        if (go.GetComponent<ScorePopupText>() is not { } popup) return;
        // 45 on the popup's own scale of 30: half as large again as a score popup, in whole pixels.
        popup.Reset(m_lastPopupText, Math.Max(1, (int)MathF.Round(popup.GetStartFontSize() * 45f / ScorePopupText.DEFAULT_FONT_SIZE)));
        if (UnlockManager.exists && UnlockManager.Instance!.GetIsAnimating() && Run?.m_activePlayer is { } p) popup.m_target = p.Transform;
        popup.Initialize(1.25f, popup.GetStartMoveAmount(), at + new Vector3(0f, 1f, -1f), popup.GetStartScaleAmount());
    }

    private Vector3? HopActorsPosition() => Run?.m_activePlayer is { } p && p.GameObject.Exists() ? p.Transform.Position : null;

    // ---- the full evaluation --------------------------------------------------------------

    public void CheckUnlockConditions()
    {
        var run = Run;
        if (run == null) return;
        // The next shortcut: earned once its mission (if any) is met, or when no world is left.
        if (GetCurrentUnlockConditions(false) is { } next)
        {
            bool unsatisfied = false;
            foreach (var mission in next)
            {
                if (mission.GetHasCompleted()) continue;
                mission.SetProgress(GetConditionProgress(mission));
                if (!GetHasSatisfiedCondition(mission)) { unsatisfied = true; break; }
                mission.SetCompleted(true);
            }
            if (!unsatisfied)
            {
                Preferences.SetInt(SHORTCUTS_UNLOCK_BUFFER_KEY, 1);
                Preferences.Save();
            }
        }

        // Rare worlds: names merge with those already waiting, so an earlier one is not lost.
        var names = new List<string>();
        foreach (var (world, twin) in UnlockedWorldsWithTwins())
        {
            if (twin == null || run.GetIfUnlockedWorld(world) || twin.m_shortcutConditions is not { } mission) continue;
            mission.SetProgress(GetConditionProgress(mission));
            if (!GetHasSatisfiedCondition(mission)) continue;
            mission.SetCompleted(true);
            names.Add(twin.Name);
            run.GetWorldInfo(twin)?.SetUnlocked();
        }
        if (names.Count > 0)
        {
            var merged = ReadRareBuffer(clearIfBad: true);
            foreach (var name in names) if (!merged.Contains(name)) merged.Add(name);
            Preferences.SetString(RARE_SHORTCUTS_UNLOCK_BUFFER_KEY, MissionStore.WriteNames(merged));
            Preferences.Save();
        }

        // Ticket missions: completed ones leave the open list and wait for their payment.
        var open = GetDailyConditions();
        if (open.Count == 0) return;
        var collected = new List<ConditionsUnlock>();
        for (int i = 0; i < open.Count;)
        {
            var ticket = open[i];
            if (!ticket.GetHasCompleted())
            {
                ticket.SetProgress(GetConditionProgress(ticket));
                if (GetHasSatisfiedCondition(ticket))
                {
                    ticket.SetCompleted(true);
                    open.RemoveAt(i);
                    collected.Add(ticket);
                    continue;
                }
            }
            i++;
        }
        if (collected.Count == 0) return;
        // The open list and the buffer go to disk in one save: a quit between two saves would
        // leave a finished ticket in neither.
        Preferences.SetString(ADDED_MISSIONS_KEY, MissionStore.Write(m_cachedDailyChallenges));
        string waiting = Preferences.GetString(TICKETS_UNLOCK_BUFFER);
        if (!string.IsNullOrEmpty(waiting))
        {
            try { collected.AddRange(ReadMissions(waiting)); }
            catch (FormatException e)
            {
                Log.Error("Unable to parse tickets unlock json: {0}".SafeFormat(e.Message));
                Backup(TICKETS_UNLOCK_BUFFER, waiting, e);
            }
        }
        Preferences.SetString(TICKETS_UNLOCK_BUFFER, MissionStore.Write(collected));
        Preferences.Save();
    }

    /// <summary>Sets every world mission's progress back to 0 (completion stays).</summary>
    public void ResetProgress()
    {
        var run = Run;
        if (run == null) return;
        foreach (var w in run.m_worlds) w?.m_shortcutConditions?.SetProgress(0);
        foreach (var w in run.m_specialWorlds) w?.m_shortcutConditions?.SetProgress(0);
    }

    // ---- stored text ----------------------------------------------------------------------

    /// <summary>Reads a stored mission list; an amount below 1 reads as 1.</summary>
    public static List<ConditionsUnlock> ReadMissions(string text)
    {
        var list = MissionStore.Read(text);
        foreach (var m in list) NormaliseAmount(m, "a stored mission");
        return list;
    }

    public static void NormaliseAmount(ConditionsUnlock mission, string where)
    {
        if (mission.m_amount >= 1) return;
        Log.Warning("The amount {0} of {1} reads as 1".SafeFormat(mission.m_amount, where));
        mission.m_amount = 1;
    }

    private List<string> ReadRareBuffer(bool clearIfBad)
    {
        string text = Preferences.GetString(RARE_SHORTCUTS_UNLOCK_BUFFER_KEY);
        if (string.IsNullOrEmpty(text)) return new List<string>();
        try { return MissionStore.ReadNames(text); }
        catch (FormatException e)
        {
            Log.Error("Invalid json with rareShortsData: {0}".SafeFormat(e.Message));
            Backup(RARE_SHORTCUTS_UNLOCK_BUFFER_KEY, text, e);
            if (clearIfBad) Preferences.SetString(RARE_SHORTCUTS_UNLOCK_BUFFER_KEY, "");
            return new List<string>();
        }
    }

    /// <summary>Keeps unreadable text under a backup key and reports it; the caller clears the key.</summary>
    private static void Backup(string key, string text, Exception e)
    {
        Preferences.SetString(key + BACKUP_SUFFIX, text);
        Preferences.Save();
        Analytics.Service.ErrorEvent(AnalyticsSeverity.Critical,
            string.Format(CultureInfo.InvariantCulture, "Unreadable {0} kept as {0}{1}: {2}", key, BACKUP_SUFFIX, e.Message));
    }
}
