/*
 * Runs the server on a SQLite store and talks to it over HTTP as the game does. The analytics
 * tests compare the accepted and rejected counts in the reply with what the store holds
 * afterwards. The others switch maintenance on through the configuration, read the version flags
 * and the version list, and move the server's clock across midnight. Each test starts its own
 * server, so counts begin from that test's requests.
 */
using System.Text;
using System.Text.Json;

namespace Hopdown.Server.Tests;

/// <summary>Analytics batches up to the game's largest offline file, maintenance and the version list.</summary>
public class AnalyticsAndSettingsTests
{
    /// <summary>
    /// Without the two brackets the request adds, so the largest accepted body is 16,000,002
    /// characters.
    /// </summary>
    private const int FILE_CHARS = 16_000_000;

    /// <summary>An offline file of exactly <paramref name="chars"/> characters: events joined by commas, no brackets.</summary>
    private static (string file, int events) OfflineFile(int chars)
    {
        // Sized for the full text up front, so the builder need not grow while millions of
        // characters are appended.
        var sb = new StringBuilder(chars + 1024);
        int n = 0;
        while (true)
        {
            string e = Bodies.Event("u1", "GameEvent", n);
            // The length the text would have with this event and, from the second one on, its
            // comma.
            int after = sb.Length + (sb.Length > 0 ? 1 : 0) + e.Length;
            // Stops while there is still room for the last event. With events of 200 characters,
            // at least 400 and at most 600 are left here, so the padding below comes to between
            // 199 and 399 and is never negative.
            if (chars - after < 2 * e.Length) break;
            if (sb.Length > 0) sb.Append(',');
            sb.Append(e);
            n++;
        }
        // The last event takes up the rest through the length of one of its texts.
        string last = Bodies.Event("u1", "GameEvent", n);
        // The 1 is the comma before the last event.
        int pad = chars - sb.Length - 1 - last.Length;
        sb.Append(',').Append(last.Replace("\"m_event\":\"Jump\"", "\"m_event\":\"Jump" + new string('j', pad) + "\""));
        // Also catches a change in the event body: without the "Jump" text the replacement does
        // nothing and the length falls short.
        Assert.Equal(chars, sb.Length);
        // Counts the padded event, which the loop did not.
        return (sb.ToString(), n + 1);
    }

    [Fact]
    public async Task TheLargestOfflineFileIsStoredAndOneCharacterMoreIsTooLarge()
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        var (file, events) = OfflineFile(FILE_CHARS);
        var (status, text) = await server.Client.PostAsync("InsertAnalytics.php", "[" + file + "]");
        // The reply is cut to 200 characters to keep the failure message readable.
        Assert.True(status == 200, $"{status}: {text[..Math.Min(200, text.Length)]}");
        var reply = JsonDocument.Parse(text).RootElement;
        Assert.Equal(events, reply.GetProperty("m_accepted").GetInt32());
        Assert.Equal(0, reply.GetProperty("m_rejected").GetInt32());

