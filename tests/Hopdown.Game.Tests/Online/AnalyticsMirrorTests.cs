/*
 * Checks the game's own copy of its analytics: ReplayManager queues events in a static list, posts
 * them in batches, and falls back to a text file when a post fails or no server is known. Tests
 * create the scene, usually set a server address, send events and advance host frames or seconds,
 * then inspect the queue, the fake transport's requests and the file. The file holds JSON objects
 * joined by commas without the surrounding brackets. That lets a batch be appended at the end, and
 * is why the tests add brackets before parsing.
 */
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

public class AnalyticsMirrorTests
{
    /// <summary>
    /// Nothing has to listen at this address, because the fixture's fake transport answers the
    /// requests. Setting it only makes the manager regard a server as known.
    /// </summary>
    private const string SERVER = "http://127.0.0.1:9/";

    /// <summary>
    /// Numbers the names from 0 on every call, so two calls repeat names; tests that care about
    /// identity look at other fields.
    /// </summary>
    private static void Events(ReplayManager r, int count)
    {
        for (int i = 0; i < count; i++) r.SendDesignEvent("Test:Event:" + i);
    }

    private static int ArrayLength(string json) => JsonNode.Parse(json).Count;

    /// <summary>
    /// A batch is five events: four stay queued over two frames, and the fifth makes the post go
    /// out on the next frame. A smaller remainder waits for the timer, so nothing new is posted
    /// after 29 seconds, but it is after 29 + 1.5 = 30.5.
    /// </summary>
    [Fact]
    public void FiveEventsGoOutAfterTheFrameAndFourWaitForTheThirtySecondTimer()
    {
        using var f = new OnlineClientFixture();
        f.Fake.Reply("InsertAnalytics.php", "{\"m_accepted\":5}");
        var r = f.Scene().Replays;
        r.m_serverURL = SERVER;

        Events(r, 4);
        f.Host.Frames(2);
        Assert.Empty(f.Posts("InsertAnalytics.php"));
        Events(r, 1);
        f.Host.Frame();
        var first = Assert.Single(f.Posts("InsertAnalytics.php"));
        Assert.Equal(5, ArrayLength(first.FormData!));
        Assert.Empty(ReplayManager.s_queuedEvents);

        Events(r, 4);
        f.Host.Seconds(29);
        Assert.Single(f.Posts("InsertAnalytics.php"));
        f.Host.Seconds(1.5);
        Assert.Equal(2, f.Posts("InsertAnalytics.php").Count);
        Assert.Equal(4, ArrayLength(f.Posts("InsertAnalytics.php")[1].FormData!));
    }

    [Fact]
    public void EventsCarryTheSharedMembersFirstAndTheEventCountGrowsAcrossLaunches()
    {
        using var f = new OnlineClientFixture();
        var r = f.Scene().Replays;
        r.SendResourceEvent(ResourceFlowType.SINK, "Coins", 10, "hat", "Hat:Fez");
        r.SendGameEvent("Ghost", "Pop", 3);
        var node = JsonNode.Parse(JsonRecord.ToJson(ReplayManager.s_queuedEvents[0]));
        // Member order is part of the check: the members common to events precede those that
        // belong to a resource event, such as m_flowType and m_amount.
        Assert.Equal(["m_userID", "m_versionID", "m_type", "m_locationName", "m_sessionCount", "m_runCount", "m_locationCount",
            "m_eventOffline", "m_eventCount", "m_clientTime", "m_gameMode", "m_flowType", "m_currency", "m_itemType", "m_itemID", "m_amount"],
            node.Members.Select(m => m.Key));
        Assert.Equal("ResourceEvent", node["m_type"].AsString);
        Assert.Equal("Sink", node["m_flowType"].AsString);
        Assert.Equal("Caverns", node["m_locationName"].AsString);
        // Counting starts at 0 and the stored preference holds the next number. After events 0 and
        // 1 it is 2, from which a later launch can continue.
        Assert.Equal([0, 1], ReplayManager.s_queuedEvents.Select(e => e.m_eventCount));
        Assert.Equal(2, Hopdown.Engine.Platform.Preferences.GetInt(ReplayManager.EVENT_COUNT_KEY));
    }

