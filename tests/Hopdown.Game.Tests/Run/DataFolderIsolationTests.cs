using Hopdown.Engine.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Run;

/// <summary>
/// Each booted game of a test starts on a data folder of its own, as a fresh install does: an
/// offline analytics file an earlier test's game left (events of other user ids) would be posted
/// by the next game that meets a server, and the server would count every id in it as a new
/// player from this address, refusing the test's own players once the hour's allowance is spent.
/// </summary>
public sealed class DataFolderIsolationTests
{
    private static void LeaveOfflineEvents() =>
        ReplayManager.SaveEventsToTextFile(Enumerable.Range(0, 3).Select(i => (AnalyticsEvent)new DesignEvent { m_userID = "ID_EARLIER_" + i, m_eventName = "Earlier" }).ToList());

    [Fact]
    public void AGameDoesNotFindTheOfflineEventsAnEarlierTestsGameLeft()
    {
        LeaveOfflineEvents();
        Assert.True(File.Exists(ReplayManager.GetOfflineFilePath()));
        string shared = ReplayManager.GetOfflineFilePath();
        try
        {
            using (var f = new RunFixture())
            {
                Assert.False(File.Exists(ReplayManager.GetOfflineFilePath()), "the booted game found the earlier game's offline file");
                LeaveOfflineEvents();
            }
            using (new TempPreferences())
                Assert.False(File.Exists(ReplayManager.GetOfflineFilePath()), "the next test's game found the earlier game's offline file");
            Assert.Equal(shared, ReplayManager.GetOfflineFilePath());
        }
        finally
        {
            File.Delete(shared);
        }
    }
}
