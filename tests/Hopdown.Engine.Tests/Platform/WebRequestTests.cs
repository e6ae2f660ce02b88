/*
 * Checks how web requests end, which addresses they may go to, and how replies are read. WebGame
 * joins a headless host to a WebRequests service over a chosen transport and makes it the current
 * one for the length of a test. Scripted replies come from a fake transport, with time moved by
 * running frames; one test uses the real HTTP transport against TinyServer, which answers on the
 * loopback from other threads. A reply is handed back while the host runs frames, so a test
 * subscribes after the call and runs the host before it looks at the result.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Tests.Core;

namespace Hopdown.Engine.Tests.Platform;

public class WebRequestTests
{
    private const string SERVER = "https://hopdown.test/api/";

    /// <summary>A headless game whose requests go to <paramref name="transport"/>; the offline service comes back afterwards.</summary>
    private sealed class WebGame : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the service that was
        /// current before Web replaces it.
        /// </summary>
        private readonly WebRequests m_previous = WebRequests.Current;
        public HeadlessHost Host { get; } = new();
        public WebRequests Web { get; }

        public WebGame(IWebTransport transport)
        {
            Web = new WebRequests(transport);
            WebRequests.Current = Web;
        }

        public void Dispose()
        {
            Host.Dispose();
            WebRequests.Current = m_previous;
        }
    }

    /// <summary>
    /// The pairs round a limit matter most. With a cap of 1000 bytes, a reply of 1000 succeeds and
    /// 1001 is too large; with a ten-second time-out, a reply after 9.5 succeeds and one after 10.5
    /// fails. Code 0 means that no reply came, while a reply that is too large keeps its 200 but
    /// gives no text.
    /// </summary>
    public static TheoryData<string, WebRequestState, string?, int, string> Endings => new()
    {
        // script, state, error, response code, text
        { "ok", WebRequestState.Succeeded, null, 200, "{\"m_seed\":7}" },
        { "server-error", WebRequestState.Failed, "HTTP/1.1 500 Internal Server Error", 500, "oops" },
        { "too-large-for-the-server", WebRequestState.Failed, "HTTP/1.1 413 Request Entity Too Large", 413, "" },
        { "no-connection", WebRequestState.Failed, "Connection refused", 0, "" },
        { "declared-too-large", WebRequestState.TooLarge, "Reply larger than 1000 bytes", 200, "" },
        { "streams-too-large", WebRequestState.TooLarge, "Reply larger than 1000 bytes", 200, "" },
        { "exactly-the-cap", WebRequestState.Succeeded, null, 200, new string('x', 1000) },
        { "never-answers", WebRequestState.TimedOut, "Request timeout", 0, "" },
        { "answers-late", WebRequestState.TimedOut, "Request timeout", 0, "" },
        { "answers-in-time", WebRequestState.Succeeded, null, 200, "late" },
        { "unscripted", WebRequestState.Failed, "No scripted answer for https://hopdown.test/api/unscripted", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EveryRequestEndsInOneStateHandedBackAtTheFramesHandBackPoint(string script, WebRequestState state, string? error, int code, string text)
    {
        // Each script name is the last part of the address that the test posts to. The name
        // unscripted has no entry here, so that row gets the transport's own failure.
        var fake = new FakeWebTransport()
            .Reply("ok", "{\"m_seed\":7}")
            .Reply("server-error", "oops", 500)
            .Reply("too-large-for-the-server", "", 413)
            .Fail("no-connection", "Connection refused")
            .ReplyOfLength("declared-too-large", 1001)
            .ReplyOfLength("streams-too-large", 50_000_000, declare: false)
            .ReplyOfLength("exactly-the-cap", 1000)
            .Hang("never-answers")
            .Reply("answers-late", "late", delay: 10.5)
            .Reply("answers-in-time", "late", delay: 9.5);
        using var game = new WebGame(fake);
        game.Web.MaxReplyBytes = 1000;

        var request = game.Web.PostForm(SERVER + script, "{}");
        int ends = 0;
        request.Completed += _ => ends++;
        Assert.False(request.IsDone); // never inside the call that sends it
        // At 60 frames a second this is twelve seconds, which is past both the ten-second time-out
        // and the 10.5-second reply.
        Assert.True(game.Host.RunUntil(() => request.IsDone, 60 * 12));

        Assert.Equal((state, error, code, text), (request.State, request.Error, request.ResponseCode, request.Text));
        // Another twelve seconds give a late reply time to come in; it must not raise Completed
        // again or leave anything pending.
        game.Host.Frames(60 * 12);
        Assert.Equal(1, ends);
        Assert.Equal(0, game.Web.PendingCount);
        Assert.Equal(0, fake.WaitingCount);
    }

    [Fact]
    public void TheTimeoutIsASettingOfTenSecondsOfRealTime()
    {
        using var game = new WebGame(new FakeWebTransport().Hang("slow"));
        Assert.Equal(10.0, game.Web.TimeoutSeconds);
        var tenSeconds = game.Web.Get(SERVER + "slow");
        // Changed after the first request was made: that one keeps its ten seconds and only the
        // second gets two, so the limit is taken when a request is made.
        game.Web.TimeoutSeconds = 2;
        var twoSeconds = game.Web.Get(SERVER + "slow");
        Time.TimeScale = 0f; // a paused game still times its requests out
        game.Host.Seconds(2.05);
        Assert.Equal(WebRequestState.TimedOut, twoSeconds.State);
        Assert.False(tenSeconds.IsDone);
        game.Host.Seconds(8);
        Assert.Equal(WebRequestState.TimedOut, tenSeconds.State);
    }

    private sealed class Owner : Component
    {
        public readonly List<string> m_log = new();

        public IEnumerator Fetch(WebRequest request)
        {
            m_log.Add("sent");
            // The request is tied to this wait: when its result is handed back the routine goes
            // on, and when the routine is stopped here the request is cancelled.
            yield return request.Wait();
            m_log.Add($"{request.State} at {Time.FrameCount}");
        }
    }

    [Fact]
    public void AWaitingRoutineGoesOnInTheFrameTheReplyIsHandedBackAndStoppingItCancelsTheRequest()
    {
        var fake = new FakeWebTransport().Reply("quick", "hi", delay: 0.5).Hang("slow");
        using var game = new WebGame(fake);
        var owner = new GameObject("Screen").AddComponent<Owner>();
        var quick = game.Web.Get(SERVER + "quick");
        int handedBackAt = -1;
        quick.Completed += _ => handedBackAt = Time.FrameCount;
        owner.StartCoroutine(owner.Fetch(quick));
        game.Host.RunUntil(() => owner.m_log.Count == 2);
        Assert.Equal($"Succeeded at {handedBackAt}", owner.m_log[1]);

        var slow = game.Web.PostForm(SERVER + "slow", "{\"m_userID\":\"ID_L\"}");
        owner.StartCoroutine(owner.Fetch(slow));
        game.Host.Frames(5);
        owner.GameObject.SetActive(false); // the screen closes: its routine stops
        // Checked with no frame in between, so stopping the routine must cancel the request at
        // once.
        Assert.Equal(WebRequestState.Cancelled, slow.State);
        Assert.Equal("Request aborted", slow.Error);
        game.Host.Frames(2);
        Assert.Equal(0, fake.WaitingCount); // the transport was told to give up too
        Assert.Equal(3, owner.m_log.Count);
    }

    [Fact]
    public void ARefusedAddressIsNeverSentAndAThrowingHandlerHarmsNoOne()
    {
        var fake = new FakeWebTransport().Reply("", "anything");
        using var game = new WebGame(fake);
        using var log = new LogLines();
        var refused = game.Web.PostForm("http://hopdown.example/GetChallenge.php", "{}");
        var bare = game.Web.PostForm("GetChallenge.php", "{}"); // no server address yet
        int later = 0;
        // A plain event call would stop at the first handler that throws. The counting handler is
        // added after this one, so its count of 1 shows that handlers are called one by one with
        // the exception held back.
        refused.Completed += _ => throw new InvalidOperationException("handler bug");
        refused.Completed += _ => later++;
        // A refused request also ends in a frame and not inside PostForm, which is why handlers
        // added after the call still hear of it.
        game.Host.Frame();
        Assert.Equal(WebRequestState.Refused, refused.State);
        Assert.Equal(WebRequestState.Refused, bare.State);
        Assert.StartsWith("Refused address: ", refused.Error);
        Assert.Equal(1, later);
        Assert.Empty(fake.Sent);
        Assert.Contains(log.Lines, l => l.StartsWith("Web request refused, POST http://hopdown.example/GetChallenge.php", StringComparison.Ordinal));
    }

    [Fact]
    public void EndingTheGameAbortsWhatIsStillUnderWay()
    {
        var fake = new FakeWebTransport().Hang("slow");
        WebRequest request;
        using (var game = new WebGame(fake))
        {
            request = game.Web.Get(SERVER + "slow");
            game.Host.Frames(3);
        }
        Assert.Equal(WebRequestState.Cancelled, request.State);
        Assert.Equal(0, MainThread.PendingCount);
    }

    /// <summary>
    /// Plain http passes only for the loopback: the host localhost itself, 127.x.x.x and ::1. A
    /// name that merely begins with localhost, or an address in the local network, does not count.
    /// Other schemes, relative paths, and https addresses with characters such as ;, $, |, &amp;,
    /// quotes, spaces or line breaks are refused too.
    /// </summary>
    public static TheoryData<string, bool> ServerAddresses => new()
    {
        { "https://hopdown.example/api/", true },
        { "HTTPS://Hopdown.Example:8443/api/GetChallenge.php?v=1", true },
        { "http://hopdown.example/api/", false },
        { "http://127.0.0.1:8080/", true },
        { "http://127.4.5.6/", true },
        { "http://localhost:5000/api/", true },
        { "http://[::1]:5000/", true },
        { "http://localhost.hopdown.example/", false },
        { "http://192.168.1.20/", false },
        { "ftp://hopdown.example/list.json", false },
        { "file:///etc/passwd", false },
        { "/etc/passwd", false },
        { "javascript:alert(1)", false },
        { "GetChallenge.php", false },
        { "", false },
        { "https://hopdown.example/a;reboot", false },
        { "https://hopdown.example/$(reboot)", false },
        { "https://hopdown.example/`id`", false },
        { "https://hopdown.example/a|sh", false },
        { "https://hopdown.example/a&b", false },
        { "https://hopdown.example/a b", false },
        { "https://hopdown.example/a\nb", false },
        { "https://hopdown.example/\"", false },
    };

    [Theory]
    [MemberData(nameof(ServerAddresses))]
    public void ServersAreHttpsOrLoopbackHttp(string address, bool allowed) =>
        Assert.Equal(allowed, Addresses.IsAllowedServer(address, out _));

    /// <summary>
    /// Unlike server addresses, links may use plain http to a host that is not the loopback. The
    /// last row shows that text before the scheme, here a dash, is refused as well.
    /// </summary>
    [Theory]
    [InlineData("https://hopdown.example/privacy", true)]
    [InlineData("http://hopdown.example/", true)]
    [InlineData("https://play.google.com/store/apps/details?id=com.hopdown.game", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///home/player/.bashrc", false)]
    [InlineData("mailto:hi@hopdown.example", false)]
    [InlineData("hopdown.example", false)]
    [InlineData("https://hopdown.example/x;rm -rf ~", false)]
    [InlineData("https://hopdown.example/'$HOME'", false)]
    [InlineData("-https://hopdown.example", false)]
    public void LinksAreHttpOrHttpsWithoutShellCharacters(string address, bool allowed) =>
        Assert.Equal(allowed, Addresses.IsAllowedLink(address, out _));

    // ---- a real server on the loopback --------------------------------------------------------

    /// <summary>Answers each connection with the reply for its request line; keeps what it was sent.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so runs side by side do not clash.
        /// </summary>
        private readonly TcpListener m_listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly Func<string, string, byte[]> m_answer;
        public readonly List<(string head, string body)> m_received = new();

        public TinyServer(Func<string, string, byte[]> answer)
        {
            m_answer = answer;
            m_listener.Start();
            _ = Task.Run(Serve);
        }

        public string Address => $"http://127.0.0.1:{((System.Net.IPEndPoint)m_listener.LocalEndpoint).Port}/";

        private async Task Serve()
        {
            while (true)
            {
                TcpClient client;
                // Dispose stops the listener, which makes the waiting accept throw; that is how
                // this loop ends.
                try { client = await m_listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is ObjectDisposedException or SocketException) { return; }
                _ = Task.Run(() => Handle(client));
            }
        }

        private void Handle(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Reads byte by byte up to the blank line that ends the head, so that no byte of
                // the body is taken with it.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    int b = stream.ReadByte();
                    if (b < 0) return;
                    head.Append((char)b);
                }
                var headText = head.ToString();
                // Stays 0 when the head has no Content-Length, as with a plain GET; the body is
                // then empty and nothing more is read.
                int length = 0;
                foreach (var line in headText.Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                var body = new byte[length];
                // A read may return fewer bytes than asked for, so the counts are added up until
                // the declared length is reached.
                for (int read = 0; read < length;) read += stream.Read(body, read, length - read);
                var bodyText = Encoding.UTF8.GetString(body);
                lock (m_received) m_received.Add((headText, bodyText));
                try { stream.Write(m_answer(headText.Split(' ')[1], bodyText)); }
                catch (IOException) { } // the client hung up (an oversize reply it stopped reading)
            }
        }

        public void Dispose() => m_listener.Stop();
    }

    /// <summary>
    /// Builds a whole HTTP reply. Without a declared length the client learns the end only from the
    /// closed connection, so a cap on the size has to be kept by counting while it reads.
    /// </summary>
    private static byte[] Http(int code, string reason, string body, bool declareLength = true)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nConnection: close\r\n"
            + (declareLength ? $"Content-Length: {bytes.Length}\r\n" : "") + "\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. bytes];
    }

    [Fact]
    public void ALoopbackServerGetsTheFormFieldAndItsRepliesAreReadUpToTheCap()
    {
        using var server = new TinyServer((path, body) => path switch
        {
            "/GetChallenge.php" => Http(200, "OK", "{\"echo\":" + body.Length + "}"),
            "/versions.json" => Http(200, "OK", "[{\"version\":\"0.0.1\",\"status\":\"ok\"}]"),
            "/huge" => Http(200, "OK", new string('x', 300_000), declareLength: false),
            _ => Http(404, "Not Found", "no such script"),
        });
        using var game = new WebGame(new HttpWebTransport());
        game.Web.MaxReplyBytes = 100_000;
        game.Web.TimeoutSeconds = 300; // the headless clock runs ahead of the real one: no time-out on a slow machine
        // The space, & and = have a meaning in form data, so the body is right only if the value
        // is escaped.
        string json = "{\"m_userID\":\"ID_L 1&2=3\",\"m_version\":\"0.0.1\"}";
        var post = game.Web.PostForm(server.Address + "GetChallenge.php", json);
        var get = game.Web.Get(server.Address + "versions.json");
        var missing = game.Web.PostForm(server.Address + "Nope.php", "{}");
        var huge = game.Web.Get(server.Address + "huge");
        // 18000 frames are 300 seconds at 60 a second, the same as the time-out; with a pause of
        // about a millisecond or more in each, the server has some eighteen real seconds to
        // answer.
        Assert.True(game.Host.RunUntil(() =>
        {
            Thread.Sleep(1); // the server answers in real time, the headless clock runs ahead
            return post.IsDone && get.IsDone && missing.IsDone && huge.IsDone;
        }, 18000));

        Assert.Equal((WebRequestState.Succeeded, 200), (post.State, post.ResponseCode));
        Assert.Equal((WebRequestState.Succeeded, "[{\"version\":\"0.0.1\",\"status\":\"ok\"}]"), (get.State, get.Text));
        Assert.Equal((WebRequestState.Failed, "HTTP/1.1 404 Not Found", "no such script"), (missing.State, missing.Error, missing.Text));
        Assert.Equal(WebRequestState.TooLarge, huge.State);

        (string head, string body) sent;
        lock (server.m_received) sent = server.m_received.Single(r => r.head.StartsWith("POST /GetChallenge.php", StringComparison.Ordinal));
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", sent.head);
        // EscapeDataString writes a space as %20, while form data uses +; a + in the value itself
        // would become %2B, so the two cannot be confused.
        Assert.Equal("data=" + Uri.EscapeDataString(json).Replace("%20", "+"), sent.body);
        Assert.Equal("{\"echo\":" + sent.body.Length + "}", post.Text);
    }
}

/// <summary>Keeps the log lines written while it lives.</summary>
internal sealed class LogLines : IDisposable
{
    public readonly List<string> Lines = new();

    /// <summary>
    /// Delegates made from the same method and object are equal, so the -= in Dispose takes off
    /// what is added here.
    /// </summary>
    public LogLines() => Log.MessageReceived += OnLine;

    private void OnLine(string message, LogType type, string stack) => Lines.Add(message);

    public void Dispose() => Log.MessageReceived -= OnLine;
}
