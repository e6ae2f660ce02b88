using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Online;

/// <summary>
/// The developer's replay viewer (with the developer option) against the real game server on
/// loopback: a run the game stored is found by its world, attempt number, version and state, and
/// plays as a ghost on its own world and seed.
/// </summary>
public sealed class ReplayViewerEndToEndTests : IAsyncLifetime
{
    private const int ATTEMPT = 2;
    private readonly LoopbackServer m_server = new();
    private string Url => m_server.Address;

    public Task InitializeAsync() => m_server.StartAsync("viewer");

    public Task DisposeAsync() => m_server.StopAsync();

    [Fact]
    public void TheViewerPlaysARunTheServerStoredForTheTypedAttempt()
    {
        var previous = WebRequests.Current;
        WebRequests.Current = LoopbackWeb.Create();
        Application.IsDevelopmentBuild = true;
        try
        {
            using var f = new RunFixture(beforeBoot: () =>
            {
                Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 1);
                Assert.True(ServerAddress.SetPlayerAddress(Url, out _));
            });
            Assert.True(f.Until(() => WebRequests.Current.PendingCount == 0), "requests from the boot never ended");

            // A run of the world's third attempt is stored by the game itself, as the run of a won friend challenge is.
            int seed = WorldInfo.GetRandomSeed("Fixture0", ATTEMPT);
            var replays = ReplayManager.Instance!;
            f.Run.StartGame(f.Run.GetWorld("Fixture0")!, seed);
            Assert.True(f.Until(() => f.Run.GetIsWorldActive()), "the world never showed");
            f.Host.Frames(20);
            replays.MarkRecordingForReport();
            replays.SaveReplay();
            Assert.True(f.Until(() => replays.m_replayInfo.Count == 1 && WebRequests.Current.PendingCount == 0), "the run was not stored");
            f.Restart();

            // The developer's viewer: world, attempt typed in its field, the win state ticked, download.
            var viewer = ReplayViewer.Instance!;
            var panel = viewer.m_disableParent!;
            GameObject.Find("ReplayViewerButton")!.GetComponentInChildren<Button>()!.OnClick.Invoke();
            Assert.True(panel.ActiveSelf, "the developer's button did not open the viewer");
            panel.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == "World_Fixture0").OnClick.Invoke();
            viewer.m_attemptsInput!.Text = ATTEMPT.ToString(System.Globalization.CultureInfo.InvariantCulture);
            panel.GetComponentsInChildren<Toggle>(includeInactive: true).Single(t => t.GameObject.Name == "Toggle_" + ReplayCompletionState.WIN).IsOn = true;
            panel.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == "GetData").OnClick.Invoke();
            Assert.True(f.Until(() => ReplayViewer.GetIsInReplay() && f.Run.GetIsWorldActive()), "the viewer never played the stored run");
            Assert.Equal(ATTEMPT, viewer.m_attempts);
            Assert.False(panel.ActiveSelf);
            Assert.Equal(("Fixture0", seed), (f.Run.GetLocationName(), f.Run.GetSeed()));
            Assert.True(f.Until(() => ReplayManager.Instance!.m_players.Count == 1), "no ghost ran the stored run");
        }
        finally
        {
            Application.IsDevelopmentBuild = false;
            ReplayManager.s_sendAnalytics = false;
            ReplayManager.s_queuedEvents.Clear();
            WebRequests.Current = previous;
        }
    }
}
