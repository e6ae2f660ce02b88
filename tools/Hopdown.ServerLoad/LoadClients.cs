using System.Net;
using System.Net.Sockets;

namespace Hopdown.ServerLoad;

/// <summary>
/// One HTTP client per load client, each connecting from its own loopback address (127.0.0.2,
/// 127.0.0.3, ...), as players reach a server from addresses of their own: the server's
/// per-address limits then see one partition per client rather than one for the whole crowd.
/// Where only 127.0.0.1 is routed (not Linux), or when asked, every client uses that.
/// </summary>
public sealed class LoadClients : IDisposable
{
    private readonly HttpClient[] m_clients;

    public LoadClients(Uri address, int count, bool ownAddresses)
    {
        SpreadsAddresses = ownAddresses && OperatingSystem.IsLinux();
        m_clients = new HttpClient[count];
        for (int i = 0; i < count; i++)
        {
            // One request at a time per client, so one connection each.
            var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            if (SpreadsAddresses)
            {
                var local = AddressOf(i);
                handler.ConnectCallback = async (context, ct) =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        socket.Bind(new IPEndPoint(local, 0));
                        await socket.ConnectAsync(context.DnsEndPoint, ct);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                };
            }
            m_clients[i] = new HttpClient(handler, disposeHandler: true) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
        }
    }

    /// <summary>Whether each client has an address of its own.</summary>
    public bool SpreadsAddresses { get; }

    public HttpClient this[int client] => m_clients[client];

    /// <summary>127.0.0.2 upwards, past 127.0.0.255 into 127.0.1.x: all of 127/8 is this machine on Linux.</summary>
    private static IPAddress AddressOf(int client)
    {
        int n = client + 2;
        return new IPAddress([127, 0, (byte)(n / 256), (byte)(n % 256)]);
    }

    public void Dispose()
    {
        foreach (var c in m_clients) c.Dispose();
    }
}
