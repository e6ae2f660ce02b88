using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Platform.Web;

/// <summary>A transport that answers on the game's clock (the fake); polled at each hand-back point before replies are handed back.</summary>
public interface IPolledWebTransport
{
    void Poll(double now);
}

/// <summary>
/// Starts web requests and hands their ends back on the main thread. Every address is checked
/// against <see cref="Addresses.IsAllowedServer"/> first (a refused one is never sent); the reply
/// is read up to <see cref="MaxReplyBytes"/> and a longer one is dropped unread as
/// <see cref="WebRequestState.TooLarge"/>; a request without its whole answer after
/// <see cref="TimeoutSeconds"/> of real time ends as <see cref="WebRequestState.TimedOut"/>.
/// Ends are handed back only by <see cref="Update"/>, which the frame's hand-back point
/// (<see cref="MainThread.RunPending"/>) calls, never from inside <see cref="Get"/> or
/// <see cref="PostForm"/>.
/// </summary>
public sealed class WebRequests
{
    public const double DEFAULT_TIMEOUT_SECONDS = 10.0;
    public const int DEFAULT_MAX_REPLY_BYTES = 8 * 1024 * 1024;

    private static WebRequests s_current = new(new OfflineWebTransport());

    /// <summary>The service the game uses; offline until a host installs a real one.</summary>
    public static WebRequests Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private readonly List<WebRequest> m_pending = new();
    private readonly ConcurrentQueue<(WebRequest request, Outcome outcome)> m_ended = new();

    public WebRequests(IWebTransport transport) => Transport = transport;

    public IWebTransport Transport { get; }

    /// <summary>Real seconds a request may take, from sending to the last byte of its reply.</summary>
    public double TimeoutSeconds { get; set; } = DEFAULT_TIMEOUT_SECONDS;

    /// <summary>The largest reply kept, in bytes.</summary>
    public int MaxReplyBytes { get; set; } = DEFAULT_MAX_REPLY_BYTES;

    /// <summary>Real seconds for time-outs; the engine's real-time clock unless a test sets another.</summary>
    public Func<double> Clock { get; set; } = () => Time.RealtimeSinceStartup;

    /// <summary>Requests not yet ended.</summary>
    public int PendingCount => m_pending.Count;

    /// <summary>A plain GET (the version list).</summary>
    public WebRequest Get(string url) => Start("GET", url, null);

    /// <summary>
    /// Headers every form POST carries besides its own (the game server's requests all are form
    /// POSTs; the game puts its install secret here). Process-wide, as the game's identity is.
    /// </summary>
    public static Func<IReadOnlyList<KeyValuePair<string, string>>>? FormHeaders { get; set; }

    /// <summary>A POST of one form field, "data", holding <paramref name="data"/> (the game server's requests).</summary>
    public WebRequest PostForm(string url, string data, IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        Start("POST", url, data ?? "", headers);

    private WebRequest Start(string method, string url, string? data, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        var request = new WebRequest(method, url ?? "", data);
        m_pending.Add(request);
        if (!Addresses.IsAllowedServer(url, out var reason) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log.Warning($"Web request refused, {method} {url}: {reason}");
            m_ended.Enqueue((request, new Outcome(WebRequestState.Refused, "Refused address: " + reason, 0, "")));
            return request;
        }
        var cancel = new CancellationTokenSource();
        request.m_cancel = cancel;
        request.m_deadline = Clock() + TimeoutSeconds;
        // Started here, on the main thread: a transport that answers at once (the fake) ends the
        // task before this returns, so its reply is handed back at the very next hand-back point.
        if (method == "POST" && FormHeaders?.Invoke() is { Count: > 0 } common) headers = headers == null ? common : [.. common, .. headers];
        var run = RunAsync(Transport, new WebRequestMessage(method, uri, data, headers), MaxReplyBytes, cancel.Token);
        run.ContinueWith(t => m_ended.Enqueue((request, t.Result)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    /// <summary>
    /// Hands back what ended since the last call, then times out what has run too long. Main
    /// thread only; the frame's hand-back point calls it.
    /// </summary>
    public void Update()
    {
        if (m_pending.Count == 0 && m_ended.IsEmpty) return;
        double now = Clock();
        if (Transport is IPolledWebTransport polled)
        {
            // Without a synchronisation context (a test runner has one) the replies it releases
            // run their reading here, inline, and are handed back in this same call.
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try { polled.Poll(now); }
            finally { SynchronizationContext.SetSynchronizationContext(context); }
        }
        while (m_ended.TryDequeue(out var ended))
        {
            var o = ended.outcome;
            ended.request.Finish(o.State, o.Error, o.Code, o.Text);
        }
        for (int i = 0; i < m_pending.Count; i++)
        {
            var r = m_pending[i];
            if (!r.IsDone && r.m_cancel != null && now >= r.m_deadline)
            {
                Log.Warning(FormattableString.Invariant($"Web request timed out after {TimeoutSeconds} s: {r.Method} {r.Url}"));
                r.Finish(WebRequestState.TimedOut, "Request timeout", 0, "");
            }
        }
        m_pending.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Aborts every request not yet ended (a game host ends or starts).</summary>
    public void CancelAll()
    {
        var pending = m_pending.ToArray();
        m_pending.Clear();
        foreach (var r in pending) r.Abort();
        while (m_ended.TryDequeue(out _)) { }
    }

    internal readonly record struct Outcome(WebRequestState State, string? Error, int Code, string Text);

    private static async Task<Outcome> RunAsync(IWebTransport transport, WebRequestMessage message, int cap, CancellationToken cancel)
    {
        try
        {
            using var response = await transport.SendAsync(message, cancel).ConfigureAwait(false);
            if (response.ContentLength > cap) return TooLarge(cap, response.StatusCode);
            var (text, tooLarge) = await ReadCappedAsync(response.Body, cap, cancel).ConfigureAwait(false);
            if (tooLarge) return TooLarge(cap, response.StatusCode);
            int code = response.StatusCode;
            if (code is >= 200 and <= 299) return new Outcome(WebRequestState.Succeeded, null, code, text);
            string reason = response.ReasonPhrase.Length > 0 ? " " + response.ReasonPhrase : "";
            return new Outcome(WebRequestState.Failed, string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {code}{reason}"), code, text);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new Outcome(WebRequestState.Cancelled, "Request aborted", 0, "");
        }
        catch (Exception e)
        {
            // Whatever the transport throws ends this request; none of it reaches the game.
            return new Outcome(WebRequestState.Failed, e.Message.Length > 0 ? e.Message : e.GetType().Name, 0, "");
        }
    }

    private static Outcome TooLarge(int cap, int code) =>
        new(WebRequestState.TooLarge, string.Create(CultureInfo.InvariantCulture, $"Reply larger than {cap} bytes"), code, "");

    /// <summary>Reads at most <paramref name="cap"/> bytes; one more means the reply is too large and reading stops there.</summary>
    internal static async Task<(string text, bool tooLarge)> ReadCappedAsync(Stream body, int cap, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var kept = new MemoryStream();
            while (true)
            {
                int read = await body.ReadAsync(buffer.AsMemory(0, buffer.Length), cancel).ConfigureAwait(false);
                if (read == 0) break;
                if (kept.Length + read > cap) return ("", true);
                kept.Write(buffer, 0, read);
            }
            var bytes = kept.GetBuffer().AsSpan(0, (int)kept.Length);
            if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            return (Encoding.UTF8.GetString(bytes), false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
