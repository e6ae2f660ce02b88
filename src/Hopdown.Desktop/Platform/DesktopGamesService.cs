/*
 * Stands in for a phone's games service on the desktop, with the preferences store as its only
 * memory of achievements and scores. Each report reads the whole JSON text for its key, changes it
 * and writes it back, so nothing has to be loaded first. SignIn has to come before reports, which
 * otherwise answer false. Answers go through MainThread.Post rather than straight back, so a
 * caller's callback does not run inside its own call. The two Show methods turn the stored data
 * into rows, which GamesScreen.Build lays out in an overlay.
 */
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Social;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;

namespace Hopdown.Desktop.Platform;

/// <summary>
/// The games service of a desktop without one: the player is signed in as the computer's user,
/// achievements and the best scores of each leaderboard are kept in the preferences store
/// (<see cref="ACHIEVEMENTS_KEY"/>, <see cref="SCORES_KEY"/>), and its two screens are our own.
/// An achievement unlocks once: the first report of 100 keeps its time and shows a banner;
/// later reports change nothing.
/// </summary>
public sealed class DesktopGamesService : IGamesService
{
    public const string ACHIEVEMENTS_KEY = "LocalAchievements";
    public const string SCORES_KEY = "LocalLeaderboards";
    /// <summary>Best scores kept per leaderboard.</summary>
    public const int KEPT_SCORES = 10;

    /// <summary>
    /// Never blank: a missing or whitespace name becomes "Player". DisplayName hides it until
    /// sign-in.
    /// </summary>
    private readonly string m_name;
    private bool m_debugLog;

    /// <param name="knownAchievements">Achievement ids the screen lists even before they are reported.</param>
    public DesktopGamesService(IEnumerable<string>? knownAchievements = null, string? displayName = null)
    {
        KnownAchievements = knownAchievements?.ToArray() ?? Array.Empty<string>();
        var name = displayName ?? Environment.UserName;
        m_name = string.IsNullOrWhiteSpace(name) ? "Player" : name;
    }

    public IReadOnlyList<string> KnownAchievements { get; }
    public bool IsSignedIn { get; private set; }
    public string DisplayName => IsSignedIn ? m_name : "";

    /// <summary>Raised on the main thread the one time an achievement unlocks.</summary>
    public event Action<string>? AchievementUnlocked;

    public void Initialize(bool debugLog) => m_debugLog = debugLog;

    public void SignIn(Action<bool> done)
    {
        IsSignedIn = true;
        if (m_debugLog) Log.Info($"Games service: signed in as {m_name}");
        MainThread.Post(() => done(true));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> done)
    {
        // Read now and delivered later, so a report made in between is not in the list. Null means
        // not signed in; an empty list means nothing was reported yet.
        IReadOnlyList<AchievementState>? list = IsSignedIn ? ReadAchievements().Values.ToArray() : null;
        MainThread.Post(() => done(list));
    }

    /// <summary>
    /// Progress only rises: the higher of the new and the stored percentage is kept, within 0 to
    /// 100. With 40 stored, a report of 25 keeps 40 and writes nothing, while 130 is cut to 100 and
    /// unlocks.
    /// </summary>
    public void ReportAchievementProgress(string id, double percent, Action<bool> done)
    {
        // NaN is refused because it would pass through Max and Clamp, and it differs from every
        // number, so it would be stored on each report.
        bool ok = IsSignedIn && !string.IsNullOrEmpty(id) && !double.IsNaN(percent);
        if (ok)
        {
            var all = ReadAchievements();
            var before = all.GetValueOrDefault(id);
            double kept = Math.Clamp(Math.Max(percent, before?.PercentCompleted ?? 0), 0, 100);
            bool unlocks = kept >= 100 && before?.Completed != true;
            // The -1 lies outside the 0 to 100 range, so a first report is stored even at 0
            // percent, and the achievement then appears in the list.
            if (kept != (before?.PercentCompleted ?? -1))
            {
                // The time is taken at the unlocking report; otherwise whatever time was stored is
                // carried over.
                all[id] = new AchievementState(id, kept, unlocks ? Application.Clock.UtcNow : before?.UnlockedUtc);
                WriteAchievements(all);
            }
            if (unlocks)
            {
                Log.Info($"Achievement unlocked: {id}");
                // Posted before the answer below, and only on the report that unlocks.
                MainThread.Post(() =>
                {
                    NotificationBanner.Show(PlatformUi.Term("Games_AchievementUnlocked", "Achievement unlocked!"), Title(id));
                    AchievementUnlocked?.Invoke(id);
                });
            }
        }
        MainThread.Post(() => done(ok));
    }

