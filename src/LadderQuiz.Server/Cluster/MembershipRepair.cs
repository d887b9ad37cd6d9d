using System.Globalization;
using LadderQuiz.Server.Grains;
using LadderQuiz.Server.Limits;
using Microsoft.Extensions.Options;
using Orleans.Clustering.Redis;
using Orleans.Configuration;
using StackExchange.Redis;

namespace LadderQuiz.Server.Cluster;

/// <summary>
/// Rebuilds the cluster's membership table after Redis lost it (restarted empty). Every few seconds the
/// node reads the table and keeps the rows as Orleans wrote them; when its own row is gone while it runs,
/// one node puts back the rows of every node it knows as active and raises the table's version above every
/// view (nodes ignore a table older than what they know), so the running nodes and any node started since
/// meet in one table. The grain directory went with Redis too: each node, finding its own marker key gone,
/// has its rooms and matchmakers register themselves in it again, so a node cannot make a second room of a name, or a second pool, beside them.
/// </summary>
public sealed class MembershipRepair : BackgroundService
{
    private const string VersionField = "Version";

    private readonly IClusterMembershipService _membership;
    private readonly ILocalSiloDetails _silo;
    private readonly LocalActivations _local;
    private readonly RedisClusteringOptions _redis;
    private readonly ClusterOptions _cluster;
    private readonly TimeProvider _time;
    private readonly ILogger<MembershipRepair> _logger;
    private IConnectionMultiplexer? _connection;
    private HashEntry[]? _lastGood;
    private bool _markerSet;

    public MembershipRepair(
        IClusterMembershipService membership,
        ILocalSiloDetails silo,
        LocalActivations local,
        IOptions<RedisClusteringOptions> redis,
        IOptions<ClusterOptions> cluster,
        ServerClock clock,
        ILogger<MembershipRepair> logger)
    {
        _membership = membership;
        _silo = silo;
        _local = local;
        _redis = redis.Value;
        _cluster = cluster.Value;
        _time = clock.Time;
        _logger = logger;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(2), _time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await CheckAsync();
                }
                catch (Exception exception) when (exception is not OperationCanceledException)
                {
                    // Redis is away or restarting; the next tick tries again.
                    _logger.LogInformation("Membership check failed: {Type}: {Reason}", exception.GetType().Name, exception.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    public override void Dispose()
    {
        _connection?.Dispose();
        base.Dispose();
    }

    private async Task CheckAsync()
    {
        var snapshot = _membership.CurrentSnapshot;
        if (snapshot.GetSiloStatus(_silo.SiloAddress) != SiloStatus.Active)
        {
            return;
        }

        _connection ??= await ConnectionMultiplexer.ConnectAsync(_redis.ConfigurationOptions!.Clone());
        var database = _connection.GetDatabase();
        var key = _redis.CreateRedisKey(_cluster);
        var table = await database.HashGetAllAsync(key);
        if (table.Any(row => row.Name == RowKey(_silo.SiloAddress)))
        {
            // Healthy: remember the rows as Orleans wrote them, to put them back should Redis lose them.
            _lastGood = table;

            // A marker of this node's own: when it is gone, Redis lost its data since the last look, the
            // grain directory with it, whichever node rebuilt the table.
            var marker = key.Append(":node:" + RowKey(_silo.SiloAddress));
            if (!await database.KeyExistsAsync(marker))
            {
                if (_markerSet)
                {
                    _logger.LogWarning("Redis lost its data: this node's rooms and matchmakers register again");
                    await _local.ReclaimAllAsync();
                }

                await database.StringSetAsync(marker, "1");
                _markerSet = true;
            }

            return;
        }

        if (_lastGood is null)
        {
            return;
        }

        // Our row is gone while we run: Redis lost the table. One node rebuilds it at a time.
        var rebuildLock = key.Append(":rebuild");
        if (!await database.StringSetAsync(rebuildLock, RowKey(_silo.SiloAddress), TimeSpan.FromSeconds(15), When.NotExists))
        {
            return;
        }

        try
        {
            await RebuildAsync(database, key, table, _lastGood, snapshot);
        }
        finally
        {
            await database.KeyDeleteAsync(rebuildLock);
        }
    }

    /// <summary>
    /// Puts back, in one transaction, the last good rows of every node this one sees as active, keeps the
    /// rows of nodes that joined since, and sets a version above every view. It is one step because a node
    /// that reads a table newer than its view without itself in it takes itself for dead and stops.
    /// </summary>
    private async Task RebuildAsync(IDatabase database, RedisKey key, HashEntry[] table, HashEntry[] lastGood, ClusterMembershipSnapshot snapshot)
    {
        var present = table.Select(row => row.Name.ToString()).ToHashSet(StringComparer.Ordinal);
        var remembered = lastGood.Where(row => row.Name != VersionField).ToDictionary(row => row.Name.ToString(), row => row.Value, StringComparer.Ordinal);
        var active = snapshot.Members.Values.Where(member => member.Status == SiloStatus.Active).Select(member => RowKey(member.SiloAddress)).ToArray();
        if (active.FirstOrDefault(row => !present.Contains(row) && !remembered.ContainsKey(row)) is { } unknown)
        {
            // A node this one has no row of: leave the rebuild to a node that has it.
            _logger.LogWarning("Membership table lost, but the row of {Silo} is not known here; waiting for another node to rebuild it", unknown);
            return;
        }

        var stored = table.FirstOrDefault(row => row.Name == VersionField).Value;
        var current = stored.HasValue ? long.Parse(stored.ToString(), CultureInfo.InvariantCulture) : 0;
        var lastVersion = lastGood.FirstOrDefault(row => row.Name == VersionField).Value;
        var raised = Math.Max(Math.Max(current, lastVersion.HasValue ? long.Parse(lastVersion.ToString(), CultureInfo.InvariantCulture) : 0), snapshot.Version.Value) + 1000;

        var rebuild = database.CreateTransaction();
        rebuild.AddCondition(stored.HasValue ? Condition.HashEqual(key, VersionField, stored) : Condition.HashNotExists(key, VersionField));
        var restored = active.Where(row => !present.Contains(row)).Select(row => new HashEntry(row, remembered[row])).ToList();
        restored.Add(new HashEntry(VersionField, raised.ToString(CultureInfo.InvariantCulture)));
        _ = rebuild.HashSetAsync(key, restored.ToArray());
        if (await rebuild.ExecuteAsync())
        {
            _logger.LogWarning("The membership table was lost (Redis restarted empty): put back {Count} node(s) at version {Version}", restored.Count - 1, raised);
        }
    }

    private static string RowKey(SiloAddress silo) => silo.ToString();
}
