/*
 * Drives a running server over HTTP, and in one test over raw TCP, then checks the replies and
 * often what the store or the board holds afterwards. Each test starts its own server, often with
 * a limit set low enough for a few requests to reach it, so no test depends on another. Tests that
 * post runs first ask for the day's world and seed, and take the ids they need out of the JSON
 * replies. Tests that use PostgreSQL are skipped where it is not available, and those that create
 * a schema drop it once their servers are gone. The full-disk test puts its own store and log
 * collector into the server.
 */
using System.Data.Common;
using System.Globalization;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Hopdown.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hopdown.Server.Tests;

/// <summary>
/// What a hostile client tried against the server from outside: acting as another player,
/// flooding it, holding it with slow bodies, racing a friend challenge's turn, and writing to a
/// full store. Each attack is answered with a plain error and leaves other players' data alone.
/// </summary>
public class AttackTests
{
    public static TheoryData<Backend> Backends => new() { Backend.Sqlite, Backend.Postgres };

    /// <summary>
    /// Reads the world and seed that runs are posted under. The status is not checked here: an
    /// error reply is plain text, so parsing it throws and the test stops at this step.
    /// </summary>
    private static async Task<(string world, int seed)> TodayAsync(GameClient c)
    {
        var challenge = JsonDocument.Parse((await c.PostAsync("GetChallenge.php", Bodies.Challenge("anyone", false))).text).RootElement;
        return (challenge.GetProperty("m_world").GetString()!, challenge.GetProperty("m_seed").GetInt32());
    }

    /// <summary>
    /// Takes the reply of an accepted run. A refused one is not JSON, so the parse throws at the
    /// post that failed rather than at a later step.
    /// </summary>
    private static long IdOf(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("m_replayID").GetInt64();

    /// <summary>
    /// Must differ from what GameClient.SecretOf gives for u1 and for mallory, since the tests
    /// expect a refusal when one id is used with both secrets.
    /// </summary>
    private const string ATTACKER_SECRET = "attacker-attacker-attacker-attacker-000";

    /// <summary>Each write an attacker tried with nothing but the victim's id (u1's), sent with the attacker's own secret or none.</summary>
    public static TheoryData<string, string, bool> Impersonations => new()
    {
        { "rename the victim", "Login.php", true },
        { "rename the victim without a secret", "Login.php", false },
        { "post a run as the victim", "InsertScript.php", true },
        { "post a run as the victim without a secret", "InsertScript.php", false },
        { "add a friend for the victim", "AddFriend.php", true },
        { "send a challenge for the victim", "SendChallenges.php", true },
        { "answer the victim's turn", "UpdateChallenge.php", true },
    };

    /// <summary>
    /// Notes the store's counts, the board and u1's challenges, sends one forged request, then
    /// compares all three. The counts show added rows and the two texts show changed ones, so a
    /// write that went through is noticed even if the reply was an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Impersonations))]
    public async Task AnotherPlayersIdAloneWritesNothing(string attack, string script, bool withSecret)
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        var c = server.Client;
        var (world, seed) = await TodayAsync(c);
        // The victim u1 and its friend u2 play as the game does; u3 is a stranger the attacker names.
        Assert.Equal("Alice", (await c.PostAsync("Login.php", Bodies.Login("u1", "Alice"))).text);
        Assert.Equal("Bob", (await c.PostAsync("Login.php", Bodies.Login("u2", "Bob"))).text);
        Assert.Equal("Carol", (await c.PostAsync("Login.php", Bodies.Login("u3", "Carol"))).text);
        Assert.Equal(200, (await c.PostAsync("AddFriend.php", Bodies.AddFriend("u1", "Bob"))).status);
        // The forged challenge and the forged answer both carry this id, so they name a real run
        // of u1 and only the secret is wrong.
        long victimRun = IdOf((await c.PostAsync("InsertScript.php", Bodies.Run("u1", world, seed, 20))).text);
        long friendRun = IdOf((await c.PostAsync("InsertScript.php", Bodies.Run("u2", world, seed, 30))).text);
        // u2 sends and u1 receives, so the turn belongs to u1 and the forged answer names an open
        // challenge instead of failing because there is none.
        Assert.Equal((200, "Sent 1"), await c.PostAsync("SendChallenges.php", Bodies.SendChallenge("u2", "u1", friendRun)));
        long challenge = JsonDocument.Parse((await c.PostAsync("GetChallenges.php", Bodies.User("u1"))).text).RootElement[0].GetProperty("challengeID").GetInt64();
        // The comparison starts here: a set-up write placed between these three reads and the
        // forged request would look like the attack's work.
        var before = await server.Store.CountAsync(default);
        string board = (await c.PostAsync("GetLeaderboards.php", Bodies.Leaderboard("u1"))).text;
        string friends = (await c.PostAsync("GetChallenges.php", Bodies.User("u1"))).text;

        // The last arm serves UpdateChallenge.php, the one script in Impersonations without an arm
        // of its own. A row added with a new script needs an arm too, or it would send this body.
        string body = script switch
        {
            "Login.php" => Bodies.Login("u1", "Mallory"),
            "InsertScript.php" => Bodies.Run("u1", world, seed, int.MaxValue),
            "AddFriend.php" => Bodies.AddFriend("u1", "Carol"),
            "SendChallenges.php" => Bodies.SendChallenge("u1", "u2", victimRun),
            _ => Bodies.UpdateChallenge("u1", "u2", victimRun, 1, 1, challenge),
        };
        var (status, text) = await c.PostAsync(script, body, withSecret ? ATTACKER_SECRET : null);
        // A secret that is not u1's gives 403 and a missing one gives 401; the row's name goes
        // into the message because several rows share a script.
        Assert.True(status == (withSecret ? 403 : 401), $"{attack}: {status} {text}");
        Assert.StartsWith("Error: ", text);
        Assert.Equal(before, await server.Store.CountAsync(default));
        Assert.Equal(board, (await c.PostAsync("GetLeaderboards.php", Bodies.Leaderboard("u1"))).text);
        Assert.Equal(friends, (await c.PostAsync("GetChallenges.php", Bodies.User("u1"))).text);
        // The owner's secret still works after the forged request, so the refusal did not hand the
        // id to the attacker.
        Assert.Equal("Alice", (await c.PostAsync("Login.php", Bodies.Login("u1", "Alice"))).text);
    }

