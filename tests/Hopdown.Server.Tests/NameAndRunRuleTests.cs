/*
 * Checks the rules for names and run times, mostly by posting to a real server over a fresh SQLite
 * store and reading back what it kept. A bad login name is refused outright, while a bad display
 * name on a run is only blanked and the run is still taken. The last test starts no server and
 * applies the move and run-time checks directly to the replay files in the source tree.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Hopdown.Server.Protocol;

namespace Hopdown.Server.Tests;

/// <summary>Names that hide or reorder text, names that are one name typed two ways, display names on runs, and run times too short for their moves.</summary>
public class NameAndRunRuleTests
{
    [Theory]
    [InlineData("Ze\u200Bd")]          // zero-width space
    [InlineData("\u202EdeZ")]          // right-to-left override
    [InlineData("Ze\u2028d")]          // line separator
    [InlineData("Zed\uE000")]          // private use
    [InlineData("Zed\uFFFD")]          // what a decoder makes of bytes that were not UTF-8
    public async Task NamesThatHideOrReorderTextAreRefused(string name)
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        // The name goes through the serializer and not Bodies.Login, so the JSON stays valid
        // whatever characters the case holds.
        var (status, text) = await server.Client.PostAsync("Login.php", JsonSerializer.Serialize(new { m_userName = name, m_userID = "u1" }));
        Assert.Equal(400, status);
        Assert.StartsWith("Error: ", text);
        // The refusal must also leave nothing behind: no player may hold a name afterwards.
        Assert.Equal(0, (await server.Store.CountAsync(default)).NamedPlayers);
    }

    [Fact]
    public async Task ABodyThatIsNotUtf8IsRefusedRatherThanStoredWithReplacementCharacters()
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        // Escaping leaves plain letters alone, so "Zed" can still be found in the escaped JSON.
        // The byte FF never occurs in UTF-8.
        string json = Uri.EscapeDataString(Bodies.Login("u1", "Zed")).Replace("Zed", "Ze%FF", StringComparison.Ordinal);
        // Built by hand because FormUrlEncodedContent would escape the percent sign again, and the
        // server would then read the text "%FF" instead of the raw byte.
        using var request = new HttpRequestMessage(HttpMethod.Post, "Login.php")
        {
            Content = new StringContent("data=" + json, Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        // SendAsync adds no headers of its own, so the secret that PostAsync would derive is set
        // here.
        request.Headers.Add(GameClient.SECRET_HEADER, GameClient.SecretOf("u1"));
        var (status, text) = await server.Client.SendAsync(request);
        Assert.Equal((400, "Error: the body is not UTF-8"), (status, text));
        Assert.Equal(0, (await server.Store.CountAsync(default)).Players);
    }

    [Fact]
    public async Task NamesCompareInTheirNormalisedFormAndTheFreeSuffixIsFoundAmongMany()
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        var c = server.Client;
        async Task<string> Login(string user, string name) => (await c.PostAsync("Login.php", JsonSerializer.Serialize(new { m_userName = name, m_userID = user }))).text;
        Assert.Equal("Zed", await Login("u1", "Zed"));
        Assert.Equal("Ｚｅｄ2", await Login("u2", "Ｚｅｄ"));   // full-width letters are the same name
        // "Zed" and its second form are taken under the same normalised name, so the next free
        // number is 3; the letters keep the case they were typed in.
        Assert.Equal("ZED3", await Login("u3", "ZED"));
        Assert.Equal("Jos\u00E9", await Login("u4", "Jose\u0301")); // kept composed
        Assert.Equal("Jos\u00E92", await Login("u5", "Jos\u00E9"));
        // These 145 logins take the numbers 4 to 148, so the next player gets 149.
        for (int i = 6; i <= 150; i++) await Login("u" + i, "Zed");
        Assert.Equal("zed149", await Login("last", "zed"));
        Assert.Equal("Zed", await Login("u1", "Zed"));           // still this player's own
        // A stem is cut so the number fits the 24 characters.
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWX", await Login("a1", "ABCDEFGHIJKLMNOPQRSTUVWX"));
        // The name fills all 24 characters, so one letter gives way to the digit: 23 letters and
        // "2".
        Assert.Equal("abcdefghijklmnopqrstuvw2", await Login("a2", "abcdefghijklmnopqrstuvwx"));
        // Looking up a friend uses the same normalised comparison, so full-width small letters
        // find "Zed".
        Assert.Equal(200, (await c.PostAsync("AddFriend.php", Bodies.AddFriend("u4", "ｚｅｄ"))).status);
    }

    [Theory]
    [InlineData("Ze\u200Bd", "")]
    [InlineData("\u202Eevil", "")]
    [InlineData("<b>Zed</b>", "")]
    [InlineData("Maintenance", "")]
    [InlineData("Kit 🦊", "Kit 🦊")]
    [InlineData("Jose\u0301", "Jos\u00E9")]
    public async Task ARunsDisplayNameThatBreaksTheNameRulesIsBlanked(string sent, string kept)
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        var c = server.Client;
        var challenge = JsonDocument.Parse((await c.PostAsync("GetChallenge.php", Bodies.Challenge("u1", false))).text).RootElement;
        // Replace returns its input unchanged when nothing matches, so the searched text must stay
        // exactly what Bodies.Run writes for an empty display name. The serializer supplies the
        // quotes and escapes.
        string run = Bodies.Run("u1", challenge.GetProperty("m_world").GetString()!, challenge.GetProperty("m_seed").GetInt32(), 10)
            .Replace("\"m_displayName\":\"\"", "\"m_displayName\":" + JsonSerializer.Serialize(sent), StringComparison.Ordinal);
        var (status, text) = await c.PostAsync("InsertScript.php", run);
        Assert.Equal(200, status);
        long id = JsonDocument.Parse(text).RootElement.GetProperty("m_replayID").GetInt64();
        // Read back by id, since the upload is answered with 200 whether or not the name was
        // blanked.
        var stored = JsonDocument.Parse((await c.PostAsync("GetReplay.php", $$"""{"m_replayID":{{id}}}""")).text).RootElement;
        Assert.Equal(kept, stored.GetProperty("m_displayName").GetString());
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(41f, true)]      // 2,400 steps of moves at 60 a second: 40 s
    [InlineData(39.98f, false)]
    public async Task ARunShorterThanItsMovesIsRefused(float runTime, bool taken)
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        var c = server.Client;
        var challenge = JsonDocument.Parse((await c.PostAsync("GetChallenge.php", Bodies.Challenge("u1", false))).text).RootElement;
        string moves = Bodies.Moves(new string('\u0085', 300) + new string('\u0003', 300) + new string('\0', 20));
        // The run time is formatted invariantly because a decimal comma would break the JSON. The
        // score sits just below the top of the int range, and the smaller entry derived from it
        // still fits.
        string run = Bodies.Run("u1", challenge.GetProperty("m_world").GetString()!, challenge.GetProperty("m_seed").GetInt32(), int.MaxValue - 10, moves: moves)
            .Replace("\"m_runTime\":42.25", "\"m_runTime\":" + runTime.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var (status, text) = await c.PostAsync("InsertScript.php", run);
        // A refusal counts only with this exact message, so a run turned away by some other rule
        // fails the test.
        Assert.True(taken ? status == 200 : status == 400 && text == "Error: the run time is shorter than its moves take", $"{status} {text}");
    }

    [Fact]
    public void EveryShippedRaceRunIsLongEnoughForItsMoves()
    {
        // Climbs from the test's output folder to the one holding the solution file, so the tests
        // have to run from somewhere inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Hopdown.slnx"))) dir = dir.Parent!;
        var files = Directory.GetFiles(Path.Combine(dir.FullName, "src", "Hopdown.Game", "Content", "Replays"), "Replay_*.txt");
        // Without this, a pattern that matches no file would let the loop pass having checked
        // nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var run = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
            // Decoding comes first because the run-time check works on the decoded moves, not the
            // encoded text.
            Assert.True(Limits.TryDecodeMoves(run.GetProperty("m_replayData").GetString(), out string moves, out string reason), reason);
            Assert.True(Limits.IsRunTimePossible(run.GetProperty("m_runTime").GetSingle(), moves), Path.GetFileName(file));
        }
    }
}
