/*
 * Drives the server's scripts over HTTP and checks that what one script stores is what the others
 * report. Each test runs once per store, starting its own server and fetching the day's challenge
 * first, because the uploads need its world and seed. The steps within a test build on one
 * another: ids and names returned early are used later, and the final counts cover everything done
 * before. The last test stops the server and starts a second one over the same store.
 */
using System.Globalization;
using System.Text.Json;

namespace Hopdown.Server.Tests;

/// <summary>
/// Every script driven through the real server with the game's own bodies, over each store:
/// upload, challenge with challengers, leaderboard with rank, names, friends, friend challenges,
/// runs by id, races and the viewer.
/// </summary>
public class ScriptFlowTests
{
    /// <summary>
    /// The PostgreSQL case is skipped at run time when no database is configured. That skip is
    /// raised as an exception, so tests using this data need SkippableTheory; a plain Theory would
    /// report it as a failure.
    /// </summary>
    public static TheoryData<Backend> Backends => new() { Backend.Sqlite, Backend.Postgres };

    /// <summary>
    /// Clone detaches the element from its document, so it can be kept and read for the rest of the
    /// test.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>
    /// Only for scripts that answer with JSON. Replies such as "none" or a bare name do not parse,
    /// so those are checked through PostAsync directly. The script and its answer go into the
    /// failure message because the status alone would not tell which step broke.
    /// </summary>
    private static async Task<JsonElement> OkJson(GameClient client, string script, string body)
    {
        var (status, text) = await client.PostAsync(script, body);
        Assert.True(status == 200, $"{script} answered {status}: {text}");
        return Json(text);
    }

    /// <summary>Places with equal scores: the earlier upload is ahead; every asker gets its own place.</summary>
    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task EqualScoresArePlacedByUploadOrder(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var c = server.Client;
        var challenge = await OkJson(c, "GetChallenge.php", Bodies.Challenge("u1", requestChallengers: false));
        int seed = challenge.GetProperty("m_seed").GetInt32();
        string world = challenge.GetProperty("m_world").GetString()!;
        (string user, int score, int place)[] rows = [("u1", 50, 5), ("u2", 70, 2), ("u3", 70, 3), ("u4", 90, 1), ("u5", 70, 4)];
        // The uploads are awaited one at a time because their order is what is being tested: u2,
        // u3 and u5 all score 70 and must come 2nd, 3rd and 4th. The test clock stands still
        // meanwhile, so a time read from it could not separate them.
        foreach (var (user, score, _) in rows) await OkJson(c, "InsertScript.php", Bodies.Run(user, world, seed, score));
        foreach (var (user, score, place) in rows)
        {
            var board = await OkJson(c, "GetLeaderboards.php", Bodies.Leaderboard(user));
            // The reply is a pair: element 0 is the list of runs, element 1 the asker's own rank
            // and run.
            Assert.Equal((place, score), (board[1].GetProperty("rank").GetInt32(), board[1].GetProperty("replay").GetProperty("m_score").GetInt32()));
            // Ranks start at 1 and the array at 0.
            Assert.Equal(user, board[0][place - 1].GetProperty("m_userID").GetString());
        }
    }

    /// <summary>
    /// One long sequence in which the order matters: names must exist before friends are added by
    /// name, and a friendship before a challenge can be sent. A step inserted in the middle may
    /// change the lists and counts expected further down.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task EveryScriptWorksTogether(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var c = server.Client;

