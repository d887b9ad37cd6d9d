/*
 * Runs a real redis-server process for tests that need one and kills it on Dispose. StartAsync
 * picks a free loopback port, launches the binary with persistence switched off, then polls with
 * TCP connects until one is accepted, so a caller only receives a server that is listening.
 * RestartEmptyAsync reuses the port, which keeps ConnectionString valid across the restart.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>A throw-away redis-server on a random loopback port, for the cluster's membership table.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _process;
    private bool _disposed;

    private RedisServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string ConnectionString => $"127.0.0.1:{Port}";

    public static Task<RedisServer> StartAsync() => StartAsync(FreePort());

    /// <summary>Stops this server and starts an empty one on the same port, as a restart without persistence does.</summary>
    public async Task<RedisServer> RestartEmptyAsync()
    {
        // The old instance stays disposed, so the caller must go on with the returned one and
        // dispose that.
        Dispose();
        return await StartAsync(Port);
    }

    private static async Task<RedisServer> StartAsync(int port)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException(
            "redis-server is missing: the cluster test needs it on PATH (Debian: apt-get install -y redis-server).");
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Staying in the foreground keeps _process the server itself, so HasExited and Kill act on
        // redis and not on a launcher that has already returned.
        foreach (var arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--daemonize", "no" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        // Both redirected pipes must be drained, or redis would block on writing its log once a
        // pipe filled up.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new RedisServer(process, port);
        var waited = Stopwatch.StartNew();
        while (!await server.AnswersAsync())
        {
            // An early exit, for example because the port is taken, ends the wait at once instead
            // of after ten seconds.
            if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(10))
            {
                server.Dispose();
                throw new InvalidOperationException("redis-server did not come up on port " + port);
            }

            await Task.Delay(50);
        }

        return server;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill returns before the process is gone; waiting lets the port come free for
            // RestartEmptyAsync.
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private async Task<bool> AnswersAsync()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// PATH directories come first and the two fixed ones are fallbacks; null means none holds the
    /// binary.
    /// </summary>
    private static string? FindBinary() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Append("/usr/bin").Append("/usr/local/bin")
            .Select(directory => Path.Combine(directory, "redis-server"))
            .FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener closes on return, leaving the number for
        // redis to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
