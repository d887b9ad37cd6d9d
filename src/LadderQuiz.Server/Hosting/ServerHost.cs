/*
 * Assembles one server node as a WebApplication: configuration first, then log filters, connection
 * limits and services, then the silo, and last the request pipeline and routes. One options
 * object, read from configuration and adjusted by the caller, feeds all these steps, so it must be
 * final before the first of them. Requests pass the browser guard before they reach an endpoint,
 * and hub connections also pass the connection guards before the hub. Nothing listens until the
 * caller starts the returned application, as the embedded server does.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Cluster;
using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.GameServices;
using LadderQuiz.Server.Grains;
using LadderQuiz.Server.Hubs;
using LadderQuiz.Server.Identity;
using LadderQuiz.Server.Limits;
using LadderQuiz.Server.Metrics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using StackExchange.Redis;

namespace LadderQuiz.Server.Hosting;

/// <summary>Builds the server: Kestrel with the SignalR hub, the Orleans silo holding the rooms, health and metrics.</summary>
public static class ServerHost
{
    /// <summary>
    /// Builds a node from the command line, appsettings.json and the environment. <paramref name="configure"/>
    /// and then <paramref name="configureOptions"/> run last, so a host embedding the server (or a test) can set
    /// its own address and options.
    /// </summary>
    public static WebApplication Build(
        string[] args,
        Action<WebApplicationBuilder>? configure = null,
        Action<RealtimeServerOptions>? configureOptions = null)
    {
        // The content root is the program's own folder, so appsettings.json is found whatever
        // directory the process was started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Runs before the configuration section is read, so a value set here in
        // builder.Configuration still reaches the options. It also comes before the TryAdd
        // registrations below, so a service the caller registers here is kept over the default.
        configure?.Invoke(builder);

        var section = builder.Configuration.GetSection(RealtimeServerOptions.SectionName);
        // Get returns null when the section is absent; the node then runs on the defaults of the
        // options class.
        var options = section.Get<RealtimeServerOptions>() ?? new RealtimeServerOptions();
        configureOptions?.Invoke(options);
        // Injected IOptions share the very instance that is read directly below, so changes made
        // by configureOptions are seen in both places.
        builder.Services.AddSingleton(Options.Create(options));

        // For each category the rule with the longest matching prefix wins, so the order of these
        // calls doesn't matter: Kestrel.Connections logs only errors although Microsoft.AspNetCore
        // as a whole is set to warnings.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        // Kestrel writes a line for every connection refused over the cap: a flood would fill the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);

        var limits = options.Limits;
        var openFiles = OpenFilesLimit.Read();
        var connectionCap = OpenFilesLimit.Cap(limits.MaxConnections, openFiles);
        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = connectionCap;
            // Kestrel stops counting a connection against the first limit once it is upgraded to a
            // WebSocket, so without this second limit the players' open sockets would not be
            // bounded.
            kestrel.Limits.MaxConcurrentUpgradedConnections = connectionCap;
            kestrel.Limits.RequestHeadersTimeout = limits.RequestHeadersTimeout;
            kestrel.Limits.KeepAliveTimeout = limits.KeepAliveTimeout;
            kestrel.Limits.MaxRequestHeadersTotalSize = limits.MaxRequestHeadersBytes;
            kestrel.Limits.MaxRequestHeaderCount = limits.MaxRequestHeaderCount;
            kestrel.Limits.MaxRequestLineSize = limits.MaxRequestLineBytes;
            var addresses = kestrel.ApplicationServices.GetRequiredService<AddressLimiter>();
            // Hooks in at connection level on the endpoints, so the limiter sees a connection
            // before any HTTP request on it is parsed.
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(addresses.Middleware));
        });

        builder.Services.AddSignalR(hub =>
            {
                hub.KeepAliveInterval = options.KeepAliveInterval;
                hub.ClientTimeoutInterval = options.ClientTimeout;
                hub.MaximumReceiveMessageSize = limits.MaxMessageBytes;
                // ConnectionSession depends on this: most of its properties are read and written
                // without a lock because hub calls of one connection run one at a time. A higher
                // value would need locking there.
                hub.MaximumParallelInvocationsPerClient = 1;
                hub.EnableDetailedErrors = false;

                // MessagePack only: the JSON protocol is what a web page would speak.
                hub.SupportedProtocols = [GuardedHubProtocol.ProtocolName];
            });
        builder.Services.AddSingleton<IHubProtocol, GuardedHubProtocol>();

        builder.Services.TryAddSingleton(TimeProvider.System);
        // The clock wraps the system time directly, not the registered TimeProvider, so a caller
        // that substitutes time has to register both.
        builder.Services.TryAddSingleton(new ServerClock(TimeProvider.System));
        builder.Services.AddSingleton<CurrentConnection>();
        builder.Services.AddSingleton<ConnectionGuards>();
        // Resolves the singleton instead of naming the type, so the hosted service is the same
        // instance whose middleware guards the hub connections. The plain generic overload would
        // create a second one with state of its own.
        builder.Services.AddHostedService(services => services.GetRequiredService<ConnectionGuards>());
        builder.Services.AddSingleton<AddressLimiter>();
        builder.Services.AddSingleton<BrowserGuard>();
        builder.Services.AddSingleton<HubFaults>();
        builder.Services.AddSingleton<RelayMetrics>();
        builder.Services.AddSingleton<SessionRegistry>();
        builder.Services.AddSingleton<LocalDeliveries>();
        builder.Services.AddSingleton<LocalActivations>();
        if (options.Clustering.Provider == ClusteringProvider.Redis)
        {
            builder.Services.AddHostedService<MembershipRepair>();
        }

        builder.Services.AddSingleton<RequestValidator>();
        builder.Services.TryAddSingleton<IPlayerIdentityResolver, AnonymousIdentityResolver>();
        builder.Services.AddHostedService<RoomNodeWatcher>();
        builder.Services.AddSingleton<ShutdownNotifier>();
        builder.Services.AddHostedService(services => services.GetRequiredService<ShutdownNotifier>());
        // This limit covers the stopping of all hosted services together. An embedded node gets
        // less, since its handle stops it with a 5 s token.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(15));
        builder.AddGameServices();

        builder.UseOrleans(silo => ConfigureSilo(silo, options.Clustering));

        var app = builder.Build();
        app.Logger.LogInformation(
            "Open-files limit {OpenFiles}; connections capped at {Cap} in all and {PerAddress} per address",
            openFiles?.ToString(CultureInfo.InvariantCulture) ?? "unknown",
            connectionCap,
            limits.MaxConnectionsPerAddress);

        var browsers = app.Services.GetRequiredService<BrowserGuard>();
        app.Use(browsers.InvokeAsync);
        var guards = app.Services.GetRequiredService<ConnectionGuards>();
        // Mapped as raw connections rather than with MapHub so that the guards can sit in the
        // connection pipeline ahead of the hub; their middleware must stay before UseHub.
        app.MapConnections(
            RealtimeProtocol.HubPath,
            new HttpConnectionDispatcherOptions
            {
                Transports = HttpTransportType.WebSockets,
                ApplicationMaxBufferSize = limits.MaxMessageBytes,
                TransportMaxBufferSize = limits.MaxMessageBytes,
            },
            connection =>
            {
                connection.Use(guards.Middleware);
                connection.UseHub<RealtimeHub>();
            });
        // EmbeddedServer's probe compares Service and Protocol with its own constants, and a
        // mismatch in either makes it treat the node as foreign and refuse to join.
        app.MapGet(RealtimeProtocol.HealthPath, (IOptions<RealtimeServerOptions> current) => new HealthReply
        {
            Service = RealtimeProtocol.ServiceName,
            Protocol = RealtimeProtocol.Version,
            Node = NodeName(current.Value),
            Status = "ok",
            DefaultRegion = current.Value.DefaultRegion,
        });
        app.MapGet("/metrics", (RelayMetrics metrics, IOptions<RealtimeServerOptions> current) => metrics.Report(NodeName(current.Value)));
        app.MapGameServices();
        if (options.AllowMetricsReset)
        {
            app.MapPost("/metrics/reset", (RelayMetrics metrics) =>
            {
                metrics.Reset();
                return Results.NoContent();
            });
        }

        return app;
    }

    /// <summary>A standalone node: SIGTERM, SIGINT and SIGQUIT tell the clients first, then stop the node.</summary>
    public static void HandleSignals(WebApplicationBuilder builder) => builder.Services.AddSingleton<IHostLifetime, SignalLifetime>();

    private static void ConfigureSilo(ISiloBuilder silo, ClusteringSettings clustering)
    {
        // Port 0 means "pick one". The embedded server sets it, so its silo doesn't need a fixed
        // port.
        var siloPort = clustering.SiloPort != 0 ? clustering.SiloPort : FreeLoopbackPort();
        silo.Configure<ClusterOptions>(cluster =>
        {
            cluster.ClusterId = clustering.ClusterId;
            cluster.ServiceId = clustering.ServiceId;
        });

        switch (clustering.Provider)
        {
            case ClusteringProvider.Redis:
                silo.UseRedisClustering(redis => redis.ConfigurationOptions = ConfigurationOptions.Parse(clustering.RedisConnectionString));

                // Where each grain lives is kept in Redis, not spread over the nodes: a node's death then takes
                // only the directory entries of its own activations, never those of rooms on the survivors.
                silo.UseRedisGrainDirectoryAsDefault(redis => redis.ConfigurationOptions = ConfigurationOptions.Parse(clustering.RedisConnectionString));

                // No Orleans clients connect from outside, so no gateway.
                silo.ConfigureEndpoints(IPAddress.Parse(clustering.AdvertisedAddress), siloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
                break;
            default:
                // With no primary endpoint given, the node acts as its own primary and forms a
                // cluster by itself. The service id comes before the cluster id here; both are
                // strings, so swapping them would still compile.
                silo.UseLocalhostClustering(siloPort, gatewayPort: 0, primarySiloEndpoint: null, clustering.ServiceId, clustering.ClusterId);
                break;
        }

        // A dead node must be declared dead within seconds, so its players are told well inside 15 s.
        silo.Configure<ClusterMembershipOptions>(membership =>
        {
            // With a probe each second and 2 misses allowed, a silent node is suspected after
            // roughly 2 s, and a single vote then suffices to declare it dead. The other nodes
            // reread the membership table every 2 s, which bounds how late they learn of it. The
            // price of tighter values is that a node that merely pauses may be voted out.
            membership.ProbeTimeout = TimeSpan.FromSeconds(1);
            membership.MinProbeTimeout = TimeSpan.FromMilliseconds(500);
            membership.MaxProbeTimeout = TimeSpan.FromSeconds(2);
            membership.NumMissedProbesLimit = 2;
            membership.NumProbedSilos = 3;
            membership.NumVotesForDeathDeclaration = 1;
            membership.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            membership.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        });
        silo.AddPlacementDirector<NodeRelayPlacementStrategy, NodeRelayPlacementDirector>();

        // Every event between players of two nodes crosses twice; spread that over several sockets.
        silo.Configure<Orleans.Configuration.ConnectionOptions>(connections => connections.ConnectionsPerEndpoint = 4);
        silo.Configure<SiloMessagingOptions>(messaging => messaging.ResponseTimeout = TimeSpan.FromSeconds(10));
    }

    /// <summary>The configured node name; the machine name and process id only when the operator turned host details on.</summary>
    private static string NodeName(RealtimeServerOptions options) =>
        !string.IsNullOrEmpty(options.NodeName) ? options.NodeName
        : options.ShowHostDetails ? $"{Environment.MachineName}-{Environment.ProcessId}"
        : "";

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The number is read while the listener
    /// is open, and the listener is closed on return so that the silo can bind the port itself.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
