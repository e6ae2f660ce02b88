using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Game.Core;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

/// <summary>The install secret travels in a header of every game-server request, is kept in the preferences and never logged; a run upload carries its key.</summary>
public class InstallSecretClientTests
{
    private const string SERVER = "http://127.0.0.1:5999/";

    [Fact]
    public void EveryPostCarriesTheKeptSecretAndARunUploadItsKey()
    {
        using var log = new LogCapture(LogType.Info);
        using var f = new OnlineClientFixture();
        f.Fake.Reply("InsertScript.php", "{\"m_replayID\":1}").Reply("versions.json", "[]");
        var scene = f.Scene();
        scene.Run.m_gameMode = GameMode.CHALLENGE;
        var r = scene.Replays;
        r.m_serverURL = SERVER;
        r.StartNewReplay();
        r.SaveReplay();
        WebRequests.Current.Get(SERVER + "versions.json");
        f.Host.Frames(2);

        string secret = Preferences.GetString(ReplayManager.INSTALL_SECRET_KEY);
        Assert.True(secret.Length >= 43, secret.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var upload = Assert.Single(f.Fake.Sent, m => m.Url.AbsolutePath.EndsWith("InsertScript.php", StringComparison.Ordinal));
        var headers = upload.Headers!.ToDictionary(h => h.Key, h => h.Value);
        Assert.Equal(secret, headers[ReplayManager.INSTALL_SECRET_HEADER]);
        Assert.Equal(ReplayManager.GetRunKey(upload.FormData!), headers[ReplayManager.RUN_KEY_HEADER]);
        Assert.DoesNotContain(secret, upload.FormData!, StringComparison.Ordinal);
        Assert.Null(Assert.Single(f.Fake.Sent, m => m.Method == "GET").Headers);
        Assert.DoesNotContain(log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        // The same record always has the same key (a repeat is known); another record has another.
        Assert.Equal(ReplayManager.GetRunKey("{\"a\":1}"), ReplayManager.GetRunKey("{\"a\":1}"));
        Assert.NotEqual(ReplayManager.GetRunKey("{\"a\":1}"), ReplayManager.GetRunKey("{\"a\":2}"));
        Assert.Equal(secret, ReplayManager.GetInstallSecret());
    }
}
