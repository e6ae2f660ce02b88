using System.Text;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Platform.Web;

/// <summary>
/// A scripted transport for tests: each request takes the first matching rule (by a part of its
/// address); the rule answers with a status and a body, fails as a lost connection, or never
/// answers, after an optional delay in real seconds of the request service's clock. A request
/// matching no rule fails. Every request sent is kept in <see cref="Sent"/>.
/// </summary>
public sealed class FakeWebTransport : IWebTransport, IPolledWebTransport
{
    private sealed record Rule(string UrlPart, int Status, string Reason, string? Body, string? Failure, bool Hang, double Delay, long? DeclaredLength);

    private readonly List<Rule> m_rules = new();
    private readonly List<(double due, Rule rule, TaskCompletionSource<WebResponse> reply, CancellationTokenRegistration cancel)> m_waiting = new();
    private readonly object m_lock = new();

    public List<WebRequestMessage> Sent { get; } = new();

    /// <summary>Real seconds the delays count in; the engine's real-time clock, as the request service's time-outs.</summary>
    public Func<double> Clock { get; set; } = () => Time.RealtimeSinceStartup;

    /// <summary>Answers requests whose address contains <paramref name="urlPart"/> with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public FakeWebTransport Reply(string urlPart, string body, int status = 200, double delay = 0, string reason = "")
    {
        m_rules.Add(new Rule(urlPart, status, reason.Length > 0 ? reason : DefaultReason(status), body, null, false, delay, null));
        return this;
    }

    /// <summary>Answers with a head that declares <paramref name="declaredLength"/> bytes and a body of that many bytes, produced as read.</summary>
    public FakeWebTransport ReplyOfLength(string urlPart, long declaredLength, bool declare = true)
    {
        m_rules.Add(new Rule(urlPart, 200, "OK", null, null, false, 0, declare ? declaredLength : -declaredLength - 1));
        return this;
    }

    /// <summary>Fails requests whose address contains <paramref name="urlPart"/> as a lost connection with <paramref name="message"/>.</summary>
    public FakeWebTransport Fail(string urlPart, string message, double delay = 0)
    {
        m_rules.Add(new Rule(urlPart, 0, "", null, message, false, delay, null));
        return this;
    }

    /// <summary>Never answers requests whose address contains <paramref name="urlPart"/> (time-outs, cancelling).</summary>
    public FakeWebTransport Hang(string urlPart)
    {
        m_rules.Add(new Rule(urlPart, 0, "", null, null, true, 0, null));
        return this;
    }

    /// <summary>Requests whose answer is still to come.</summary>
    public int WaitingCount { get { lock (m_lock) return m_waiting.Count(w => !w.reply.Task.IsCompleted); } }

    public Task<WebResponse> SendAsync(WebRequestMessage message, CancellationToken cancel)
    {
        Rule? rule;
        lock (m_lock)
        {
            Sent.Add(message);
            rule = m_rules.FirstOrDefault(r => message.Url.OriginalString.Contains(r.UrlPart, StringComparison.Ordinal));
        }
        if (rule == null) return Task.FromException<WebResponse>(new HttpRequestException($"No scripted answer for {message.Url}"));
        if (!rule.Hang && rule.Delay <= 0) return Answer(rule);
        var reply = new TaskCompletionSource<WebResponse>();
        var registration = cancel.Register(() => reply.TrySetCanceled(cancel));
        lock (m_lock) m_waiting.Add((Clock() + rule.Delay, rule, reply, registration));
        return reply.Task;
    }

    public void Poll(double now)
    {
        List<(Rule rule, TaskCompletionSource<WebResponse> reply)> due = new();
        lock (m_lock)
        {
            for (int i = m_waiting.Count - 1; i >= 0; i--)
            {
                var w = m_waiting[i];
                if (w.reply.Task.IsCompleted) { w.cancel.Dispose(); m_waiting.RemoveAt(i); continue; }
                if (w.rule.Hang || w.due > now) continue;
                w.cancel.Dispose();
                m_waiting.RemoveAt(i);
                due.Insert(0, (w.rule, w.reply));
            }
        }
        foreach (var (rule, reply) in due)
        {
            var answer = Answer(rule);
            if (answer.IsFaulted) reply.TrySetException(answer.Exception!.InnerExceptions);
            else reply.TrySetResult(answer.Result);
        }
    }

    private static Task<WebResponse> Answer(Rule rule)
    {
        if (rule.Failure != null) return Task.FromException<WebResponse>(new HttpRequestException(rule.Failure));
        if (rule.DeclaredLength is { } length)
        {
            long size = length >= 0 ? length : -length - 1;
            return Task.FromResult(new WebResponse(rule.Status, rule.Reason, length >= 0 ? length : null, new EndlessStream(size)));
        }
        var bytes = Encoding.UTF8.GetBytes(rule.Body ?? "");
        return Task.FromResult(new WebResponse(rule.Status, rule.Reason, bytes.Length, new MemoryStream(bytes, writable: false)));
    }

    private static string DefaultReason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        413 => "Request Entity Too Large",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "",
    };

    /// <summary>A body of a given size made up as it is read, so a huge reply costs nothing unless someone reads it all.</summary>
    private sealed class EndlessStream(long length) : Stream
    {
        private long m_position;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => m_position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            int n = (int)Math.Min(buffer.Length, length - m_position);
            buffer[..n].Fill((byte)'x');
            m_position += n;
            return n;
        }
        // Answered at once, so the fake's replies are handed back in a frame known in advance.
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.FromResult(Read(buffer.Span));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
