/*
 * Posts bad request bodies to a running SQLite-backed server and checks both the replies and the
 * store's counts. xUnit builds a new instance for each test and theory case, so InitializeAsync
 * gives each one a server holding one run and one named player, and keeps the world and seed that
 * later bodies must match. Body turns a case name from Cases into a request, usually by damaging a
 * valid one, and the theory posts it between two counts. The other two tests cover SQL inside
 * well-formed fields, requests without the expected form field, and unusual text that must come
 * back intact.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Hopdown.Server.Storage;

namespace Hopdown.Server.Tests;

/// <summary>
/// Bodies a broken or hostile client might send. Each gets a clean error reply (never a stack
/// trace or a crash) and leaves the store exactly as it was.
/// </summary>
public class UntrustedInputTests : IAsyncLifetime
{
    private RunningServer m_server = null!;
    /// <summary>
    /// World and seed handed out by the server during setup. Valid runs are built on this pair,
    /// because a challenge run on another seed is one of the cases the server must refuse.
    /// </summary>
    private string m_world = "";
    private int m_seed;

    /// <summary>
    /// The challenge comes first because the run uploaded next must carry its world and seed. The
    /// asserts make a broken setup fail here rather than as a misleading result in a test.
    /// </summary>
    public async Task InitializeAsync()
    {
        m_server = await RunningServer.StartAsync(Backend.Sqlite);
        var challenge = JsonDocument.Parse((await m_server.Client.PostAsync("GetChallenge.php", Bodies.Challenge("u1", false))).text).RootElement;
        m_world = challenge.GetProperty("m_world").GetString()!;
        m_seed = challenge.GetProperty("m_seed").GetInt32();
        // Something stored already, so "nothing changed" is tested against data.
        Assert.Equal(200, (await m_server.Client.PostAsync("InsertScript.php", Bodies.Run("u1", m_world, m_seed, 20))).status);
        // Makes Alice an existing name, so the friend lookup with SQL appended has something real
        // that it must not match.
        Assert.Equal("Alice", (await m_server.Client.PostAsync("Login.php", Bodies.Login("u1", "Alice"))).text);
    }

    public async Task DisposeAsync() => await m_server.DisposeAsync();

    /// <summary>
    /// Body relies on these defaults: its replacements look for user u2 and score 30 literally, so
    /// changing either here leaves those patterns without a match.
    /// </summary>
    private string ValidRun(string user = "u2", string? moves = null, string displayName = "") => Bodies.Run(user, m_world, m_seed, 30, moves: moves, displayName: displayName);

    // Each case names the script and builds the body from a valid one of the game.
    public static TheoryData<string, string> Cases => new()
    {
        { "truncated run", "InsertScript.php" },
        { "seed as text", "InsertScript.php" },
        { "seed as a fraction", "InsertScript.php" },
        { "seed beyond 32 bits", "InsertScript.php" },
        { "score as null", "InsertScript.php" },
        { "user id as a number", "InsertScript.php" },
        { "run as an array", "InsertScript.php" },
        { "move string without prefix", "InsertScript.php" },
        { "move string not Base64", "InsertScript.php" },
        { "move string encoded too long", "InsertScript.php" },
        { "move string of 4097 moves", "InsertScript.php" },
        { "move string with a character no move", "InsertScript.php" },
        { "world unknown", "InsertScript.php" },
        { "world as SQL", "InsertScript.php" },
        { "challenge run on another seed", "InsertScript.php" },
        { "user id oversize", "InsertScript.php" },
        { "hat oversize", "InsertScript.php" },
        { "completion state out of range", "InsertScript.php" },
        { "too many score tallies", "InsertScript.php" },
        { "truncated login", "Login.php" },
        { "login name markup", "Login.php" },
        { "login name Maintenance", "Login.php" },
        { "login name SQL", "Login.php" },
        { "login name oversize", "Login.php" },
        { "login name blank", "Login.php" },
        { "login user id as a number", "Login.php" },
        { "login user id with half a surrogate pair", "Login.php" },
        { "friend name markup", "AddFriend.php" },
        { "challenges as an object", "SendChallenges.php" },
        { "challenge run id as text", "SendChallenges.php" },
        { "challenge to a stranger", "SendChallenges.php" },
        { "update with wrong types", "UpdateChallenge.php" },
        { "truncated challenge request", "GetChallenge.php" },
        { "challengers flag as text", "GetChallenge.php" },
        { "leaderboard id oversize", "GetLeaderboards.php" },
        { "viewer seed not a number", "GetData.php" },
        { "race world as SQL", "GetRaceData.php" },
        { "run id as text", "GetReplay.php" },
    };

    /// <summary>
    /// string.Replace returns the text untouched when its pattern is missing. If the format written
    /// by Bodies changes, a run case therefore posts a valid upload and the theory fails on the
    /// status instead of passing unnoticed. A name in Cases without an arm here throws
    /// ArgumentException, so the two lists must be kept in step.
    /// </summary>
    private string Body(string name)
    {
        string run = ValidRun();
        return name switch
        {
            "truncated run" => run[..(run.Length / 2)],
            "seed as text" => run.Replace($"\"m_randomSeed\":{m_seed}", $"\"m_randomSeed\":\"{m_seed}\""),
            "seed as a fraction" => run.Replace($"\"m_randomSeed\":{m_seed}", "\"m_randomSeed\":1.5"),
            "seed beyond 32 bits" => run.Replace($"\"m_randomSeed\":{m_seed}", "\"m_randomSeed\":4294967296"),
            "score as null" => run.Replace("\"m_score\":30", "\"m_score\":null"),
            "user id as a number" => run.Replace("\"m_userID\":\"u2\"", "\"m_userID\":2"),
            "run as an array" => "[" + run + "]",
            "move string without prefix" => run.Replace(Bodies.SomeMoves, Bodies.SomeMoves[3..]),
            "move string not Base64" => run.Replace(Bodies.SomeMoves, "HOP!!!!"),
            "move string encoded too long" => ValidRun(moves: "HOP" + new string('A', 10928)),
            "move string of 4097 moves" => ValidRun(moves: Bodies.Moves(new string('\u0005', 4097))),
            "move string with a character no move" => ValidRun(moves: Bodies.Moves("\u0005\u0200")),
            "world unknown" => run.Replace($"\"m_worldName\":\"{m_world}\"", "\"m_worldName\":\"Atlantis\""),
            "world as SQL" => run.Replace($"\"m_worldName\":\"{m_world}\"", "\"m_worldName\":\"Meadow'; DROP TABLE runs; --\""),
            "challenge run on another seed" => run.Replace($"\"m_randomSeed\":{m_seed}", $"\"m_randomSeed\":{m_seed ^ 1}"),
            "user id oversize" => ValidRun(user: new string('u', 65)),
            "hat oversize" => run.Replace("\"m_hat\":\"Crown\"", $"\"m_hat\":\"{new string('h', 65)}\""),
            "completion state out of range" => run.Replace("\"m_completionState\":2", "\"m_completionState\":7"),
            "too many score tallies" => run.Replace("\"m_scorePairs\":[", "\"m_scorePairs\":[" + string.Concat(Enumerable.Repeat("{\"m_count\":0,\"m_score\":0,\"m_scoresList\":[],\"m_conditionType\":0},", 64))),
            "truncated login" => Bodies.Login("u2", "Bob")[..20],
            "login name markup" => Bodies.Login("u2", "<b>Bob</b>"),
            "login name Maintenance" => Bodies.Login("u2", "Maintenance"),
            "login name SQL" => Bodies.Login("u2", "Bob'); DROP TABLE players; --"),
            "login name oversize" => Bodies.Login("u2", new string('b', 25)),
            "login name blank" => Bodies.Login("u2", "   "),
            "login user id as a number" => """{"m_userName":"Bob","m_userID":7}""",
            "login user id with half a surrogate pair" => """{"m_userName":"Bob","m_userID":"u\ud800x"}""",
            "friend name markup" => Bodies.AddFriend("u2", "<img src=x onerror=alert(1)>"),
            "challenges as an object" => Bodies.SendChallenge("u1", "u2", 1)[1..^1],
            "challenge run id as text" => Bodies.SendChallenge("u1", "u2", 1).Replace("\"m_replayID\":1", "\"m_replayID\":\"1\""),
            "challenge to a stranger" => Bodies.SendChallenge("u1", "u2", 1),
            "update with wrong types" => Bodies.UpdateChallenge("u1", "u2", 1, 1, 1, 1).Replace("\"m_challengeID\":1", "\"m_challengeID\":[1]"),
            "truncated challenge request" => Bodies.Challenge("u1", true)[..30],
            "challengers flag as text" => Bodies.Challenge("u1", true).Replace("true", "\"true\""),
            "leaderboard id oversize" => Bodies.Leaderboard("u1", new string('k', 200)),
            "viewer seed not a number" => Bodies.Viewer(m_world, "12; DROP TABLE runs", 0),
            "race world as SQL" => Bodies.Race("x' OR '1'='1", 1),
            "run id as text" => """{"m_replayID":"1 OR 1=1"}""",
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// The case name is passed rather than the finished body because MemberData reads a static
    /// member, while the body needs the world and seed that are known only after setup.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AMalformedBodyIsRefusedCleanlyAndChangesNothing(string name, string script)
    {
        var before = await m_server.Store.CountAsync(default);
        var (status, text) = await m_server.Client.PostAsync(script, Body(name));
        // A 5xx would mean the input ran into a failure nobody handled, so only client errors
        // pass.
        Assert.True(status is >= 400 and < 500, $"{name}: {status} {text}");
        Assert.StartsWith("Error: ", text);
        Assert.DoesNotContain("Exception", text);
        // .NET stack traces write "at" before each frame, so this catches a leaked trace even
        // where the word Exception is absent.
        Assert.DoesNotContain(" at ", text);
        Assert.Equal(before, await m_server.Store.CountAsync(default));
        // The server still answers normally afterwards.
        Assert.Equal(200, (await m_server.Client.PostAsync("GetChallenge.php", Bodies.Challenge("u1", true))).status);
    }

    [Fact]
    public async Task QueriesCarryingSqlFindNothingAndRequestsWithoutTheFieldAreRefused()
    {
        var before = await m_server.Store.CountAsync(default);
        var c = m_server.Client;
        // u1 has a stored run from setup. If the quote ended the SQL string, OR 1=1 would match
        // rows that have nothing to do with this leaderboard id; compared as plain text it matches
        // none, which gives the empty list and rank -1.
        Assert.Equal((200, """[[],{"rank":-1,"replay":""}]"""), await c.PostAsync("GetLeaderboards.php", Bodies.Leaderboard("u1", "' OR 1=1 --")));
        Assert.Equal((200, "[]"), await c.PostAsync("GetFriends.php", Bodies.Friends("u1' OR '1'='1")));
        // Alice exists, so a 404 shows that the whole text was looked up as one name.
        Assert.Equal(404, (await c.PostAsync("AddFriend.php", Bodies.AddFriend("u2", "Alice OR 1=1"))).status);

        // The run itself is valid and only its wrapping is wrong: here it is a plain JSON body,
        // and below it sits in a form field called "run" instead of "data", the field
        // ContentTypeAsync fills.
        using var raw = new HttpRequestMessage(HttpMethod.Post, "InsertScript.php") { Content = new StringContent(ValidRun(), Encoding.UTF8, "application/json") };
        var (status, text) = await c.SendAsync(raw);
        Assert.Equal(400, status);
        Assert.StartsWith("Error: ", text);
        using var other = new HttpRequestMessage(HttpMethod.Post, "InsertScript.php") { Content = new FormUrlEncodedContent([new("run", ValidRun())]) };
        Assert.Equal(400, (await c.SendAsync(other)).status);
        Assert.Equal(before, await m_server.Store.CountAsync(default));
    }

    [Fact]
    public async Task NamesComeBackAsTextAndMarkupInStoredTextIsEscaped()
    {
        var c = m_server.Client;
        // A name that is not markup but holds non-Latin letters is kept as it was typed.
        Assert.Equal((200, "Zoë Ångström"), await c.PostAsync("Login.php", Bodies.Login("u5", "Zoë Ångström")));
        // The fox takes two UTF-16 units, a full surrogate pair. Unlike the half pair in Cases, it
        // must be accepted and survive the round trip.
        Assert.Equal((200, "Kit 🦊"), await c.PostAsync("Login.php", Bodies.Login("u6", "Kit 🦊")));
        Assert.Equal("text/plain; charset=utf-8", await ContentTypeAsync("Login.php", Bodies.Login("u5", "Zoë Ångström")));
        // A costume name with markup characters is stored, but replies write them as escapes.
        var (status, text) = await c.PostAsync("InsertScript.php", ValidRun().Replace("\"m_costume\":\"Fox\"", "\"m_costume\":\"a<b>&c\""));
        Assert.Equal(200, status);
        long id = JsonDocument.Parse(text).RootElement.GetProperty("m_replayID").GetInt64();
        string stored = (await c.PostAsync("GetReplay.php", $$"""{"m_replayID":{{id}}}""")).text;
        // Both checks are needed: the first looks at the raw reply, where the markup must not
        // appear literally, and the second parses it, which undoes the escapes and shows that the
        // costume lost nothing.
        Assert.DoesNotContain("<b>", stored);
        Assert.Equal("a<b>&c", JsonDocument.Parse(stored).RootElement.GetProperty("m_costume").GetString());
    }

    /// <summary>
    /// Uses an HttpClient of its own because the test client hands back only status and text, while
    /// this needs a response header. The result is null when the reply has no Content-Type.
    /// </summary>
    private async Task<string?> ContentTypeAsync(string script, string body)
    {
        using var http = new HttpClient { BaseAddress = m_server.Address };
        using var response = await http.PostAsync(script, new FormUrlEncodedContent([new("data", body)]));
        return response.Content.Headers.ContentType?.ToString();
    }
}