    /// <summary>
    /// Adds the score, sorts from high to low and cuts the list to KEPT_SCORES. With ten scores
    /// kept and 50 the lowest, a report of 40 comes eleventh and is dropped, yet done still gets
    /// true. Equal scores are kept side by side.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        bool ok = IsSignedIn && !string.IsNullOrEmpty(leaderboardId);
        if (ok)
        {
            var all = ReadScores();
            var list = all.GetValueOrDefault(leaderboardId) ?? new List<long>();
            list.Add(score);
            list.Sort((a, b) => b.CompareTo(a));
            if (list.Count > KEPT_SCORES) list.RemoveRange(KEPT_SCORES, list.Count - KEPT_SCORES);
            all[leaderboardId] = list;
            WriteScores(all);
        }
        MainThread.Post(() => done(ok));
    }

    /// <summary>The best scores kept for a leaderboard, best first.</summary>
    public IReadOnlyList<long> BestScores(string leaderboardId) => ReadScores().GetValueOrDefault(leaderboardId) ?? new List<long>();

    /// <summary>Every achievement reported so far, by id.</summary>
    public IReadOnlyDictionary<string, AchievementState> Achievements => ReadAchievements();

    public void ShowLeaderboard(string leaderboardId)
    {
        if (!IsSignedIn) return;
        var rows = BestScores(leaderboardId).Select((s, i) => (FormattableString.Invariant($"{i + 1}."), s.ToString(CultureInfo.InvariantCulture), true)).ToList();
        GamesScreen.Build(PlatformUi.Term("Games_BestScores", "BEST SCORES"), m_name, rows,
            PlatformUi.Term("Games_NoScores", "No scores yet"));
    }

    public void ShowAchievements()
    {
        var stored = ReadAchievements();
        // Known achievements come first, in the order they were passed in; stored ids outside that
        // list follow, sorted so that their order does not change between openings.
        var ids = KnownAchievements.Concat(stored.Keys.Where(k => !KnownAchievements.Contains(k)).OrderBy(k => k, StringComparer.Ordinal));
        var rows = ids.Select(id =>
        {
            var s = stored.GetValueOrDefault(id);
            return (s?.Completed == true ? "*" : "", Title(id), s?.Completed == true);
        }).ToList();
        // Counts over all rows, including those beyond the GamesScreen.MAX_ROWS that are drawn.
        int done = rows.Count(r => r.Item3);
        GamesScreen.Build(PlatformUi.Term("Games_Achievements", "ACHIEVEMENTS"), FormattableString.Invariant($"{done}/{rows.Count}"), rows,
            PlatformUi.Term("Games_NoAchievements", "No achievements yet"));
    }

    /// <summary>A readable title for an id: "world_3_shortcut" reads "World 3 shortcut".</summary>
    public static string Title(string id)
    {
        // An id made only of underscores becomes empty here and is returned unchanged, as there
        // would be no first letter to raise.
        var words = id.Replace('_', ' ').Trim();
        return words.Length == 0 ? id : char.ToUpperInvariant(words[0]) + words[1..];
    }

    // ---- the store ------------------------------------------------------------------------

    private static Dictionary<string, AchievementState> ReadAchievements()
    {
        // The stored form is one object per id, with the percentage under "p" and the unlock time
        // under "t". A time that does not parse is read as null.
        var all = new Dictionary<string, AchievementState>(StringComparer.Ordinal);
        var root = ReadObject(ACHIEVEMENTS_KEY);
        foreach (var (id, n) in root.Members)
        {
            DateTime? at = DateTime.TryParse(n["t"].AsString, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t.ToUniversalTime() : null;
            all[id] = new AchievementState(id, n["p"].AsDouble, at);
        }
        return all;
    }

    private static void WriteAchievements(Dictionary<string, AchievementState> all)
    {
        // Ids are sorted so that the same data gives the same text. "t" is written only for an
        // achievement with an unlock time, in the round-trip format that ReadAchievements parses.
        var root = JsonNode.NewObject();
        foreach (var (id, a) in all.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            var n = JsonNode.NewObject();
            n["p"] = JsonNode.From(a.PercentCompleted);
            if (a.UnlockedUtc is { } t) n["t"] = JsonNode.From(t.ToString("o", CultureInfo.InvariantCulture));
            root[id] = n;
        }
        Preferences.SetString(ACHIEVEMENTS_KEY, root.ToString());
        Preferences.Save();
    }

    private static Dictionary<string, List<long>> ReadScores()
    {
        // One array of numbers per leaderboard, taken in stored order. Nothing sorts it on
        // reading: BestScores relies on ReportScore having stored it best first.
        var all = new Dictionary<string, List<long>>(StringComparer.Ordinal);
        foreach (var (id, n) in ReadObject(SCORES_KEY).Members)
            all[id] = n.Items.Select(i => i.AsLong).ToList();
        return all;
    }

    private static void WriteScores(Dictionary<string, List<long>> all)
    {
        var root = JsonNode.NewObject();
        foreach (var (id, list) in all.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            var n = JsonNode.NewArray();
            foreach (var s in list) n.Add(JsonNode.From(s));
            root[id] = n;
        }
        Preferences.SetString(SCORES_KEY, root.ToString());
        Preferences.Save();
    }

    /// <summary>
    /// Gives callers an object in every case: an empty one when nothing is stored, or when the text
    /// does not parse or is not an object. The stored text stays until the next write replaces it,
    /// and the log line quotes it.
    /// </summary>
    private static JsonNode ReadObject(string key)
    {
        var text = Preferences.GetString(key, "");
        if (text.Length == 0) return JsonNode.NewObject();
        var root = JsonNode.TryParse(text, key);
        if (root != null && root.Kind == JsonKind.Object) return root;
        Log.Error($"Games service store {key} is unreadable; starting it afresh: {text}");
        return JsonNode.NewObject();
    }
}

