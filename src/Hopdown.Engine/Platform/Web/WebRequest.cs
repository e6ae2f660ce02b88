using System.Collections;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Platform.Web;

/// <summary>How a web request ended, or that it has not yet.</summary>
public enum WebRequestState
{
    /// <summary>Sent; no answer handed back yet.</summary>
    Pending,
    /// <summary>The server answered with a 2xx code.</summary>
    Succeeded,
    /// <summary>No answer (connection, name lookup, refused redirect...) or an answer with an error code; <see cref="WebRequest.Error"/> says which.</summary>
    Failed,
    /// <summary>No complete answer within the time-out.</summary>
    TimedOut,
    /// <summary>The reply was larger than the cap; nothing of it is kept.</summary>
    TooLarge,
    /// <summary>Aborted by its owner (or its routine stopped) before it ended.</summary>
    Cancelled,
    /// <summary>Never sent: the address breaks the address rules.</summary>
    Refused,
}

/// <summary>
/// One GET or form POST. It changes state only on the main thread, at the frame's hand-back
/// point (<see cref="MainThread"/>), and exactly once: from <see cref="WebRequestState.Pending"/>
/// to one of the end states. It never throws into game code. A routine waits for it with
/// <c>yield return request.Wait()</c>, which also aborts the request when that routine is
/// stopped (its owner deactivated or destroyed); code without a routine subscribes to
/// <see cref="Completed"/>.
/// </summary>
public sealed class WebRequest : IYieldOperation, IDisposable
{
    private Action<WebRequest>? m_completed;
    internal CancellationTokenSource? m_cancel;
    internal double m_deadline;

    internal WebRequest(string method, string url, string? formData)
    {
        Method = method;
        Url = url;
        FormData = formData;
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }
    public string Url { get; }
    /// <summary>The value of the form field "data" of a POST; null for a GET.</summary>
    public string? FormData { get; }

    public WebRequestState State { get; private set; } = WebRequestState.Pending;
    public bool IsDone => State != WebRequestState.Pending;
    /// <summary>Null after a success; otherwise what went wrong ("HTTP/1.1 404 Not Found", "Request timeout", ...).</summary>
    public string? Error { get; private set; }
    /// <summary>The reply's text (also after an error code, when the server sent one); "" when there is none.</summary>
    public string Text { get; private set; } = "";
    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Raised once, on the main thread, when the request ends; a handler added after that runs at once.</summary>
    public event Action<WebRequest>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) { Guard(value); return; }
            m_completed += value;
        }
        remove => m_completed -= value;
    }

    /// <summary>Waits until the request ends; stopping the waiting routine aborts it.</summary>
    public IEnumerator Wait()
    {
        try
        {
            while (!IsDone) yield return this;
        }
        finally
        {
            if (!IsDone) Abort();
        }
    }

    /// <summary>Gives up on the request: it ends as <see cref="WebRequestState.Cancelled"/> at once. No effect once ended.</summary>
    public void Abort() => Finish(WebRequestState.Cancelled, "Request aborted", 0, "");

    public void Dispose() => Abort();

    /// <summary>Ends the request (main thread only); later calls change nothing.</summary>
    internal bool Finish(WebRequestState state, string? error, int code, string text)
    {
        if (IsDone) return false;
        State = state;
        Error = error;
        ResponseCode = code;
        Text = text ?? "";
        var cancel = m_cancel;
        m_cancel = null;
        // Not disposed: the worker may still hold its token; a cancelled source needs no clean-up.
        cancel?.Cancel();
        var handlers = m_completed;
        m_completed = null;
        if (handlers != null)
            foreach (var h in handlers.GetInvocationList()) Guard((Action<WebRequest>)h);
        return true;
    }

    private void Guard(Action<WebRequest> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e, $"Web request handler ({Url})"); }
    }

    public override string ToString() => $"{Method} {Url}: {State}";
}
