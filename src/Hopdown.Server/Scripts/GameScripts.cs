/*
 * Turns the bodies the game posts into checked store calls and text replies. A request is read
 * into a typed record by WireJson, held against Limits and the settings, and, where it writes for
 * a player, passed to installs.RequireAsync before the store is called; a broken rule throws
 * RefusedException. The analytics batch is the exception: it is walked by hand and its bad events
 * are counted, not thrown. Replies are built through Object and Array, with stored runs copied in
 * as raw JSON. Requests share two in-memory caches, m_days for stored daily challenges and
 * m_boards for leaderboard tops, and storing a challenge run drops its board.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hopdown.Server.Http;
using Hopdown.Server.Protocol;
using Hopdown.Server.Storage;

namespace Hopdown.Server.Scripts;

/// <summary>
/// The scripts the game posts to, each taking the form field "data" and answering text. Every
/// body is untrusted: it is read with strict types, checked against the limits, and refused
/// whole, before anything is stored, when any part of it is wrong.
/// </summary>
public sealed class GameScripts(IGameStore store, ServerSettings settings, TimeProvider time, Installs installs)
{
    /// <summary>The form the game reads a challenge's next start in; any other form makes it ask again every frame.</summary>
    public const string NEXT_CHALLENGE_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    /// <summary>
    /// The Z is a quoted literal and converts nothing, so a value must already be in UTC when it is
    /// formatted with this.
    /// </summary>
    public const string TIMESTAMP_FORMAT = "yyyy-MM-dd'T'HH:mm:ss'Z'";
    /// <summary>
    /// The most runs one viewer query asks the store for.
    /// </summary>
    private const int VIEWER_RUNS = 20;

    /// <summary>
    /// Compared exactly and with case in ReadEvent; an event of another type is rejected.
    /// </summary>
    private static readonly string[] s_eventTypes = ["DesignEvent", "GameEvent", "ProgressionEvent", "ResourceEvent"];

    // ---- runs ----

    public async Task<ScriptReply> InsertScriptAsync(ScriptRequest script, CancellationToken ct)
    {
        var run = WireJson.Read<RunRecord>(script.Text);
        // Must come before the run is written below: besides refusing, it may change the display
        // name, and the stored JSON has to hold the changed one.
        CheckRun(run);
        await installs.RequireAsync(run.m_userID, script, ct);
        if (run.m_gameMode == RunRecord.CHALLENGE_MODE && !await GetIsAnnouncedAsync(run.m_worldName, run.m_randomSeed, ct))
            throw new RefusedException("the run's world and seed are no daily challenge of this server");
        // What is stored is the record written anew, not the body as posted, so members RunRecord
        // does not know are dropped. The size and reserved-text checks below therefore look at
        // exactly the text that is kept.
        string json = WireJson.Write(run);
        if (json.Length > Limits.RUN_CHARS) throw new RefusedException("the run is too large", 413);
        if (Limits.GetHasSignalText(json)) throw new RefusedException("the run holds a text the game reserves");
        // Stays null for a run of any other mode, which then belongs to no board and leaves
        // m_boards alone.
        string? challengeId = run.m_gameMode == RunRecord.CHALLENGE_MODE ? RunRecord.GetChallengeID(run.m_randomSeed, run.m_worldName, run.m_version) : null;
        long id = await store.InsertRunAsync(new NewRun(run.m_userID, run.m_worldName, run.m_randomSeed, run.m_version, challengeId,
            run.m_score, run.m_completionState, run.m_gameMode, run.m_runTime, json, script.RunKey), ct);
        // The board shows the new run at once on this server.
        if (challengeId != null) m_boards.TryRemove(challengeId, out _);
        // The id in this reply is the one GetReplayAsync takes to fetch the run again.
        return ScriptReply.Json(Object(w => w.WriteNumber("m_replayID", id)));
    }

    /// <summary>
    /// Compares world and seed only; the version plays no part, as one day's challenge is shared by
    /// all versions.
    /// </summary>
    private async Task<bool> GetIsAnnouncedAsync(string world, int seed, CancellationToken ct)
    {
        // Today's and yesterday's challenges: a run that ends just after midnight still counts.
        var today = Today();
        foreach (var day in new[] { today, today.AddDays(-1) })
        {
            // The stored challenge goes first, because a change to the list of worlds would make
            // Propose give another world for the same day. With none stored the proposal is only
            // compared, not saved, so checking a run writes no challenge.
            var challenge = await GetStoredChallengeAsync(day, ct) ?? Propose(day);
            if (challenge.World == world && challenge.Seed == seed) return true;
        }
        return false;
    }

    /// <summary>
    /// Throws at the first broken rule and returns normally only for a run that may be stored. The
    /// null checks are needed although the fields are not nullable: a JSON null in the body
    /// replaces a field's initial value.
    /// </summary>
    private void CheckRun(RunRecord run)
    {
        // Comes first because the decoded moves are needed further down, to judge the run time.
        if (!Limits.TryDecodeMoves(run.m_replayData, out string moves, out string reason)) throw new RefusedException(reason);
        if (run.m_worldName == null || !settings.Worlds.Contains(run.m_worldName)) throw new RefusedException("the run's world is unknown");
        CheckId(run.m_userID);
        CheckVersion(run.m_version);
        // An empty name passes, unlike an empty user id or version.
        foreach (var item in new[] { run.m_hat, run.m_hatTwo, run.m_hatThree, run.m_costume })
            if (!Limits.IsPlainText(item, Limits.ITEM_CHARS, allowEmpty: true)) throw new RefusedException("a hat or costume name is not plain text");
        // The games-service name the rows show: one that breaks the name rules is blanked, and the
        // row falls back to the generated name, rather than the run being lost.
        run.m_displayName = run.m_displayName == null ? "" : Limits.NormaliseName(run.m_displayName);
        // The only rule here that repairs the run instead of refusing it. It tests the normalised
        // name, so the form that is checked is the form that is stored.
        if (run.m_displayName.Length > 0 && !Limits.IsName(run.m_displayName, Limits.DISPLAY_NAME_CHARS)) run.m_displayName = "";
        if (run.m_startPos == null || run.m_worldOffset == null) throw new RefusedException("a position is missing");
        // Has to precede the range checks: NaN makes each comparison false, so "m_runTime < 0"
        // would let it through. JSON output has no form for NaN or infinity either, and writing
        // the run would throw.
        foreach (float f in new[] { run.m_runTime, run.m_startPos.x, run.m_startPos.y, run.m_startPos.z, run.m_worldOffset.x, run.m_worldOffset.y, run.m_worldOffset.z })
            if (!float.IsFinite(f)) throw new RefusedException("a number is not finite");
        // A revive step of -1, the field's initial value, is accepted; -2 is not.
        if (run.m_runTime < 0 || run.m_reviveFrame < -1) throw new RefusedException("the run time or revive step is out of range");
        if (!Limits.IsRunTimePossible(run.m_runTime, moves)) throw new RefusedException("the run time is shorter than its moves take");
        // The cast to uint tests both ends at once: -1 becomes 4294967295 and fails the same
        // comparison as a value that is too large. Valid values run from 0 to one below the limit.
        if ((uint)run.m_completionState >= Limits.COMPLETION_STATES || (uint)run.m_gameMode >= Limits.GAME_MODES || (uint)run.m_deathCause >= Limits.DEATH_CAUSES)
            throw new RefusedException("a state, game mode or death cause is out of range");
        // An empty array is fine; only null or more than the limit is refused.
        if (run.m_scorePairs == null || run.m_scorePairs.Length > Limits.SCORE_PAIRS) throw new RefusedException("the score tallies are missing or too many");
        foreach (var pair in run.m_scorePairs)
            if (pair == null || pair.m_scoresList == null || pair.m_scoresList.Length > Limits.SCORES_PER_PAIR)
                throw new RefusedException("a score tally is missing or too long");
    }

    /// <summary>
    /// Checks the form of an id only. Whether the caller may write for it is for
    /// installs.RequireAsync to decide, which the writing scripts call afterwards.
    /// </summary>
    private static void CheckId(string? userId)
    {
        if (!Limits.IsPlainText(userId, Limits.ID_CHARS, allowEmpty: false)) throw new RefusedException("the user id is missing or not plain text");
    }

    /// <summary>
    /// Checks the form only; an old or unknown version passes, and GetChallengeAsync reports on it
    /// in its reply.
    /// </summary>
    private static void CheckVersion(string? version)
    {
        if (!Limits.IsPlainText(version, Limits.VERSION_CHARS, allowEmpty: false)) throw new RefusedException("the version is missing or not plain text");
    }

    public async Task<ScriptReply> GetReplayAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<RunByIdRequest>(script.Text);
        var run = await store.GetRunAsync(request.m_replayID, ct);
        // A missing run is no error to the game: None is a status 200 with the text "none". A
        // found run goes out as the JSON text the store holds.
        return run == null ? ScriptReply.None : ScriptReply.Json(run.Json);
    }

    public async Task<ScriptReply> GetRaceDataAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<RaceRequest>(script.Text);
        // Null is tested before the lookup in the list, and an unlisted world is refused without
        // asking the store.
        if (request.m_worldName == null || !settings.Worlds.Contains(request.m_worldName)) throw new RefusedException("the world is unknown");
        // Picks by world and seed alone, so repeated calls can give different runs.
        var run = await store.GetRandomRunAsync(request.m_worldName, request.m_randomSeed, ct);
        return run == null ? ScriptReply.None : ScriptReply.Json(run.Json);
    }

    /// <summary>
    /// The replay viewer's query: runs by world, seed (the viewer sends it as text), version and
    /// completion states, newest first. A run record sent as the query (it has no list of states)
    /// matches runs in any state.
    /// </summary>
    public async Task<ScriptReply> GetReplaysAsync(ScriptRequest script, CancellationToken ct)
    {
        // Parsed as a document and not through WireJson.Read, because the seed may be text or a
        // number and an absent list of states means something other than an empty one.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(script.Text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { throw new RefusedException("the body is not JSON"); }
        // The elements read below point into the document's memory, so everything taken from them
        // must be copied out before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new RefusedException("the body is not an object");
            // A member that is absent comes back as "" and is handed to the store in that form.
            string world = GetString(root, "m_worldName", Limits.WORLD_CHARS);
            string version = GetString(root, "m_version", Limits.VERSION_CHARS);
            // Text "-5" and number -5 both give -5, and an absent seed gives 0. Text with spaces,
            // 1.5, a value outside int and an explicit null are refused.
            int seed = root.TryGetProperty("m_randomSeed", out var s) ? s.ValueKind switch
            {
                JsonValueKind.String when int.TryParse(s.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) => v,
                JsonValueKind.Number when s.TryGetInt32(out int v) => v,
                _ => throw new RefusedException("the seed is not a whole number"),
            } : 0;
            // Null stands for "any state" and is kept only when the member is absent; an empty
            // array reaches the store as an empty list.
            List<int>? states = null;
            if (root.TryGetProperty("m_completionStates", out var list))
            {
                states = [];
                // The kind is tested first, since GetArrayLength throws on anything but an array.
                // The length cap equals the number of states, enough to name each once.
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > Limits.COMPLETION_STATES) throw new RefusedException("the completion states are not a short array");
                foreach (var e in list.EnumerateArray())
                {
                    // TryGetInt32 throws on a value that is not a number, hence the test of the
                    // kind before it. The uint cast also turns away negative states.
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v) || (uint)v >= Limits.COMPLETION_STATES)
                        throw new RefusedException("a completion state is out of range");
                    states.Add(v);
                }
            }
            var runs = await store.FindRunsAsync(world, seed, version, states, VIEWER_RUNS, ct);
            // The runs are already JSON text, so they are copied in raw; written as strings they
            // would arrive quoted and escaped.
            return ScriptReply.Json(Array(w => { foreach (var r in runs) w.WriteRawValue(r.Json, skipInputValidation: true); }));
        }
    }

    /// <summary>
    /// Absent gives "", while a member that is present must be text: an explicit null or a number
    /// is refused.
    /// </summary>
    private static string GetString(JsonElement root, string name, int maxChars)
    {
        if (!root.TryGetProperty(name, out var e)) return "";
        if (e.ValueKind != JsonValueKind.String) throw new RefusedException($"\"{name}\" is not text");
        string v = e.GetString()!;
        if (!Limits.IsPlainText(v, maxChars, allowEmpty: true)) throw new RefusedException($"\"{name}\" is too long or not plain text");
        return v;
    }

    // ---- analytics ----

    /// <summary>
    /// Stores a batch. Events that cannot be read, or break the limits, are counted as rejected and
    /// the batch is still answered as a success: any other answer makes the game send the same
    /// events again for ever.
    /// </summary>
    public async Task<ScriptReply> InsertAnalyticsAsync(ScriptRequest script, CancellationToken ct)
    {
        // Both checks of the secret refuse the whole batch with 401 before anything is parsed;
        // only faults inside the body are counted as rejected events.
        if (script.Secret == null) throw new RefusedException($"a write needs the install's secret in the header {Installs.SECRET_HEADER}", 401);
        if (!Installs.IsWellFormed(script.Secret)) throw new RefusedException("the install secret is not well formed", 401);
        var accepted = new List<NewEvent>();
        int rejected = 0;
        byte[] bytes = script.Data;
        // A Utf8JsonReader cannot be kept across an await, so this loop only collects events, and
        // questions of ownership wait until it is done.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 16 });
        try
        {
            // Thrown to reach the catch below: a body of {} ends as no event accepted and one
            // rejected, not as an error reply.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) throw new JsonException("not an array");
            while (true)
            {
                // A body cut off in the middle ends in the same catch, and the events read before
                // the cut stay accepted.
                if (!reader.Read()) throw new JsonException("the array is not closed");
                if (reader.TokenType == JsonTokenType.EndArray) break;
                long start = reader.TokenStartIndex;
                // Moves to the end of an object or array and does nothing on a plain value, so
                // BytesConsumed then lies just past the element.
                reader.Skip();
                // In [{"a":1},5] the first element starts at byte 1 and 8 bytes are consumed,
                // giving a slice of 7. The second starts at 9 with 10 consumed, giving 1, and
                // ReadEvent rejects it as no object.
                var element = new ReadOnlyMemory<byte>(bytes, (int)start, (int)(reader.BytesConsumed - start));
                var e = ReadEvent(element);
                if (e == null) rejected++; else accepted.Add(e);
            }
        }
        catch (JsonException)
        {
            // The rest of the body cannot be read: it counts as one rejected event.
            rejected++;
        }
        // Events are taken only for the ids this install owns; others' are rejected like unreadable ones.
        string hash = Installs.Hash(script.Secret);
        // Holds one answer per distinct id, so a batch of many events asks once for each id. This
        // first pass passes mayClaim: false and only looks; events without an id are not entered
        // at all.
        var owned = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var e in accepted)
            if (e.UserId.Length > 0 && !owned.ContainsKey(e.UserId)) owned[e.UserId] = await installs.IsOwnerAsync(e.UserId, script, hash, ct, mayClaim: false);
        // An install writes for one id: a batch claims at most one, and none when it already carries
        // the install's own. An old offline file can hold ids of earlier installs, and claiming them
        // all would spend the address's allowance of new players.
        if (!owned.ContainsValue(true))
            foreach (string id in owned.Keys.ToList())
                if (await installs.IsOwnerAsync(id, script, hash, ct))
                {
                    // With A, B and C all unowned, and A refused, B becomes true and the loop
                    // ends. C is not tried and stays false, so the events of A and C are removed
                    // below.
                    owned[id] = true;
                    break;
                }
        // Taken before the removal so the difference can be added: 10 read events of which 3 have
        // foreign ids leave 7 to store and raise the rejected count by 3.
        int before = accepted.Count;
        // The length test must stay first: an event with an empty id has no entry in owned and the
        // lookup would throw. Such events are kept.
        accepted.RemoveAll(e => e.UserId.Length > 0 && !owned[e.UserId]);
        rejected += before - accepted.Count;
        var result = await store.InsertAnalyticsAsync(accepted, rejected, settings.Limits.EventsPerTransaction, ct);
        return ScriptReply.Json(Object(w =>
        {
            w.WriteNumber("m_accepted", result.Stored);
            w.WriteNumber("m_repeated", result.Repeated);
            w.WriteNumber("m_rejected", rejected);
        }));
    }

    /// <summary>
    /// Returns null for an event to be rejected and does not throw on bad JSON, so one bad event
    /// leaves the others in the batch untouched.
    /// </summary>
    private static NewEvent? ReadEvent(ReadOnlyMemory<byte> element)
    {
        // Measured in UTF-8 bytes, before parsing, so an oversized event costs no parse.
        if (element.Length > Limits.EVENT_CHARS) return null;
        try
        {
            // Parsed where it lies in the body, without a copy.
            using var doc = JsonDocument.Parse(element);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("m_userID", out var id) || id.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("m_type", out var type) || type.ValueKind != JsonValueKind.String) return null;
            string userId = id.GetString()!, kind = type.GetString()!;
            // An empty user id is allowed here, unlike in CheckId; the caller then skips the
            // ownership test for that event.
            if (!Limits.IsPlainText(userId, Limits.ID_CHARS, allowEmpty: true) || !s_eventTypes.Contains(kind)) return null;
            // The count may be absent, which only leaves the event without a key; a count that is
            // present but no whole number rejects the event.
            int? number = null;
            if (root.TryGetProperty("m_eventCount", out var count))
            {
                if (count.ValueKind != JsonValueKind.Number || !count.TryGetInt32(out int n)) return null;
                number = n;
            }
            // The event's running number and the moment it was queued name it: the copy the game
            // sends again from its offline file differs only in "m_eventOffline".
            string? key = number != null && root.TryGetProperty("m_clientTime", out var at) && at.ValueKind == JsonValueKind.String
                ? string.Create(CultureInfo.InvariantCulture, $"{number}|{at.GetString()}") : null;
            // A key that is too long is dropped, not cut, since two long keys could become equal
            // when cut. The event itself is still stored.
            if (key != null && key.Length > 96) key = null;
            // GetRawText makes a string of its own, which outlives the document disposed on
            // return.
            return new NewEvent(userId, kind, root.GetRawText(), key);
        }
        catch (JsonException) { return null; }
    }

    // ---- daily challenge ----

    private DateOnly Today() => DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);

    /// <summary>The challenge a day would get: world and seed from a hash of the date, the same on every server.</summary>
    internal DailyChallenge Propose(DateOnly day)
    {
        // This text is both the input to the hash and the key under which the day is stored and
        // cached, so its form must match the one in GetStoredChallengeAsync.
        string key = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Changing the prefix would change the world and seed of each day not yet stored.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("hopdown-daily-challenge:" + key));
        // Takes the first four bytes of the hash as a signed number, so seeds can be negative; the
        // world comes from the next four and does not depend on the seed.
        int seed = BitConverter.ToInt32(hash, 0);
        // The index below counts into this list, so servers agree on a day's world only when their
        // lists have the same worlds in the same order.
        var worlds = settings.ChallengeWorlds.Count > 0 ? settings.ChallengeWorlds : settings.Worlds;
        // Unsigned on purpose: 4294967295 over 4 worlds gives index 3, while the same bits as an
        // int are -1 and would give the index -1. The list must not be empty.
        string world = worlds[(int)(BitConverter.ToUInt32(hash, 4) % (uint)worlds.Count)];
        return new DailyChallenge(key, world, seed);
    }

    /// <summary>A day's challenge: read when stored, otherwise stored now (a write only once a day).</summary>
    private async Task<DailyChallenge> GetChallengeOfAsync(DateOnly day, CancellationToken ct)
    {
        if (await GetStoredChallengeAsync(day, ct) is { } stored) return stored;
        // The store's answer is cached and returned, not the proposal, so that a challenge it
        // already holds for the day is the one used.
        var made = await store.GetOrCreateDailyChallengeAsync(Propose(day), ct);
        m_days[made.Day] = made;
        return made;
    }

    /// <summary>Stored challenges never change, so each day's is read from the store once.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, DailyChallenge> m_days = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks in memory, then in the store, and returns null when neither has the day. A null is not
    /// remembered, so a challenge stored later, perhaps by another server, is found on the next
    /// call.
    /// </summary>
    private async Task<DailyChallenge?> GetStoredChallengeAsync(DateOnly day, CancellationToken ct)
    {
        string key = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (m_days.TryGetValue(key, out var known)) return known;
        var stored = await store.GetDailyChallengeAsync(key, ct);
        if (stored == null) return null;
        // Keeps the cache small on a long-running server; clearing loses nothing but a few reads,
        // as the store still has the challenges.
        if (m_days.Count > 64) m_days.Clear();
        return m_days[key] = stored;
    }

    /// <summary>
    /// The first places of each board, read once per <see cref="BOARD_SECONDS"/> and whenever a
    /// run of that challenge is stored here; every reader in between shares the one read. Another
    /// server's new run shows within that time; the asker's own place is always read fresh.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long until, Task<BoardTop> top)> m_boards = new(StringComparer.Ordinal);
    /// <summary>
    /// Multiplied by the clock's ticks per second when the expiry is set, so it stays in whole
    /// seconds here.
    /// </summary>
    private const int BOARD_SECONDS = 1;

    /// <summary>A board's first places, and the reply's start ("[", their JSON array, ",") in UTF-8, written once for every reader.</summary>
    private sealed record BoardTop(IReadOnlyList<BoardEntry> Entries, byte[] Head);

    /// <summary>
    /// Caches the task and not its result, so readers that arrive while the store is still
    /// answering wait for the same read.
    /// </summary>
    private Task<BoardTop> GetBoardTopAsync(string challengeId, CancellationToken ct)
    {
        // A running tick count, not the time of day, so setting the system clock does not stretch
        // or shorten a board's life.
        long now = time.GetTimestamp();
        // A failed read is not reused, so the next caller tries again at once. WaitAsync ends only
        // this caller's wait when its request is cancelled; the shared read goes on for the
        // others.
        if (m_boards.TryGetValue(challengeId, out var kept) && now < kept.until && !kept.top.IsFaulted) return kept.top.WaitAsync(ct);
        // Keys can come from the client's m_lastChallengeID, so their number has no natural bound.
        // Emptying the cache only costs fresh reads.
        if (m_boards.Count > 1024) m_boards.Clear();
        var top = ReadBoardTopAsync(challengeId);
        // The time runs from the start of the read: at 10000000 ticks a second, a read begun at
        // 5000000 serves until 15000000.
        m_boards[challengeId] = (now + BOARD_SECONDS * time.TimestampFrequency, top);
        return top.WaitAsync(ct);
    }

    private async Task<BoardTop> ReadBoardTopAsync(string challengeId)
    {
        // No caller's token is used, since one reader going away would otherwise cancel the read
        // that others share.
        var entries = await store.GetBoardAsync(challengeId, settings.LeaderboardSize, CancellationToken.None);
        string places = Array(w => { foreach (var e in entries) w.WriteRawValue(e.Json, skipInputValidation: true); });
        // The text is left open on purpose and is closed by GetLeaderboardsAsync; an empty board
        // gives "[[],".
        return new BoardTop(entries, Encoding.UTF8.GetBytes("[" + places + ","));
    }

    public async Task<ScriptReply> GetChallengeAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<ChallengeRequest>(script.Text);
        CheckId(request.m_userID);
        CheckVersion(request.m_version);
        var day = Today();
        var challenge = await GetChallengeOfAsync(day, ct);
        // The store is asked for challengers only when the request wants them; otherwise the reply
        // holds an empty array. The id includes the player's version, so runs of other versions
        // are not among them.
        IReadOnlyList<StoredRun> challengers = request.m_requestChallenge
            ? await store.GetChallengersAsync(RunRecord.GetChallengeID(challenge.Seed, challenge.World, request.m_version), request.m_userID, settings.ChallengerCount, ct)
            : [];
        // Midnight UTC at the start of the day; the format's literal Z is right only because of
        // that.
        var start = day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        return ScriptReply.Json(Object(w =>
        {
            w.WriteNumber("m_seed", challenge.Seed);
            w.WriteString("m_world", challenge.World);
            w.WriteString("m_dateTime", start.ToString(NEXT_CHALLENGE_FORMAT, CultureInfo.InvariantCulture));
            w.WriteString("m_nextChallengeTime", start.AddDays(1).ToString(NEXT_CHALLENGE_FORMAT, CultureInfo.InvariantCulture));
            w.WriteStartArray("m_challengers");
            foreach (var r in challengers) w.WriteRawValue(r.Json, skipInputValidation: true);
            w.WriteEndArray();
            // An unsupported version is not refused: it gets the full challenge, and these two
            // flags leave the reaction to the game.
            w.WriteBoolean("m_supportedVersion", settings.GetIsSupported(request.m_version));
            w.WriteBoolean("m_isLatestVersion", settings.GetIsLatest(request.m_version));
        }));
    }

    public async Task<ScriptReply> GetLeaderboardsAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<LeaderboardRequest>(script.Text);
        CheckId(request.m_userID);
        CheckVersion(request.m_version);
        string challengeId;
        // Without an id the asker gets today's board for its own version; with one, the id is used
        // as it stands and the version does not alter it.
        if (string.IsNullOrEmpty(request.m_lastChallengeID))
        {
            var today = await GetChallengeOfAsync(Today(), ct);
            challengeId = RunRecord.GetChallengeID(today.Seed, today.World, request.m_version);
        }
        else
        {
            if (!Limits.IsPlainText(request.m_lastChallengeID, Limits.CHALLENGE_ID_CHARS, allowEmpty: false)) throw new RefusedException("the challenge id is too long or not plain text");
            challengeId = request.m_lastChallengeID;
        }
        var board = await GetBoardTopAsync(challengeId, ct);
        // An asker among the first places is taken from the shared read; only one outside them
        // costs a further query. Null means the player has no place on this board.
        var mine = board.Entries.FirstOrDefault(e => e.UserId == request.m_userID) ?? await store.GetPlaceAsync(challengeId, request.m_userID, ct);
        // The reply is [[places...],{"rank":..,"replay":..}]: the shared start, then the asker's own place.
        string own = Object(w =>
        {
            // A player without a place gets rank -1 and an empty text as replay, so both members
            // are present in either case.
            w.WriteNumber("rank", mine?.Place ?? -1);
            if (mine == null) w.WriteString("replay", "");
            else { w.WritePropertyName("replay"); w.WriteRawValue(mine.Json, skipInputValidation: true); }
        });
        // The text alone is not valid JSON: it has to follow the bytes of Head, as in
        // [[...],{"rank":5,"replay":{...}}].
        return ScriptReply.Json(own + "]") with { Head = board.Head };
    }

    // ---- players and friends ----

    public async Task<ScriptReply> LoginAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<LoginRequest>(script.Text);
        CheckId(request.m_userID);
        // A missing name becomes "" and goes through the same check as one that was sent.
        string name = Limits.NormaliseName(request.m_userName?.Trim() ?? "");
        if (!Limits.IsName(name, Limits.NAME_CHARS)) throw new RefusedException("the name is empty, too long or holds characters a name may not");
        await installs.RequireAsync(request.m_userID, script, ct);
        // The reply is the name the store kept, which may be a numbered form of the one asked for,
        // so the client has to take its name from here. Null means no form was free.
        return await store.SetNameAsync(request.m_userID, name, ct) is { } kept
            ? ScriptReply.Plain(kept)
            : ScriptReply.Error(409, "every numbered form of that name is taken");
    }

    public async Task<ScriptReply> AddFriendAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<AddFriendRequest>(script.Text);
        CheckId(request.m_userID);
        // Trimmed and normalised just as in LoginAsync, so a friend's name is looked up in the
        // form in which names are saved.
        string name = Limits.NormaliseName(request.m_friendName?.Trim() ?? "");
        if (!Limits.IsName(name, Limits.NAME_CHARS)) throw new RefusedException("the friend's name is not a name");
        await installs.RequireAsync(request.m_userID, script, ct);
        // Being friends already is answered with 200 like a new friendship, so repeating the
        // request does no harm; the last arm takes the remaining result as an unknown name.
        return await store.AddFriendAsync(request.m_userID, name, ct) switch
        {
            FriendResult.Added => ScriptReply.Plain("Friend added"),
            FriendResult.AlreadyFriends => ScriptReply.Plain("Already friends"),
            FriendResult.Self => ScriptReply.Error(400, "that is your own name"),
            _ => ScriptReply.Error(404, "no player has that name"),
        };
    }

    public async Task<ScriptReply> GetFriendsAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<FriendRecord>(script.Text);
        CheckId(request.m_userID);
        // A player without friends gets [], not the "none" that a missing run gets.
        var friends = await store.GetFriendsAsync(request.m_userID, ct);
        return ScriptReply.Json(Array(w =>
        {
            foreach (var f in friends)
            {
                w.WriteStartObject();
                w.WriteString("userID", f.UserId);
                w.WriteString("userName", f.UserName);
                w.WriteNumber("friendshipID", f.Id);
                w.WriteEndObject();
            }
        }));
    }

    public async Task<ScriptReply> FindFriendsAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<FriendRecord>(script.Text);
        CheckId(request.m_userID);
        // The settings cap how many players are suggested; the rows have no friendshipID, unlike
        // those of GetFriendsAsync.
        var players = await store.FindPlayersAsync(request.m_userID, settings.SuggestionCount, ct);
        return ScriptReply.Json(Array(w =>
        {
            foreach (var p in players)
            {
                w.WriteStartObject();
                w.WriteString("userID", p.UserId);
                w.WriteString("userName", p.UserName);
                w.WriteEndObject();
            }
        }));
    }

    public async Task<ScriptReply> SendChallengesAsync(ScriptRequest script, CancellationToken ct)
    {
        var entries = WireJson.Read<SendChallengeEntry[]>(script.Text);
        if (entries.Length > Limits.SENT_CHALLENGES) throw new RefusedException("too many challenges in one request");
        var challenges = new List<NewFriendChallenge>();
        foreach (var e in entries)
        {
            // WireJson.Read refuses a null body but not a null inside the array. Testing it here
            // also makes entries[0] usable below, as the first pass covers it.
            if (e == null) throw new RefusedException("a challenge is null");
            CheckId(e.m_userOneID);
            CheckId(e.m_userTwoID);
            // One sender for the whole request is required because the install check after the
            // loop looks only at the first entry.
            if (e.m_userOneID != entries[0].m_userOneID) throw new RefusedException("challenges from more than one sender");
            if (e.m_userOneID == e.m_userTwoID) throw new RefusedException("a challenge to oneself");
            challenges.Add(new NewFriendChallenge(e.m_userOneID, e.m_userTwoID, e.m_replayID));
        }
        // An empty array has no sender to check and goes on to the store with an empty list.
        if (challenges.Count > 0) await installs.RequireAsync(challenges[0].UserOne, script, ct);
        // Null is the store's refusal, distinct from a count, and becomes an error for the request
        // as a whole.
        int? sent = await store.SendChallengesAsync(challenges, ct);
        if (sent == null) throw new RefusedException("a challenge names someone who is no friend or a run that is not the sender's");
        return ScriptReply.Plain(string.Create(CultureInfo.InvariantCulture, $"Sent {sent}"));
    }

    public async Task<ScriptReply> UpdateChallengeAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<UpdateChallengeRequest>(script.Text);
        CheckId(request.m_userOneID);
        await installs.RequireAsync(request.m_userOneID, script, ct);
        // The store decides whether it is this player's turn and whether the run is theirs; the
        // arms only turn its result into a status, with 409 for a challenge that exists but waits
        // for the other side.
        return await store.UpdateChallengeAsync(request.m_challengeID, request.m_userOneID, request.m_replayID, request.m_attemptCount, ct) switch
        {
            UpdateResult.Updated => ScriptReply.Plain("Challenge updated"),
            UpdateResult.NoSuchChallenge => ScriptReply.Error(404, "no such challenge"),
            UpdateResult.NotYourTurn => ScriptReply.Error(409, "the challenge is not this player's to answer"),
            _ => ScriptReply.Error(400, "the run is not this player's"),
        };
    }

    public async Task<ScriptReply> GetChallengesAsync(ScriptRequest script, CancellationToken ct)
    {
        var request = WireJson.Read<UserRequest>(script.Text);
        CheckId(request.m_userID);
        var challenges = await store.GetChallengesAsync(request.m_userID, ct);
        return ScriptReply.Json(Array(w =>
        {
            foreach (var c in challenges)
            {
                w.WriteStartObject();
                w.WriteNumber("challengeID", c.Id);
                w.WriteNumber("attemptCount", c.AttemptCount);
                w.WriteNumber("replayID", c.ReplayId);
                w.WriteNumber("beatCount", c.BeatCount);
                // Carries the challenge's active user, not the asker, who may be either of the two
                // players.
                w.WriteString("userID", c.ActiveUser);
                // UtcDateTime is needed because the format prints a literal Z and would mislabel a
                // time with another offset.
                w.WriteString("lastTimestamp", c.LastChange.UtcDateTime.ToString(TIMESTAMP_FORMAT, CultureInfo.InvariantCulture));
                w.WriteNumber("friendshipID", c.FriendshipId);
                w.WriteString("worldName", c.WorldName);
                w.WriteEndObject();
            }
        }));
    }

    // ---- writing ----

    private static string Object(Action<Utf8JsonWriter> body) => Write(w => { w.WriteStartObject(); body(w); w.WriteEndObject(); });

    /// <summary>
    /// Opens and closes the array around the body, which must write only whole values; the writer
    /// puts in the commas.
    /// </summary>
    private static string Array(Action<Utf8JsonWriter> body) => Write(w => { w.WriteStartArray(); body(w); w.WriteEndArray(); });

    /// <summary>
    /// Runs the body against an in-memory buffer and returns the text, so an exception in the body
    /// leaves no half-written reply.
    /// </summary>
    private static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read: disposing flushes what it still
        // holds, and without that the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer)) body(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