        // Today's challenge, before anyone played it.
        var challenge = await OkJson(c, "GetChallenge.php", Bodies.Challenge("u1", requestChallengers: true));
        int seed = challenge.GetProperty("m_seed").GetInt32();
        string world = challenge.GetProperty("m_world").GetString()!;
        Assert.Equal(0, challenge.GetProperty("m_challengers").GetArrayLength());
        Assert.True(challenge.GetProperty("m_supportedVersion").GetBoolean());
        Assert.True(challenge.GetProperty("m_isLatestVersion").GetBoolean());
        // Both styles are needed to get a UTC value. Without AdjustToUniversal the time would be
        // converted to the machine's zone, and since DateTime equality compares ticks and ignores
        // the kind, the check would then depend on where it runs.
        var next = DateTime.ParseExact(challenge.GetProperty("m_nextChallengeTime").GetString()!, "yyyy-MM-dd\\THH:mm:ss.fffZ",
            CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        // The test clock starts at 10:00 UTC on 15 June 2026, so the next challenge is due at the
        // following midnight.
        Assert.Equal(new DateTime(2026, 6, 16, 0, 0, 0, DateTimeKind.Utc), next);
        // The same day gives everyone the same challenge.
        var again = await OkJson(c, "GetChallenge.php", Bodies.Challenge("someone-else", requestChallengers: false));
        Assert.Equal(seed, again.GetProperty("m_seed").GetInt32());
        Assert.Equal(world, again.GetProperty("m_world").GetString());

        // Uploads: u1 twice (its better run counts), u2 and u3 once.
        async Task<long> Upload(string user, int score, string displayName = "")
        {
            // The reply carries the id the store gave the run, which later steps use to fetch it,
            // challenge with it and identify it.
            var reply = await OkJson(c, "InsertScript.php", Bodies.Run(user, world, seed, score, displayName: displayName));
            return reply.GetProperty("m_replayID").GetInt64();
        }
        long u1Low = await Upload("u1", 50);
        long u1Best = await Upload("u1", 80, "Alice");
        long u2Run = await Upload("u2", 70);
        long u3Run = await Upload("u3", 10);
        // A set drops duplicates, so four members mean four different ids, also for the two runs
        // of the same player.
        Assert.Equal(4, new HashSet<long> { u1Low, u1Best, u2Run, u3Run }.Count);

        // A run fetched by its id comes back as the game sent it.
        var fetched = await OkJson(c, "GetReplay.php", $$"""{"m_replayID":{{u1Best}}}""");
        Assert.Equal(80, fetched.GetProperty("m_score").GetInt32());
        Assert.Equal(Bodies.SomeMoves, fetched.GetProperty("m_replayData").GetString());
        Assert.Equal(20.0f, fetched.GetProperty("m_startPos").GetProperty("x").GetSingle());
        // An unknown id is not reported as JSON but as the plain word "none".
        Assert.Equal("none", (await c.PostAsync("GetReplay.php", """{"m_replayID":999999}""")).text);

        // Challengers are other players' runs of this challenge, one per player, their best.
        challenge = await OkJson(c, "GetChallenge.php", Bodies.Challenge("u1", requestChallengers: true));
        var challengers = challenge.GetProperty("m_challengers").EnumerateArray().ToList();
        // Four runs are stored; leaving out the asker's two leaves one each from u2 and u3.
        Assert.Equal(2, challengers.Count);
        Assert.DoesNotContain(challengers, r => r.GetProperty("m_userID").GetString() == "u1");
        Assert.All(challengers, r => Assert.Equal(seed, r.GetProperty("m_randomSeed").GetInt32()));

        // The leaderboard: one entry per player, best first, with the asker's place.
        var board = await OkJson(c, "GetLeaderboards.php", Bodies.Leaderboard("u2"));
        var entries = board[0].EnumerateArray().Select(e => (e.GetProperty("m_userID").GetString(), e.GetProperty("m_score").GetInt32())).ToList();
        // Four uploads give three entries, because u1's 50 gives way to its 80.
        Assert.Equal([("u1", 80), ("u2", 70), ("u3", 10)], entries);
        Assert.Equal(2, board[1].GetProperty("rank").GetInt32());
        Assert.Equal(70, board[1].GetProperty("replay").GetProperty("m_score").GetInt32());
        var nobody = await OkJson(c, "GetLeaderboards.php", Bodies.Leaderboard("u9"));
        Assert.Equal(-1, nobody[1].GetProperty("rank").GetInt32());
        // For a player with no run, the replay is an empty string and not an object, so a reader
        // has to look at the rank before reaching into it.
        Assert.Equal("", nobody[1].GetProperty("replay").GetString());
        // The same board by its challenge id, matched as text (the seed may be negative).
        string id = string.Create(CultureInfo.InvariantCulture, $"k{seed}-{world}-{Bodies.VERSION}");
        // A seed of -5 would give an id starting "k-5-", so splitting the id at its dashes would
        // put the parts in the wrong places.
        var byId = await OkJson(c, "GetLeaderboards.php", Bodies.Leaderboard("u3", id));
        Assert.Equal(3, byId[0].GetArrayLength());
        Assert.Equal(3, byId[1].GetProperty("rank").GetInt32());
        // An id that matches no runs gives an empty board, still with status 200.
        var other = await OkJson(c, "GetLeaderboards.php", Bodies.Leaderboard("u3", "k1-Meadow-9.9.9"));
        Assert.Equal(0, other[0].GetArrayLength());

        // Races and the viewer find runs by world and seed; the viewer sends the seed as text.
        var race = await OkJson(c, "GetRaceData.php", Bodies.Race(world, seed));
        Assert.Equal(world, race.GetProperty("m_worldName").GetString());
        Assert.Equal("none", (await c.PostAsync("GetRaceData.php", Bodies.Race(world, seed + 1))).text);
        // The viewer posts "GetData.php" and gets an array of the matching runs, newest first.
        string seedText = seed.ToString(CultureInfo.InvariantCulture);
        // Bodies.Run writes completion state 2 by default, so all four runs match through the 2 in
        // this list.
        var viewed = await OkJson(c, "GetData.php", Bodies.Viewer(world, seedText, 0, 2));
        // Each uploaded score is different, so the score tells which run a row is; the last arm
        // stands for the 50. The expected order is the upload order reversed.
        Assert.Equal([u3Run, u2Run, u1Best, u1Low], viewed.EnumerateArray().Select(r => (long)r.GetProperty("m_score").GetInt32() switch
        {
            10 => u3Run, 70 => u2Run, 80 => u1Best, _ => u1Low,
        }));
        Assert.Equal(0, (await OkJson(c, "GetData.php", Bodies.Viewer(world, seedText, 0))).GetArrayLength());
        // An empty list of states matches nothing, whereas a body with no list at all, as below,
        // matches every state.
        Assert.Equal(0, (await OkJson(c, "GetData.php", Bodies.Viewer(world, seedText))).GetArrayLength());
        Assert.Equal(0, (await OkJson(c, "GetData.php", Bodies.Viewer(world, (seed + 1).ToString(CultureInfo.InvariantCulture), 2))).GetArrayLength());
        // A run record as the query (no list of states) matches runs in any state.
        Assert.Equal(4, (await OkJson(c, "GetData.php", Bodies.Run("u1", world, seed, 1))).GetArrayLength());

        // Names are unique regardless of case; the reply is the name kept.
        Assert.Equal((200, "Alice"), await c.PostAsync("Login.php", Bodies.Login("u1", "Alice")));
        // The clash with "Alice" is found regardless of case, but the name kept has the letters as
        // u2 typed them, plus the number.
        Assert.Equal((200, "alice2"), await c.PostAsync("Login.php", Bodies.Login("u2", "alice")));
        // Logging in again must not make a player clash with its own name.
        Assert.Equal((200, "Alice"), await c.PostAsync("Login.php", Bodies.Login("u1", "Alice")));
        Assert.Equal((200, "Carol"), await c.PostAsync("Login.php", Bodies.Login("u3", "Carol")));

        // Friends: added by name, listed on both sides with the friendship's id.
        Assert.Equal(200, (await c.PostAsync("AddFriend.php", Bodies.AddFriend("u1", "ALICE2"))).status);
        // A friendship belongs to both sides, so u2 adding u1 finds the one u1 made.
        Assert.Equal((200, "Already friends"), await c.PostAsync("AddFriend.php", Bodies.AddFriend("u2", "Alice")));
        Assert.Equal(404, (await c.PostAsync("AddFriend.php", Bodies.AddFriend("u1", "Nobody"))).status);
        var friends = await OkJson(c, "GetFriends.php", Bodies.Friends("u1"));
        Assert.Equal(1, friends.GetArrayLength());
        Assert.Equal("u2", friends[0].GetProperty("userID").GetString());
        Assert.Equal("alice2", friends[0].GetProperty("userName").GetString());
        // Kept to check below that the challenge refers to this same friendship.
        long friendship = friends[0].GetProperty("friendshipID").GetInt64();
        Assert.Equal("u1", (await OkJson(c, "GetFriends.php", Bodies.Friends("u2")))[0].GetProperty("userID").GetString());
        Assert.Equal("[]", (await c.PostAsync("GetFriends.php", Bodies.Friends("u3"))).text);
        // Suggestions: named players who are not yet friends.
        var found = await OkJson(c, "FindFriends.php", Bodies.Friends("u1"));
        // u1 is the asker, u2 is already a friend, and "someone-else" never logged in with a name,
        // which leaves u3.
        Assert.Equal(["u3"], found.EnumerateArray().Select(f => f.GetProperty("userID").GetString()));

        // A friend challenge: u1 sends its best run; the turn is u2's.
        Assert.Equal((200, "Sent 1"), await c.PostAsync("SendChallenges.php", Bodies.SendChallenge("u1", "u2", u1Best)));
        Assert.Equal(400, (await c.PostAsync("SendChallenges.php", Bodies.SendChallenge("u1", "u3", u1Best))).status); // not friends
        // These refusals must store nothing: u2 is expected to find exactly one challenge next.
        Assert.Equal(400, (await c.PostAsync("SendChallenges.php", Bodies.SendChallenge("u1", "u2", u2Run))).status); // not u1's run
        var received = await OkJson(c, "GetChallenges.php", Bodies.User("u2"));
        Assert.Equal(1, received.GetArrayLength());
        var ch = received[0];
        Assert.Equal("u2", ch.GetProperty("userID").GetString());
        Assert.Equal(u1Best, ch.GetProperty("replayID").GetInt64());
        Assert.Equal(friendship, ch.GetProperty("friendshipID").GetInt64());
        Assert.Equal(world, ch.GetProperty("worldName").GetString());
        // The timestamp comes from the test clock, which has not moved since the start.
        Assert.Equal("2026-06-15T10:00:00Z", ch.GetProperty("lastTimestamp").GetString());
        long challengeId = ch.GetProperty("challengeID").GetInt64();

        // u2 beats it with a run of its own and hands the turn back; u1 may not answer for u2.
        Assert.Equal(409, (await c.PostAsync("UpdateChallenge.php", Bodies.UpdateChallenge("u1", "u2", u1Best, 1, 1, challengeId))).status);
        // It is u2's turn, but the run named is u1's, so the answer is refused. The challenge
        // stays open and the next call, with u2's own run, succeeds.
        Assert.Equal(400, (await c.PostAsync("UpdateChallenge.php", Bodies.UpdateChallenge("u2", "u1", u1Best, 1, 1, challengeId))).status);
        Assert.Equal((200, "Challenge updated"), await c.PostAsync("UpdateChallenge.php", Bodies.UpdateChallenge("u2", "u1", u2Run, 3, 1, challengeId)));
        var back = (await OkJson(c, "GetChallenges.php", Bodies.User("u1")))[0];
        // The same field read "u2" while the turn was u2's; now that it has been handed back it
        // names u1.
        Assert.Equal("u1", back.GetProperty("userID").GetString());
        Assert.Equal(u2Run, back.GetProperty("replayID").GetInt64());
        Assert.Equal(1, back.GetProperty("beatCount").GetInt32());
        Assert.Equal(3, back.GetProperty("attemptCount").GetInt32());

        // Totals after everything above: the four uploads, the names of u1, u2 and u3, one
        // friendship although both sides asked for it, and one challenge, since answering updates
        // the row and adds none.
        var counts = await server.Store.CountAsync(default);
        Assert.Equal(4, counts.Runs);
        Assert.Equal(3, counts.NamedPlayers);
        Assert.Equal(1, counts.Friendships);
        Assert.Equal(1, counts.FriendChallenges);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AStoreKeepsItsDataAcrossARestartAndMigratesOnce(Backend backend)
    {
        // Has to come before the schema is created, because without a configured database there is
        // no connection string to create it with.
        RunningServer.SkipUnlessAvailable(backend);
        // Folder and schema are made here and passed in, so the servers do not treat them as their
        // own and leave them in place when disposed. This test removes them in its finally block.
        string folder = Directory.CreateTempSubdirectory("hopdown-restart-").FullName;
        string? schema = backend == Backend.Postgres ? await RunningServer.CreateSchemaAsync(RunningServer.GetPostgres(out _)!) : null;
        try
        {
            long id;
            // The block ends the first server before the second starts, so the second has to read
            // the run from the store and not from anything still in memory.
            await using (var first = await RunningServer.StartAsync(backend, dataFolder: folder, pgSchema: schema))
            {
                var challenge = JsonDocument.Parse((await first.Client.PostAsync("GetChallenge.php", Bodies.Challenge("u1", false))).text).RootElement;
                var (status, text) = await first.Client.PostAsync("InsertScript.php",
                    Bodies.Run("u1", challenge.GetProperty("m_world").GetString()!, challenge.GetProperty("m_seed").GetInt32(), 5));
                Assert.Equal(200, status);
                id = JsonDocument.Parse(text).RootElement.GetProperty("m_replayID").GetInt64();
                if (backend == Backend.Sqlite) Assert.True(File.Exists(Path.Combine(folder, "hopdown.db")), "the SQLite file is made in the data folder");
            }
            // Declared inside the try block, so it is disposed before the finally block drops the
            // schema and deletes the folder it uses.
            await using var second = await RunningServer.StartAsync(backend, dataFolder: folder, pgSchema: schema);
            Assert.Contains("\"m_score\":5", (await second.Client.PostAsync("GetReplay.php", $$"""{"m_replayID":{{id}}}""")).text);
            // Starting again over a store that already has its tables must neither lose the run
            // nor add another.
            Assert.Equal(1, (await second.Store.CountAsync(default)).Runs);
        }
        finally
        {
            if (schema != null) await RunningServer.DropSchemaAsync(RunningServer.GetPostgres(out _)!, schema);
            Directory.Delete(folder, true);
        }
    }
}
