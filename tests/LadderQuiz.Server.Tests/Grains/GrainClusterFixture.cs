/*
 * Starts a single Orleans silo inside the test process and gives grain tests a client, the silo's
 * address and its local deliveries. xUnit runs InitializeAsync first; until then Cluster is null
 * and the other properties throw.
 */
using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.Grains;
using LadderQuiz.Server.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Orleans.TestingHost;

namespace LadderQuiz.Server.Tests.Grains;

/// <summary>One in-process silo for the grain tests.</summary>
public sealed class GrainClusterFixture : IAsyncLifetime
{
    public InProcessTestCluster Cluster { get; private set; } = null!;

    public IClusterClient Client => Cluster.Client;

    public SiloAddress Silo => Cluster.Silos[0].SiloAddress;

    /// <summary>Where the silo's rooms deliver to connections of its own node.</summary>
    public LocalDeliveries Deliveries => ((InProcessSiloHandle)Cluster.Silos[0]).ServiceProvider.GetRequiredService<LocalDeliveries>();

    public async Task InitializeAsync()
    {
        // One silo, which is why the properties above can read Silos[0].
        var builder = new InProcessTestClusterBuilder(1);
        builder.ConfigureSiloHost((_, host) =>
        {
            // Grains and the Deliveries property resolve these singletons from the same container,
            // so a test sees the very instance the silo uses.
            host.Services.AddSingleton<RelayMetrics>();
            host.Services.AddSingleton<LocalDeliveries>();
            host.Services.AddSingleton<LocalActivations>();
            host.Services.AddSingleton(Options.Create(new RealtimeServerOptions { MemberNodeCheckPeriod = TimeSpan.FromMinutes(5) }));
        });
        // Orleans needs a director registered for a custom placement strategy before it can place
        // grains that use it.
        builder.ConfigureSilo((_, silo) => silo.AddPlacementDirector<NodeRelayPlacementStrategy, NodeRelayPlacementDirector>());
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await Cluster.DisposeAsync();
}
