using System.Net;
using System.Net.Http.Headers;

namespace Hopdown.Engine.Platform.Web;

/// <summary>What a transport is asked to send: a GET, or a POST of the one form field "data", with any extra headers.</summary>
public sealed record WebRequestMessage(string Method, Uri Url, string? FormData, IReadOnlyList<KeyValuePair<string, string>>? Headers = null);

/// <summary>
/// An answer's head and its body as a stream, which the caller reads (up to the reply cap) and
/// disposes. <see cref="ContentLength"/> is the declared length when the server gave one.
/// </summary>
public sealed class WebResponse(int statusCode, string reasonPhrase, long? contentLength, Stream body, IDisposable? owner = null) : IDisposable
{
    public int StatusCode { get; } = statusCode;
    public string ReasonPhrase { get; } = reasonPhrase;
    public long? ContentLength { get; } = contentLength;
    public Stream Body { get; } = body;

    public void Dispose()
    {
        Body.Dispose();
        owner?.Dispose();
    }
}

/// <summary>
/// Sends requests; called on a worker thread. A failure to get an answer is an exception
/// (<see cref="HttpRequestException"/>, <see cref="IOException"/>, cancellation), which the
/// request service turns into a failed request: nothing of it reaches game code.
/// </summary>
public interface IWebTransport
{
    Task<WebResponse> SendAsync(WebRequestMessage message, CancellationToken cancel);
}

/// <summary>
/// The real transport: one <see cref="HttpClient"/> for the whole process. Redirects are not
/// followed (a redirect could leave https or the loopback; it ends the request as an error), and
/// the client has no time-out of its own: the request service times requests out.
/// </summary>
public sealed class HttpWebTransport : IWebTransport
{
    private static readonly Lazy<HttpClient> s_client = new(() =>
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Hopdown", SafeVersion(Application.Version)));
        return client;
    });

    /// <summary>The one client every request goes through.</summary>
    public static HttpClient Client => s_client.Value;

    public async Task<WebResponse> SendAsync(WebRequestMessage message, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(message.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, message.Url);
        if (message.Method == "POST")
            request.Content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("data", message.FormData ?? "") });
        if (message.Headers != null)
            foreach (var (name, value) in message.Headers) request.Headers.TryAddWithoutValidation(name, value);
        // Headers only: the body is read by the caller, up to the reply cap.
        var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        try
        {
            var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return new WebResponse((int)response.StatusCode, response.ReasonPhrase ?? "", response.Content.Headers.ContentLength, body, response);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private static string SafeVersion(string version)
    {
        foreach (char c in version)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '-' or '_')) return "0";
        return version.Length == 0 ? "0" : version;
    }
}

/// <summary>No network: every request fails. The default until a host installs a transport, so tests never reach out by accident.</summary>
public sealed class OfflineWebTransport : IWebTransport
{
    public Task<WebResponse> SendAsync(WebRequestMessage message, CancellationToken cancel) =>
        Task.FromException<WebResponse>(new HttpRequestException("No network in this run"));
}