    /// <summary>
    /// Ownership is judged per event, not per batch: a batch with a foreign event in it is still
    /// answered 200, and the reply counts what was stored and what was refused.
    /// </summary>
    [Fact]
    public async Task AnalyticsInAnotherPlayersNameAreRejectedAndAnUnclaimedIdGoesToItsFirstCaller()
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        var c = server.Client;
        // This first call claims u1 under u1's own secret, which is what makes the later event in
        // its name a foreign one.
        Assert.Equal(200, (await c.PostAsync("InsertAnalytics.php", "[" + Bodies.Event("u1", "GameEvent", 1) + "]")).status);
        // The attacker's batch carries one event of its own and one in u1's name.
        var (status, text) = await c.PostAsync("InsertAnalytics.php",
            "[" + Bodies.Event("mallory", "GameEvent", 1) + "," + Bodies.Event("u1", "GameEvent", 2) + "]", ATTACKER_SECRET);
        Assert.Equal(200, status);
        var reply = JsonDocument.Parse(text).RootElement;
        Assert.Equal((1, 1), (reply.GetProperty("m_accepted").GetInt32(), reply.GetProperty("m_rejected").GetInt32()));
        // One event from u1's own call and one from mallory make 2; the refused event is not
        // stored.
        Assert.Equal(2, (await server.Store.CountAsync(default)).AnalyticsEvents);
        // An id without a secret yet (new, or stored before secrets existed) is its first caller's from then on.
        reply = JsonDocument.Parse((await c.PostAsync("InsertAnalytics.php", "[" + Bodies.Event("mallory", "GameEvent", 3) + "]", GameClient.SecretOf("mallory"))).text).RootElement;
        // The id mallory went to ATTACKER_SECRET in the batch above, so the secret the helper
        // gives for that name is now the wrong one and its single event is refused.
        Assert.Equal((0, 1), (reply.GetProperty("m_accepted").GetInt32(), reply.GetProperty("m_rejected").GetInt32()));
    }

    /// <summary>
    /// The second batch puts old3 ahead of me, so it also shows that an owned id counts wherever it
    /// stands in the batch, not only when it comes first.
    /// </summary>
    [Fact]
    public async Task AnAnalyticsBatchClaimsAtMostOneNewIdSoOldIdsInItDoNotLockOutNewPlayers()
    {
        // With a budget of 3, me takes one in the first batch, ann and cy take the other two, and
        // dee is the fourth and gets 429. If old1 had been claimed as well, cy would already be
        // refused.
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, new Dictionary<string, string> { ["Hopdown:Limits:NewIdsPerAddressPerHour"] = "3" });
        var c = server.Client;
        string mine = GameClient.SecretOf("me");
        // Runs on across both batches so that each event has a number of its own. The server
        // counts an event it already holds as repeated, not accepted, which would upset the
        // expected pairs.
        int sent = 0;
        async Task<(int accepted, int rejected)> Batch(params string[] ids)
        {
            var (status, text) = await c.PostAsync("InsertAnalytics.php", "[" + string.Join(",", ids.Select(id => Bodies.Event(id, "GameEvent", ++sent))) + "]", mine);
            Assert.Equal(200, status);
            var reply = JsonDocument.Parse(text).RootElement;
            return (reply.GetProperty("m_accepted").GetInt32(), reply.GetProperty("m_rejected").GetInt32());
        }
        // A first batch of ids nobody has claimed: only the first becomes this install's.
        Assert.Equal((1, 2), await Batch("me", "old1", "old2"));
        // With its own id in it, a batch claims none of the others.
        Assert.Equal((1, 3), await Batch("old3", "me", "old4", "old5"));
        // Two of the address's three new ids are left for new players.
        Assert.Equal(200, (await c.PostAsync("Login.php", Bodies.Login("ann", "Ann"))).status);
        Assert.Equal(200, (await c.PostAsync("Login.php", Bodies.Login("cy", "Cy"))).status);
        Assert.Equal(429, (await c.PostAsync("Login.php", Bodies.Login("dee", "Dee"))).status);
    }

    [Fact]
    public async Task InventedIdsFromOneAddressCannotFillTheBoard()
    {
        // The first 5 of the 20 ids use up the budget and the other 15 get 429. The request
        // TodayAsync makes as anyone takes none of it, or only 4 runs would be accepted.
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, new Dictionary<string, string> { ["Hopdown:Limits:NewIdsPerAddressPerHour"] = "5" });
        var c = server.Client;
        var (world, seed) = await TodayAsync(c);
        var replies = new List<int>();
        for (int i = 0; i < 20; i++) replies.Add((await c.PostAsync("InsertScript.php", Bodies.Run("invented" + i, world, seed, 1000 + i))).status);
        Assert.Equal(5, replies.Count(s => s == 200));
        Assert.Equal(15, replies.Count(s => s == 429));
        var board = JsonDocument.Parse((await c.PostAsync("GetLeaderboards.php", Bodies.Leaderboard("someone"))).text).RootElement;
        // Element 0 of the reply is the list of entries, so this shows that the refused ids left
        // nothing on the board.
        Assert.Equal(5, board[0].GetArrayLength());
        // Ids already claimed keep writing.
        Assert.Equal(200, (await c.PostAsync("InsertScript.php", Bodies.Run("invented0", world, seed, 5))).status);
    }

    /// <summary>Each limit, set low, and the request that runs into it.</summary>
    public static TheoryData<string, string, int> Floods => new()
    {
        { "Hopdown:Limits:RequestsPerInstallPerMinute", "Hopdown:Limits:InstallBurst", 0 },
        { "Hopdown:Limits:RequestsPerAddressPerMinute", "Hopdown:Limits:AddressBurst", 1 },
        { "Hopdown:Limits:LargeBodiesPerHour", "Hopdown:Limits:LargeBodiesPerHour", 2 },
    };

    /// <summary>
    /// Sends 8 requests one after another against a limit of 3. The order matters: sent together,
    /// it would not be certain that the first three replies are the ones let through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floods))]
    public async Task AFloodIsAnswered429WithPlainTextAndOthersAreStillServed(string rate, string burst, int kind)
    {
        // The indexer form is needed because the large-body row names the same key twice: the
        // second value simply replaces the first, where an Add initializer would throw on the
        // duplicate.
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, new Dictionary<string, string> { [rate] = "3", [burst] = "3" });
        var c = server.Client;
        // Large bodies: analytics over 1 MiB.
        string large = "[" + string.Join(",", Enumerable.Range(0, 4000).Select(i => Bodies.Event("flood", "GameEvent", i))) + "]";
        // Kind 0 repeats one id to fill the install limit. Kind 1 names a new id each time, so no
        // install gets near its limit and only the address limit can refuse. Kind 2 sends the same
        // large body again.
        Task<(int status, string text)> Send(int i) => kind switch
        {
            0 => c.PostAsync("GetFriends.php", Bodies.Friends("flood"), GameClient.SecretOf("flood")),
            1 => c.PostAsync("GetFriends.php", Bodies.Friends("flood" + i)),
            _ => c.PostAsync("InsertAnalytics.php", large),
        };
        var replies = new List<(int status, string text)>();
        for (int i = 0; i < 8; i++) replies.Add(await Send(i));
        Assert.All(replies.Take(3), r => Assert.Equal(200, r.status));
        var refused = replies.Where(r => r.status == 429).ToList();
        // Of the 8 requests 3 fit the burst and 5 go beyond it. Asking for 4 refusals leaves room
        // for one permit that comes back while the loop runs.
        Assert.True(refused.Count >= 4, string.Join(", ", replies.Select(r => r.status)));
        Assert.All(refused, r => Assert.StartsWith("Error: ", r.text));
        // Kind 1 is left out because someone-else calls from the same address, whose allowance the
        // flood has just used up.
        if (kind != 1) Assert.Equal(200, (await c.PostAsync("GetFriends.php", Bodies.Friends("someone-else"))).status);
    }

    /// <summary>Opens a connection that declares a large analytics body and then sends it a byte at a time.</summary>
    private static async Task<TcpClient> TrickleAsync(Uri address, int declared)
    {
        // Writes the headers and only the first 8 bytes of the body, data=%5B, then leaves the
        // connection open and silent, so the server keeps waiting for the rest of the declared
        // length. The caller owns the client and ends the upload by disposing it.
        var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        var head = $"POST /InsertAnalytics.php HTTP/1.1\r\nHost: {address.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
                   $"{GameClient.SECRET_HEADER}: {GameClient.SecretOf("slow")}\r\nContent-Length: {declared}\r\n\r\ndata=%5B";
        await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head));
        return tcp;
    }

    /// <summary>
    /// Uses three servers in turn, because each part needs other limits: first the slots, then the
    /// deadline, then the cap on requests from one address.
    /// </summary>
    [Fact]
    public async Task SlowBodiesHoldNoSlotAreCutAtTheirDeadlineAndAreCappedPerAddress()
    {
        // Slow bodies that would hold a slot for half a minute: a real batch must not wait for them.
        // (The wait allowed is generous because a loaded machine takes seconds to store 1.5 MB.)
        await using (var server = await RunningServer.StartAsync(Backend.Sqlite, new Dictionary<string, string>
        {
            ["Hopdown:Limits:LargeBodySeconds"] = "30",
            ["Hopdown:Limits:LargeBatchSlots"] = "2",
        }))
        {
            // Six unfinished uploads face two slots. If receiving a body held a slot, both would
            // be taken and the real batch would have to wait for the 30-second deadline.
            var slow = new List<TcpClient>();
            try
            {
                for (int i = 0; i < 6; i++) slow.Add(await TrickleAsync(server.Address, 2_000_000));
                string batch = "[" + string.Join(",", Enumerable.Range(0, 4500).Select(i => Bodies.Event("u1", "GameEvent", i))) + "]";
                var real = server.Client.PostAsync("InsertAnalytics.php", batch);
                // The 20 seconds must stay below LargeBodySeconds, or a batch held up until the
                // slow bodies are cut could still win the race.
                var first = await Task.WhenAny(real, Task.Delay(TimeSpan.FromSeconds(20)));
                Assert.True(first == real, "a real batch waited behind slow bodies");
                // WhenAny also returns a task that failed, so the await is needed to bring out an
                // exception and the status.
                Assert.Equal(200, (await real).status);
            }
            finally
            {
                // These uploads never finish by themselves, so they are closed here, before the
                // server around them is disposed.
                foreach (var t in slow) t.Dispose();
            }
        }

        // The slow ones are answered 408 at their deadline and closed.
        await using (var server = await RunningServer.StartAsync(Backend.Sqlite, new Dictionary<string, string>
        {
            ["Hopdown:Limits:LargeBodySeconds"] = "2",
        }))
        {
            using var slow = await TrickleAsync(server.Address, 2_000_000);
            var answer = new byte[512];
            // Bounds the read, so a server that never answers fails the test instead of hanging
            // it; the answer is due after about 2 seconds.
            using var read = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // One read is enough, since only the status line at the very start of the answer is
            // looked at.
            int n = await slow.GetStream().ReadAsync(answer, read.Token);
            Assert.Contains(" 408 ", Encoding.ASCII.GetString(answer, 0, n));
        }

        await using var capped = await RunningServer.StartAsync(Backend.Sqlite, new Dictionary<string, string> { ["Hopdown:Limits:ConcurrentRequestsPerAddress"] = "2" });
        var held = new List<TcpClient>();
        try
        {
            // Two served and two queued; the fifth request of the address is turned away.
            for (int i = 0; i < 4; i++) held.Add(await TrickleAsync(capped.Address, 2_000_000));
            // TrickleAsync returns once its bytes are written, not once the server has taken the
            // request in. The pause lets all four be counted before the fifth arrives.
            await Task.Delay(200);
            Assert.Equal(429, (await capped.Client.PostAsync("GetFriends.php", Bodies.Friends("u1"))).status);
        }
        finally
        {
            foreach (var t in held) t.Dispose();
        }
    }

    /// <summary>
    /// Sends the same answer 40 times at once. The first to be accepted ends u2's turn, so the
    /// others find it gone and get 409.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task RacingAnswersToOneTurnAcceptExactlyOne(Backend backend)
    {
        RunningServer.SkipUnlessAvailable(backend);
        // Both PostgreSQL servers get this one schema and so work on the same rows; SQLite needs
        // none and keeps its data in the folder.
        string? schema = backend == Backend.Postgres ? await RunningServer.CreateSchemaAsync(RunningServer.GetPostgres(out _)!) : null;
        string folder = Directory.CreateTempSubdirectory("hopdown-race-").FullName;
        try
        {
            await using var a = await RunningServer.StartAsync(backend, dataFolder: folder, pgSchema: schema);
            // Two servers on one PostgreSQL database, as behind a load balancer.
            await using var b = backend == Backend.Postgres ? await RunningServer.StartAsync(backend, dataFolder: folder, pgSchema: schema) : null;
            var c = a.Client;
            var (world, seed) = await TodayAsync(c);
            await c.PostAsync("Login.php", Bodies.Login("u1", "Alice"));
            await c.PostAsync("Login.php", Bodies.Login("u2", "Bob"));
            await c.PostAsync("AddFriend.php", Bodies.AddFriend("u1", "Bob"));
            long run1 = IdOf((await c.PostAsync("InsertScript.php", Bodies.Run("u1", world, seed, 20))).text);
            long run2 = IdOf((await c.PostAsync("InsertScript.php", Bodies.Run("u2", world, seed, 30))).text);
            await c.PostAsync("SendChallenges.php", Bodies.SendChallenge("u1", "u2", run1));
            // Read from u2's list, because u1 sent the challenge and the turn to answer is now
            // u2's.
            long id = JsonDocument.Parse((await c.PostAsync("GetChallenges.php", Bodies.User("u2"))).text).RootElement[0].GetProperty("challengeID").GetInt64();

            // With SQLite the one server takes all 40 requests. With PostgreSQL even numbers go to
            // a and odd ones to b, 20 each, so a lock inside one process would not be enough to
            // keep the turn single.
            var clients = b == null ? [a.Client] : new[] { a.Client, b.Client };
            var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
                clients[i % clients.Length].PostAsync("UpdateChallenge.php", Bodies.UpdateChallenge("u2", "u1", run2, 1, 1, id))));
            Assert.Equal(1, replies.Count(r => r.status == 200));
            Assert.Equal(39, replies.Count(r => r.status == 409));
            var state = JsonDocument.Parse((await c.PostAsync("GetChallenges.php", Bodies.User("u1"))).text).RootElement[0];
            // Both counts are 1 although 40 answers were sent, so the refused ones left no trace
            // in the challenge.
            Assert.Equal((1, 1, "u1"), (state.GetProperty("beatCount").GetInt32(), state.GetProperty("attemptCount").GetInt32(), state.GetProperty("userID").GetString()));
        }
        finally
        {
            // The servers are declared inside the try, so they are already disposed here and no
            // longer use the schema or the folder.
            if (schema != null) await RunningServer.DropSchemaAsync(RunningServer.GetPostgres(out _)!, schema);
            Directory.Delete(folder, true);
        }
    }

    [SkippableFact]
    public async Task ACrowdLargerThanThePoolWaitsForConnectionsInsteadOfFailing()
    {
        RunningServer.SkipUnlessAvailable(Backend.Postgres);
        string schema = await RunningServer.CreateSchemaAsync(RunningServer.GetPostgres(out _)!);
        try
        {
            // Each server gets 150 of the 300 logins but may open only 4 connections, so most of
            // them have to wait for one.
            var small = new Dictionary<string, string> { ["Hopdown:Postgres:PoolSize"] = "4", ["Hopdown:Postgres:Writers"] = "1" };
            await using var a = await RunningServer.StartAsync(Backend.Postgres, small, pgSchema: schema);
            await using var b = await RunningServer.StartAsync(Backend.Postgres, small, pgSchema: schema);
            var replies = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => (i % 2 == 0 ? a : b).Client.PostAsync("Login.php", Bodies.Login("p" + i, "Sam"))));
            Assert.All(replies, r => Assert.Equal(200, r.status));
            // Everyone asks for the name Sam, so the servers must hand out 300 different names,
            // and must agree on them through the shared schema. Lowercasing makes names that
            // differ only in case count as the same.
            Assert.Equal(300, replies.Select(r => r.text.ToLowerInvariant()).Distinct().Count());
        }
        finally
        {
            await RunningServer.DropSchemaAsync(RunningServer.GetPostgres(out _)!, schema);
        }
    }

    [Fact]
    public async Task AFullStoreAnswers503WithAPlainErrorAndLogsOncePerInterval()
    {
        string folder = Directory.CreateTempSubdirectory("hopdown-full-").FullName;
        // Created outside the server's block and handed in, so the test can read the collected
        // lines directly.
        var logs = new CollectingLogs();
        await using (var server = await RunningServer.StartAsync(Backend.Sqlite, dataFolder: folder, configure: b =>
        {
            b.Logging.AddProvider(logs);
            // Wraps a real SQLite store on the same folder, so migration and reads work as usual
            // and only writes meet the full disk.
            b.Services.AddSingleton<IGameStore>(sp => new FullStore(new SqliteGameStore(folder, sp.GetRequiredService<TimeProvider>())));
        }))
        {
            var c = server.Client;
            // Even numbers send analytics and odd ones log in, 100 of each, so two different write
            // paths have to turn the same failure into a 503 and share one log line.
            var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => i % 2 == 0
                ? c.PostAsync("InsertAnalytics.php", "[" + Bodies.Event("u" + i, "GameEvent", i) + "]")
                : c.PostAsync("Login.php", Bodies.Login("u" + i, "Name" + i))));
            Assert.All(replies, r => Assert.Equal(503, r.status));
            Assert.All(replies, r => Assert.StartsWith("Error: ", r.text));
            // One line for the kind (with its exception); the 199 others wait for the next interval's count.
            Assert.Single(logs.Errors);
        }
        // Comes after the server's block, because the database file in the folder is in use until
        // the server is disposed.
        Directory.Delete(folder, true);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task RepeatsAfterALostReplyAreStoredOnce(Backend backend)
    {
        RunningServer.SkipUnlessAvailable(backend);
        await using var server = await RunningServer.StartAsync(backend);
        var c = server.Client;
        var (world, seed) = await TodayAsync(c);
        string run = Bodies.Run("u1", world, seed, 40);
        // The last argument is the key that marks a request as a repeat; the next call sends the
        // same body, secret and key, as a client does when the reply was lost.
        var first = await c.PostAsync("InsertScript.php", run, GameClient.SecretOf("u1"), "k-1");
        var again = await c.PostAsync("InsertScript.php", run, GameClient.SecretOf("u1"), "k-1");
        // Compares status and text together, so the repeat must return the first run's id, not
        // just succeed.
        Assert.Equal(first, again);
        // The same body under k-2 gets a new id, so it is the key and not the content that marks a
        // repeat.
        Assert.NotEqual(IdOf(first.text), IdOf((await c.PostAsync("InsertScript.php", run, GameClient.SecretOf("u1"), "k-2")).text));
        // The same key from another player is another run.
        Assert.Equal(200, (await c.PostAsync("InsertScript.php", Bodies.Run("u2", world, seed, 40), GameClient.SecretOf("u2"), "k-1")).status);
        // Three runs are stored: k-1 and k-2 of u1, and k-1 of u2.
        Assert.Equal(3, (await server.Store.CountAsync(default)).Runs);
        // The board keeps one best run per player, the repeat and the second run of u1 included.
        var board = JsonDocument.Parse((await c.PostAsync("GetLeaderboards.php", $$"""{"m_version":"{{Bodies.VERSION}}","m_userID":"u1"}""")).text).RootElement;
        Assert.Equal(2, board[0].GetArrayLength());
        // Both players posted runs with the same value, 40, so either may stand first and the test
        // accepts both ranks.
        Assert.InRange(board[1].GetProperty("rank").GetInt32(), 1, 2);

        // An analytics batch sent live and again from the offline file (now marked offline) is stored once.
        string live = Bodies.Event("u1", "GameEvent", 7);
        Assert.Equal(200, (await c.PostAsync("InsertAnalytics.php", "[" + live + "]")).status);
        // The replacement matches the exact text Bodies.Event writes, without spaces. If that
        // format changes, this must change with it, or the event is sent again with its flag as it
        // was.
        var merged = JsonDocument.Parse((await c.PostAsync("InsertAnalytics.php",
            "[" + live.Replace("\"m_eventOffline\":false", "\"m_eventOffline\":true") + "," + Bodies.Event("u1", "GameEvent", 8) + "]")).text).RootElement;
        // Event 7 counts as repeated although its offline flag changed, so the flag is no part of
        // what identifies an event; event 8 is new.
        Assert.Equal((1, 1), (merged.GetProperty("m_accepted").GetInt32(), merged.GetProperty("m_repeated").GetInt32()));
        Assert.Equal(2, (await server.Store.CountAsync(default)).AnalyticsEvents);
    }

    [Fact]
    public async Task ALargeBatchLetsOtherWritesInWhileItIsStored()
    {
        // At 10 events per transaction the 30,000 events take 3,000 transactions, and another
        // write can get in between two of them.
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, new Dictionary<string, string> { ["Hopdown:Limits:EventsPerTransaction"] = "10" });
        var c = server.Client;
        var (world, seed) = await TodayAsync(c);
        await c.PostAsync("InsertScript.php", Bodies.Run("u2", world, seed, 1)); // u2's claim, out of the way
        const int events = 30_000;
        var batch = c.PostAsync("InsertAnalytics.php", "[" + string.Join(",", Enumerable.Range(0, events).Select(i => Bodies.Event("u1", "GameEvent", i))) + "]");
        // Waits until some events are visible, which proves that storing has begun. The loop also
        // ends when the batch does, so a very fast store fails the next check instead of looping
        // forever.
        long stored = 0;
        while (!batch.IsCompleted && stored == 0) stored = (await server.Store.CountAsync(default)).AnalyticsEvents;
        Assert.False(batch.IsCompleted, "the batch was stored before it could be watched");
        Assert.Equal(200, (await c.PostAsync("InsertScript.php", Bodies.Run("u2", world, seed, 2))).status);
        // Counted after the upload's reply: fewer than 30,000 events at this point means the
        // upload was stored in the middle of the batch.
        Assert.True((await server.Store.CountAsync(default)).AnalyticsEvents < events, "the upload waited for the whole batch");
        Assert.Equal(200, (await batch).status);
        Assert.Equal(events, (await server.Store.CountAsync(default)).AnalyticsEvents);
    }

    /// <summary>The store of a full disk: every write fails as SQLite fails then, reads still work.</summary>
    private sealed class FullStore(IGameStore inner) : IGameStore
    {
        /// <summary>
        /// Gives back a failed task instead of throwing at the call, so the error appears at the
        /// await, as with a real asynchronous store. 13 is SQLite's result code for a full
        /// database.
        /// </summary>
        private static Task<T> Full<T>() => Task.FromException<T>(new SqliteException("database or disk is full", 13));
        public Task MigrateAsync(CancellationToken ct) => inner.MigrateAsync(ct);
        public Task<string?> GetInstallHashAsync(string userId, CancellationToken ct) => inner.GetInstallHashAsync(userId, ct);
        public Task<string> ClaimInstallAsync(string userId, string secretHash, CancellationToken ct) => Full<string>();
        public Task<long> InsertRunAsync(NewRun run, CancellationToken ct) => Full<long>();
        public Task<StoredRun?> GetRunAsync(long id, CancellationToken ct) => inner.GetRunAsync(id, ct);
        public Task<StoredRun?> GetRandomRunAsync(string world, int seed, CancellationToken ct) => inner.GetRandomRunAsync(world, seed, ct);
        public Task<IReadOnlyList<StoredRun>> FindRunsAsync(string world, int seed, string version, IReadOnlyList<int>? states, int limit, CancellationToken ct) =>
            inner.FindRunsAsync(world, seed, version, states, limit, ct);
        public Task<IReadOnlyList<StoredRun>> GetChallengersAsync(string challengeId, string exceptUser, int count, CancellationToken ct) =>
            inner.GetChallengersAsync(challengeId, exceptUser, count, ct);
        public Task<IReadOnlyList<BoardEntry>> GetBoardAsync(string challengeId, int size, CancellationToken ct) => inner.GetBoardAsync(challengeId, size, ct);
        public Task<BoardEntry?> GetPlaceAsync(string challengeId, string userId, CancellationToken ct) => inner.GetPlaceAsync(challengeId, userId, ct);
        public Task<AnalyticsResult> InsertAnalyticsAsync(IReadOnlyList<NewEvent> events, int rejected, int perTransaction, CancellationToken ct) => Full<AnalyticsResult>();
        public Task<DailyChallenge?> GetDailyChallengeAsync(string day, CancellationToken ct) => inner.GetDailyChallengeAsync(day, ct);
        /// <summary>
        /// Treated as a write because it may have to create the day's row; the plain read above
        /// still answers.
        /// </summary>
        public Task<DailyChallenge> GetOrCreateDailyChallengeAsync(DailyChallenge proposal, CancellationToken ct) => Full<DailyChallenge>();
        public Task<string?> SetNameAsync(string userId, string wantedName, CancellationToken ct) => Full<string?>();
        public Task<FriendResult> AddFriendAsync(string userId, string friendName, CancellationToken ct) => Full<FriendResult>();
        public Task<IReadOnlyList<Friendship>> GetFriendsAsync(string userId, CancellationToken ct) => inner.GetFriendsAsync(userId, ct);
        public Task<IReadOnlyList<Player>> FindPlayersAsync(string userId, int count, CancellationToken ct) => inner.FindPlayersAsync(userId, count, ct);
        public Task<int?> SendChallengesAsync(IReadOnlyList<NewFriendChallenge> challenges, CancellationToken ct) => Full<int?>();
        public Task<UpdateResult> UpdateChallengeAsync(long challengeId, string userId, long replayId, int attemptCount, CancellationToken ct) => Full<UpdateResult>();
        public Task<IReadOnlyList<FriendChallenge>> GetChallengesAsync(string userId, CancellationToken ct) => inner.GetChallengesAsync(userId, ct);
        public Task<StoreCounts> CountAsync(CancellationToken ct) => inner.CountAsync(ct);
        /// <summary>
        /// The wrapper owns the inner store, and passing this on releases the SQLite file before
        /// the test deletes its folder.
        /// </summary>
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>Keeps the error lines of the server's failure log.</summary>
    private sealed class CollectingLogs : ILoggerProvider
    {
        /// <summary>
        /// A concurrent queue, since requests running in parallel may log at the same moment.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Errors = new();
        public ILogger CreateLogger(string category) => new Logger(this, category);
        public void Dispose() { }

        private sealed class Logger(CollectingLogs owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => level >= LogLevel.Error;
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
            {
                // Keeps only errors from categories that begin with Hopdown, so lines from the web
                // framework do not upset the count of one. The level is tested again because Log
                // can be called without asking IsEnabled first.
                if (level >= LogLevel.Error && category.StartsWith("Hopdown", StringComparison.Ordinal)) owner.Errors.Enqueue(format(state, e));
            }
        }
    }
}