/// <summary>One of the games service's two screens: a title, a line under it, rows and a close button.</summary>
public sealed class GamesScreen : Component
{
    /// <summary>
    /// Rows start 66 below the window's top and are 24 apart, which puts the twelfth at 330 in a
    /// window 400 high. The close button sits 26 above the bottom, so raising this needs a new
    /// layout.
    /// </summary>
    public const int MAX_ROWS = 12;

    /// <summary>
    /// Set at the end of Build; a GamesScreen added to an object by other means has no button.
    /// </summary>
    public Button CloseButton { get; private set; } = null!;
    public IReadOnlyList<string> RowTexts { get; private set; } = Array.Empty<string>();

    internal static GamesScreen Build(string title, string subtitle, IReadOnlyList<(string left, string text, bool lit)> rows, string empty)
    {
        var canvas = PlatformUi.Overlay("GamesScreen", 0.6f);
        var screen = canvas.GameObject.AddComponent<GamesScreen>();
        var window = PlatformUi.Window(canvas.Transform, new Vector2(300, 400), title);
        PlatformUi.Label(window.Transform, "Subtitle", subtitle, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(270, 14), PlatformUi.MUTED);
        var texts = new List<string>();
        // Rows past the limit are dropped without notice, and RowTexts lists only those drawn.
        int shown = Math.Min(rows.Count, MAX_ROWS);
        for (int i = 0; i < shown; i++)
        {
            var (left, text, lit) = rows[i];
            var row = UiFactory.At($"Row{i}", window.Transform, new Vector2(0.5f, 1), new Vector2(0, -66 - i * 24), new Vector2(270, 20));
            UiFactory.Panel(row, lit ? PlatformUi.BUTTON : PlatformUi.PANEL_DARK, 1, PlatformUi.INK);
            PlatformUi.Label(row.Transform, "Left", left, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(28, 14), lit ? Color.Yellow : PlatformUi.MUTED);
            PlatformUi.Label(row.Transform, "Text", text, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(228, 14), lit ? PlatformUi.CREAM : PlatformUi.MUTED, 1, TextAnchor.MIDDLE_LEFT);
            texts.Add(text);
        }
        if (shown == 0) PlatformUi.Label(window.Transform, "Empty", empty, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 16), PlatformUi.MUTED);
        screen.RowTexts = texts;
        // Closing destroys the canvas object, which carries this component as well as the window,
        // so the screen is built anew each time it is shown.
        screen.CloseButton = PlatformUi.Button(window.Transform, "Close", PlatformUi.Term("Games_Close", "CLOSE"),
            new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(120, 26), PlatformUi.BUTTON, () => GameObject.Destroy(canvas.GameObject));
        return screen;
    }
}
