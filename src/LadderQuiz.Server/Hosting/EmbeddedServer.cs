using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Configuration;

namespace LadderQuiz.Server.Hosting;

/// <summary>
/// The desktop app's backend when no server address is configured: one node on 127.0.0.1 in this process,
/// or the Ladder Quiz server another window already runs on that port.
/// </summary>
public static class EmbeddedServer
{
    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan WaitForOtherStarter = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Uses the Ladder Quiz server answering on 127.0.0.1:<paramref name="port"/>, or starts one there.
    /// Throws when the port is held by something else.
    /// </summary>
    public static async Task<EmbeddedServerHandle> StartOrJoinAsync(
        int port,
        Action<RealtimeServerOptions>? configure = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        var address = new Uri($"http://127.0.0.1:{port}");
        using var http = new HttpClient { Timeout = HealthTimeout };
        var deadline = DateTime.UtcNow + WaitForOtherStarter;
        while (true)
        {
            if (await IsLadderQuizServerAsync(http, address, cancellationToken))
            {
                return new EmbeddedServerHandle(address, app: null);
            }

            if (IsPortFree(port) && await TryStartAsync(address, configure, cancellationToken) is { } started)
            {
                return started;
            }

            // Something holds the port: another window may be starting its server. Give it a moment to answer.
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException($"127.0.0.1:{port} is in use by something that is not a Ladder Quiz server");
            }

            await Task.Delay(RetryPause, cancellationToken);
        }
    }

    /// <summary>True when the address answers the health endpoint as a Ladder Quiz real-time server of this protocol.</summary>
    public static async Task<bool> IsLadderQuizServerAsync(HttpClient http, Uri address, CancellationToken cancellationToken)
    {
        try
        {
            var reply = await http.GetFromJsonAsync<HealthReply>(new Uri(address, RealtimeProtocol.HealthPath), cancellationToken);
            return reply is { Service: RealtimeProtocol.ServiceName, Protocol: RealtimeProtocol.Version };
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            return false;
        }
    }

    private static async Task<EmbeddedServerHandle?> TryStartAsync(Uri address, Action<RealtimeServerOptions>? configure, CancellationToken cancellationToken)
    {
        var app = ServerHost.Build(
            [],
            builder => builder.WebHost.UseUrls(address.ToString()),
            options =>
            {
                options.Clustering.Provider = ClusteringProvider.Localhost;
                options.Clustering.SiloPort = 0;
                configure?.Invoke(options);
            });
        try
        {
            await app.StartAsync(cancellationToken);
            return new EmbeddedServerHandle(address, app);
        }
        catch (IOException)
        {
            // Lost the race for the port.
            await app.DisposeAsync();
            return null;
        }
    }

    private static bool IsPortFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
