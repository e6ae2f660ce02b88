using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hopdown.ServerLoad;

/// <summary>The built server run as a child process on a loopback port.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process m_process;

    private ServerProcess(Process process, Uri address) { m_process = process; Address = address; }

    public Uri Address { get; }
    public int Id => m_process.Id;

    /// <summary>The CPU time the server has used so far; zero once it has exited.</summary>
    public TimeSpan Cpu
    {
        get
        {
            try
            {
                m_process.Refresh();
                return m_process.HasExited ? TimeSpan.Zero : m_process.TotalProcessorTime;
            }
            catch (InvalidOperationException) { return TimeSpan.Zero; }
        }
    }

    public static int FreeLoopbackPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public static async Task<ServerProcess> StartAsync(string dll, int port, IEnumerable<string> settings, TimeSpan wait)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add($"--urls=http://127.0.0.1:{port}");
        info.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        foreach (var s in settings) info.ArgumentList.Add(s);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  server: " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        var until = Stopwatch.StartNew();
        while (until.Elapsed < wait)
        {
            if (process.HasExited) throw new InvalidOperationException($"the server exited with code {process.ExitCode}");
            try
            {
                using var r = await http.GetAsync("versions.json");
                if (r.IsSuccessStatusCode) return server;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        server.KillHard();
        throw new TimeoutException("the server did not answer within " + wait);
    }

    /// <summary>SIGKILL: no shutdown code runs, as when a machine loses the process.</summary>
    public void KillHard()
    {
        if (m_process.HasExited) return;
        // The server runs inside this one process (the dotnet host loads it), so no tree walk:
        // the signal goes out at once, while requests are in flight.
        m_process.Kill();
        m_process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        KillHard();
        m_process.Dispose();
    }
}
