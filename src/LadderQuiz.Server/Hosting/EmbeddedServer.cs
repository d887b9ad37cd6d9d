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
    /// Throws when the port is held by something else. A node started here keeps the game services'
    /// database in <paramref name="dataFolder"/> (the configured or default folder when null).
    /// </summary>
    public static async Task<EmbeddedServerHandle> StartOrJoinAsync(
        int port,
        Action<RealtimeServerOptions>? configure = null,
        CancellationToken cancellationToken = default,
        string? dataFolder = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        var address = new Uri($"http://127.0.0.1:{port}");
        using var http = new HttpClient { Timeout = HealthTimeout };
        var deadline = DateTime.UtcNow + WaitForOtherStarter;
        while (true)
        {
            var probe = await ProbeAsync(http, address, cancellationToken);
            if (probe == HealthProbe.LadderQuiz)
            {
                return new EmbeddedServerHandle(address, app: null);
            }

            if (probe == HealthProbe.Foreign)
            {
                throw new InvalidOperationException($"127.0.0.1:{port} answers, but not as a Ladder Quiz server of protocol {RealtimeProtocol.Version}");
            }

            if (IsPortFree(port) && await TryStartAsync(address, configure, dataFolder, cancellationToken) is { } started)
            {
                return started;
            }

            // Something holds the port without answering yet: another window may be starting its server.
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException($"127.0.0.1:{port} is in use by something that does not answer as a Ladder Quiz server");
            }

            await Task.Delay(RetryPause, cancellationToken);
        }
    }

    /// <summary>Asks the health endpoint who answers at <paramref name="address"/>: the identity, not just an open port.</summary>
    public static async Task<HealthProbe> ProbeAsync(HttpClient http, Uri address, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        try
        {
            response = await http.GetAsync(new Uri(address, RealtimeProtocol.HealthPath), cancellationToken);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
        {
            return HealthProbe.Silent;
        }

        using (response)
        {
            try
            {
                var reply = response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<HealthReply>(cancellationToken) : null;
                return reply is { Service: RealtimeProtocol.ServiceName, Protocol: RealtimeProtocol.Version } ? HealthProbe.LadderQuiz : HealthProbe.Foreign;
            }
            catch (Exception exception) when (exception is System.Text.Json.JsonException or NotSupportedException or HttpRequestException)
            {
                return HealthProbe.Foreign;
            }
        }
    }

    private static async Task<EmbeddedServerHandle?> TryStartAsync(Uri address, Action<RealtimeServerOptions>? configure, string? dataFolder, CancellationToken cancellationToken)
    {
        var app = ServerHost.Build(
            [],
            builder =>
            {
                builder.WebHost.UseUrls(address.ToString());
                builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
                if (dataFolder is not null)
                {
                    builder.Configuration["GameServices:DataFolder"] = dataFolder;
                }

                // Inside the game the server speaks only when something is wrong. The rules of appsettings.json and the
                // host's own filters (which keep "Now listening on" lines) would win over a minimum level, so every rule
                // is replaced once they are all in; refused connections stay at errors only, as the host has them.
                builder.Services.PostConfigure<LoggerFilterOptions>(filters =>
                {
                    filters.Rules.Clear();
                    filters.MinLevel = LogLevel.Warning;
                    filters.Rules.Add(new LoggerFilterRule(null, "Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error, null));

                    // The silo's advice to use the server collector does not apply inside a game window.
                    filters.Rules.Add(new LoggerFilterRule(null, "Orleans.Runtime.Silo", LogLevel.Error, null));
                });
            },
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
            // Lost the race for the port to another window: stop what did start, then join that one.
            using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await app.StopAsync(stopping.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or InvalidOperationException)
            {
                // Half-started: disposing below releases the rest.
            }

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