    /// <summary>
    /// Six events exceed a batch, an explicit flush is requested and 31 seconds pass the timer, so
    /// each route to a post is tried. Without consent the events are not even queued, and no
    /// offline file appears.
    /// </summary>
    [Fact]
    public void WithoutConsentNothingIsQueuedSentOrReportedAsAnError()
    {
        using var f = new OnlineClientFixture(consent: false);
        f.Fake.Reply("InsertAnalytics.php", "{}");
        var r = f.Scene().Replays;
        r.m_serverURL = SERVER;
        Events(r, 6);
        r.SendGameEvent("Ghost", "Spawn", 0);
        ReplayManager.SendErrorEvent(Hopdown.Engine.Platform.AnalyticsSeverity.Critical, "broken");
        r.FlushAnalyticsEvents();
        f.Host.Seconds(31);
        Assert.Empty(ReplayManager.s_queuedEvents);
        Assert.Empty(f.Fake.Sent);
        Assert.False(File.Exists(f.OfflineFile));
    }

    [Fact]
    public void FailedBatchesWaitInTheFileAndGoOutAsOneArrayAfterTheNextSuccess()
    {
        using var f = new OnlineClientFixture();
        var r = f.Scene().Replays;
        r.m_serverURL = SERVER;
        f.Fake.Fail("InsertAnalytics.php", "offline");
        Events(r, 5);
        f.Host.Frames(2);
        Events(r, 5);
        f.Host.Frames(2);
        string file = File.ReadAllText(f.OfflineFile);
        // The first byte must be the opening brace itself: a byte order mark or a bracket there
        // would spoil the array that is made by wrapping the text.
        Assert.Equal((byte)'{', File.ReadAllBytes(f.OfflineFile)[0]);
        Assert.Equal(10, ArrayLength("[" + file + "]"));
        Assert.All(JsonNode.Parse("[" + file + "]").Items, e => Assert.True(e["m_eventOffline"].AsBool));

        // Swaps in a transport that succeeds, as if the connection had returned. The live batch of
        // 5 goes first, and its success triggers the upload of the 10 stored events, after which
        // the file is deleted.
        var ok = new Hopdown.Engine.Platform.Web.FakeWebTransport().Reply("InsertAnalytics.php", "{}");
        Hopdown.Engine.Platform.Web.WebRequests.Current = new Hopdown.Engine.Platform.Web.WebRequests(ok);
        Events(r, 5);
        f.Host.Frames(3);
        Assert.Equal(2, ok.Sent.Count);
        Assert.Equal(5, ArrayLength(ok.Sent[0].FormData!));
        Assert.Equal(10, ArrayLength(ok.Sent[1].FormData!));
        Assert.False(File.Exists(f.OfflineFile));
    }

    [Fact]
    public void ABatchFailingWhileTheFileUploadsIsKeptWhenThatUploadSucceeds()
    {
        using var f = new OnlineClientFixture();
        var r = f.Scene().Replays;
        r.m_serverURL = SERVER;
        File.WriteAllText(f.OfflineFile, "{\"m_userID\":\"old\",\"m_type\":\"DesignEvent\"}");
        // The file's upload takes a while; a batch failing meanwhile is written as a failed batch is.
        f.Fake.Reply("InsertAnalytics.php", "{}", delay: 0.5);
        r.UploadTextFile();
        Assert.True(r.m_uploadingTextFile);
        // Written while the upload is still waiting for its delayed answer. Success may remove
        // only what was uploaded, so "old" must vanish and "new" must remain.
        ReplayManager.SaveEventsToTextFile([new DesignEvent { m_eventName = "new" }]);
        f.Host.Seconds(1);
        Assert.False(r.m_uploadingTextFile);
        string file = File.ReadAllText(f.OfflineFile);
        Assert.DoesNotContain("old", file);
        Assert.Contains("\"new\"", file);
    }

    /// <summary>
    /// The limit is inclusive: 16,000,000 characters are posted, one more is logged and thrown
    /// away. The file is gone in both cases, so the number of posts tells them apart. The content
    /// is not valid JSON, which does not stop the upload.
    /// </summary>
    [Theory]
    [InlineData(16_000_000, true)]
    [InlineData(16_000_001, false)]
    public void TheOfflineFileIsUploadedUpToItsLimitAndDeletedUnreadPastIt(int characters, bool uploaded)
    {
        using var f = new OnlineClientFixture();
        f.Fake.Reply("InsertAnalytics.php", "{}");
        var r = f.Scene().Replays;
        r.m_serverURL = SERVER;
        File.WriteAllText(f.OfflineFile, new string('x', characters));
        using var log = new LogCapture();
        r.UploadTextFile();
        f.Host.Frames(2);
        Assert.Equal(uploaded ? 1 : 0, f.Posts("InsertAnalytics.php").Count);
        Assert.False(File.Exists(f.OfflineFile));
        if (!uploaded) Assert.Contains(log.Lines, l => l.Contains("16000001 characters", StringComparison.Ordinal));
    }