        var before = await server.Store.CountAsync(default);
        Assert.Equal(events, before.AnalyticsEvents);
        (status, text) = await server.Client.PostAsync("InsertAnalytics.php", "[" + file + " ]");
        // The added space leaves the JSON valid, so the size alone is the reason for the refusal.
        Assert.Equal(413, status);
        Assert.Contains("Request Entity Too Large", text);
        // Compares the whole set of counts: a refused request must not leave an event or a batch
        // behind.
        Assert.Equal(before, await server.Store.CountAsync(default));
    }

    [Fact]
    public async Task UnreadableEventsAreCountedAsRejectedAndTheBatchStillSucceeds()
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        string Good(int n) => Bodies.Event("u1", "DesignEvent", n);
        // The first batch holds two good events and three bad ones: a numeric user ID, a bare
        // string and an unknown type. The second breaks off 40 characters into its second event,
        // so the first is kept and the broken rest counts as one. Text that is no JSON at all
        // counts as one rejected, and an empty list as none.
        string[] cases =
        [
            "[" + Good(1) + ",{\"m_userID\":5,\"m_type\":\"GameEvent\"},\"just text\",{\"m_userID\":\"u1\",\"m_type\":\"NoSuchEvent\"}," + Good(2) + "]",
            "[" + Good(3) + "," + Good(4)[..40],
            "not json at all",
            "[]",
        ];
        (int accepted, int rejected)[] expected = [(2, 3), (1, 1), (0, 1), (0, 0)];
        long events = 0;
        for (int i = 0; i < cases.Length; i++)
        {
            var (status, text) = await server.Client.PostAsync("InsertAnalytics.php", cases[i], GameClient.SecretOf("u1"));
            // An error status would make the game keep the batch and send it again, bad events
            // included, so rejected events still get a 200.
            Assert.Equal(200, status);
            var reply = JsonDocument.Parse(text).RootElement;
            Assert.Equal(expected[i], (reply.GetProperty("m_accepted").GetInt32(), reply.GetProperty("m_rejected").GetInt32()));
            events += expected[i].accepted;
        }
        var counts = await server.Store.CountAsync(default);
        Assert.Equal(events, counts.AnalyticsEvents);
        // A request counts as a batch even if nothing in it was accepted: four batches here, but
        // three events.
        Assert.Equal(cases.Length, counts.AnalyticsBatches);
    }

    [Fact]
    public async Task MaintenanceIsPlainTextAndWritesAreNotAcknowledged()
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, new Dictionary<string, string> { ["Hopdown:Maintenance"] = "true" });
        var c = server.Client;
        // Requests that only read get the notice with status 200, while the writes below get the
        // same text with 503.
        Assert.Equal((200, "Maintenance"), await c.PostAsync("GetChallenge.php", Bodies.Challenge("u1", true)));
        Assert.Equal((200, "Maintenance"), await c.PostAsync("GetLeaderboards.php", Bodies.Leaderboard("u1")));
        // A write answered as success would make the game drop it; an error makes it keep it.
        Assert.Equal((503, "Maintenance"), await c.PostAsync("InsertScript.php", Bodies.Run("u1", "Meadow", 1, 1)));
        Assert.Equal((503, "Maintenance"), await c.PostAsync("InsertAnalytics.php", "[" + Bodies.Event("u1", "GameEvent", 1) + "]"));
        var counts = await server.Store.CountAsync(default);
        Assert.Equal((0, 0), (counts.Runs, counts.AnalyticsEvents));
    }

    /// <summary>A settings source switched by the test, reloading as an edited settings file does.</summary>
    private sealed class SwitchedSettings : Microsoft.Extensions.Configuration.ConfigurationProvider, Microsoft.Extensions.Configuration.IConfigurationSource
    {
        /// <summary>
        /// Source and provider are one object, so the instance the test holds is the one the server
        /// reads from.
        /// </summary>
        public Microsoft.Extensions.Configuration.IConfigurationProvider Build(Microsoft.Extensions.Configuration.IConfigurationBuilder builder) => this;

        public void SetMaintenance(bool on)
        {
            Data["Hopdown:Maintenance"] = on ? "true" : "false";
            // Has to come after the value is set, because listeners read the settings again when
            // this signal arrives.
            OnReload();
        }
    }

    [Fact]
    public async Task MaintenanceFollowsTheSettingsWithoutARestart()
    {
        var source = new SwitchedSettings();
        // Sources added later override earlier ones for the same key, so the switch wins over any
        // other maintenance setting. Until it is first set it holds no value and overrides
        // nothing.
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, configure: b => ((Microsoft.Extensions.Configuration.IConfigurationBuilder)b.Configuration).Add(source));
        var c = server.Client;
        Assert.NotEqual("Maintenance", (await c.PostAsync("GetLeaderboards.php", Bodies.Leaderboard("u1"))).text);
        source.SetMaintenance(true);
        Assert.Equal((200, "Maintenance"), await c.PostAsync("GetLeaderboards.php", Bodies.Leaderboard("u1")));
        source.SetMaintenance(false);
        Assert.NotEqual("Maintenance", (await c.PostAsync("GetLeaderboards.php", Bodies.Leaderboard("u1"))).text);
    }

    [Fact]
    public async Task ChallengeRepliesCarryTheVersionFlagsOfTheVersionList()
    {
        // The number in each key is the index in the version list, which also fixes the order in
        // versions.json.
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, new Dictionary<string, string>
        {
            ["Hopdown:Versions:0:version"] = "0.0.1",
            ["Hopdown:Versions:0:status"] = "forceUpdate",
            ["Hopdown:Versions:0:updateText"] = "Please update",
            ["Hopdown:Versions:1:version"] = "0.0.2",
            ["Hopdown:Versions:1:status"] = "ok",
            ["Hopdown:Versions:1:apiAddress"] = "https://game.example/",
            ["Hopdown:LatestVersion"] = "0.0.3",
        });
        var c = server.Client;
        // Returns the supported flag, then the latest flag, for a game that reports the given
        // version.
        async Task<(bool, bool)> Flags(string version)
        {
            var reply = JsonDocument.Parse((await c.PostAsync("GetChallenge.php", Bodies.Challenge("u1", false, version))).text).RootElement;
            return (reply.GetProperty("m_supportedVersion").GetBoolean(), reply.GetProperty("m_isLatestVersion").GetBoolean());
        }
        // forceUpdate makes a version unsupported.
        Assert.Equal((false, false), await Flags("0.0.1"));
        Assert.Equal((true, false), await Flags("0.0.2"));
        // This version is missing from the list and is supported all the same; it is the latest
        // because it equals LatestVersion.
        Assert.Equal((true, true), await Flags("0.0.3"));

        using var http = new HttpClient { BaseAddress = server.Address };
        var list = JsonDocument.Parse(await http.GetStringAsync("versions.json")).RootElement;
        Assert.Equal("forceUpdate", list[0].GetProperty("status").GetString());
        Assert.Equal("Please update", list[0].GetProperty("updateText").GetString());
        Assert.False(list[0].TryGetProperty("apiAddress", out _), "an unset address is left out, not sent as null");
        Assert.Equal("https://game.example/", list[1].GetProperty("apiAddress").GetString());
    }

    [Fact]
    public async Task TheChallengeChangesAtUtcMidnightAndRunsOfTheDayBeforeStillCount()
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        var c = server.Client;
        // One second before midnight UTC. The next setting is two seconds later, on the following
        // day.
        server.Clock.Now = new DateTimeOffset(2026, 6, 15, 23, 59, 59, TimeSpan.Zero);
        // Clone detaches the element from its JsonDocument, so it can be used later without
        // keeping the document.
        var first = JsonDocument.Parse((await c.PostAsync("GetChallenge.php", Bodies.Challenge("u1", false))).text).RootElement.Clone();
        server.Clock.Now = new DateTimeOffset(2026, 6, 16, 0, 0, 1, TimeSpan.Zero);
        var second = JsonDocument.Parse((await c.PostAsync("GetChallenge.php", Bodies.Challenge("u1", false))).text).RootElement.Clone();
        Assert.NotEqual(first.GetProperty("m_seed").GetInt32(), second.GetProperty("m_seed").GetInt32());
        // The midnight that ends the second day, not the one that has just passed.
        Assert.Equal("2026-06-17T00:00:00.000Z", second.GetProperty("m_nextChallengeTime").GetString());
        // A run of yesterday's challenge that ends after midnight is taken.
        var (status, _) = await c.PostAsync("InsertScript.php", Bodies.Run("u1", first.GetProperty("m_world").GetString()!, first.GetProperty("m_seed").GetInt32(), 5));
        // The run carries the first day's world and seed while the server's clock already stands
        // on the second day.
        Assert.Equal(200, status);
    }
}