    /// <summary>A batch appended to a large offline file costs the batch, not a read of the file; a file changed by someone else is counted again.</summary>
    [Fact]
    public void AppendingToTheOfflineFileDoesNotReadItBack()
    {
        using var f = new OnlineClientFixture();
        f.Scene();
        ReplayManager.SaveEventsToTextFile([new DesignEvent { m_eventName = new string('x', 4_000_000) }]);
        // Runs the append path once on the already large file, so that first-use costs are not
        // counted in the measurement that follows.
        ReplayManager.SaveEventsToTextFile([new DesignEvent { m_eventName = "warm" }]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ReplayManager.SaveEventsToTextFile([new DesignEvent { m_eventName = "small" }]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Reading the file back would build a string of 4 million characters, about 8 MB in
        // UTF-16, so a limit of 1 MB catches it with room to spare. The counter covers the current
        // thread only.
        Assert.True(allocated < 1_000_000, $"one small batch allocated {allocated} bytes");
        Assert.Contains("\"small\"", File.ReadAllText(f.OfflineFile), StringComparison.Ordinal);

        // Grown from outside to the limit: the next batch is refused, not appended past it.
        File.WriteAllText(f.OfflineFile, new string('x', ReplayManager.MAX_OFFLINE_CHARACTERS - 10));
        ReplayManager.SaveEventsToTextFile([new DesignEvent { m_eventName = "late" }]);
        Assert.DoesNotContain("late", File.ReadAllText(f.OfflineFile), StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns are the status, the body and whether the file survives. A 413 would come back on
    /// every retry, so the file is dropped; a 500 may pass, so it is kept; after a 200 its contents
    /// have been delivered.
    /// </summary>
    [Theory]
    [InlineData(413, "Request Entity Too Large", false)]
    [InlineData(500, "Internal Server Error", true)]
    [InlineData(200, "{}", false)]
    public void AFailedFileUploadKeepsTheFileUnlessTheServerCallsItTooLarge(int status, string body, bool kept)
    {
        using var f = new OnlineClientFixture();
        f.Fake.Reply("InsertAnalytics.php", body, status);
        var r = f.Scene().Replays;
        r.m_serverURL = SERVER;
        File.WriteAllText(f.OfflineFile, "{\"m_type\":\"DesignEvent\"}");
        r.UploadTextFile();
        f.Host.Frames(2);
        Assert.Equal(kept, File.Exists(f.OfflineFile));
    }

    [Fact]
    public void WithNoServerKnownFullBatchesGoToTheFileAndTheFileTakesNothingPastItsLimit()
    {
        using var f = new OnlineClientFixture();
        var r = f.Scene().Replays;
        Events(r, 5);
        f.Host.Frame();
        Assert.Empty(ReplayManager.s_queuedEvents);
        Assert.Equal(5, ArrayLength("[" + File.ReadAllText(f.OfflineFile) + "]"));

        // Leaves 10 characters below the limit of 16,000,000, too few for the batch. The five
        // events are dropped together and the length stays the same, so no part of the batch is
        // written.
        File.WriteAllText(f.OfflineFile, new string('x', 15_999_990));
        using var log = new LogCapture();
        Events(r, 5);
        f.Host.Frame();
        Assert.Equal(15_999_990, new FileInfo(f.OfflineFile).Length);
        Assert.Contains(log.Lines, l => l.StartsWith("Dropped 5 analytics events", StringComparison.Ordinal));
    }

    [Fact]
    public void QuitWritesTheQueueToTheFileOnceAndPostsNothing()
    {
        using var f = new OnlineClientFixture();
        f.Fake.Reply("InsertAnalytics.php", "{}");
        var scene = f.Scene();
        scene.Run.m_locationName = ReplayManager.HOUSE_LOCATION;
        var r = scene.Replays;
        r.m_serverURL = SERVER;
        Events(r, 2);
        f.Host.Loop.Quit();
        // Two events are fewer than a batch, so they are still queued at quit. The quit adds its
        // own two events behind them, and the order in the file shows that the queue was written
        // once, after those were added.
        var names = JsonNode.Parse("[" + File.ReadAllText(f.OfflineFile) + "]").Items.Select(e => e["m_eventName"].AsString).ToArray();
        Assert.Equal(["Test:Event:0", "Test:Event:1", "System:SessionEnd", "System:ApplicationQuit"], names);
        Assert.Empty(f.Fake.Sent);
    }
}
