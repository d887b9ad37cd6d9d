/*
 * Checks that killing one node of a three-node cluster ends the duels that node hosted a player
 * of, and no others. Three server nodes run as child processes and find each other through one
 * Redis and a shared cluster id. PairAsync joins two clients on chosen nodes into one room, and
 * the pairing string that comes back with them later sorts the duels into hurt and unhurt. Clients
 * move only while pumped, so each wait must name the clients it depends on. The kill must come
 * after all pairings are complete.
 */
using System.Net;
using System.Net.Sockets;
using LadderQuiz.Realtime;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Cluster;

public sealed class NodeLossTests
{
    /// <summary>
    /// Upper bound for a wait, not a pause: the pump returns as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan NodeLossDeadline = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task A_node_killed_mid_duel_in_a_three_node_cluster_ends_only_the_duels_it_took_part_in()
    {
        using var redis = await RedisServer.StartAsync();
        // Eight hex characters of a fresh Guid keep this run's membership apart from that of other
        // test clusters.
        var clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        // Every node a child process: a node the cluster wrongly declares dead (a starved machine) stops its
        // own process, which must not be the test's.
        var (portA, portB, portC) = (FreePort(), FreePort(), FreePort());
        using var nodeA = StartChild("A", portA, redis, clusterId);
        using var nodeB = StartChild("B", portB, redis, clusterId);
        using var nodeC = StartChild("C", portC, redis, clusterId);
        await Task.WhenAll(
            nodeA.WaitForReadyAsync(TimeSpan.FromSeconds(60)),
            nodeB.WaitForReadyAsync(TimeSpan.FromSeconds(60)),
            nodeC.WaitForReadyAsync(TimeSpan.FromSeconds(60)));
        var nodes = new Dictionary<char, Uri>
        {
            ['A'] = new Uri($"http://127.0.0.1:{portA}"),
            ['B'] = new Uri($"http://127.0.0.1:{portB}"),
            ['C'] = new Uri($"http://127.0.0.1:{portC}"),
        };

        // Creator's node and joiner's node: four duels of each pairing of the survivors, and duels with C.
        var pairings = new[] { "AA", "AB", "BA", "BB" }.SelectMany(pairing => Enumerable.Repeat(pairing, 4)).Concat(["AC", "CA", "BC", "CB"]).ToArray();
        // Sixteen survivor duels plus four with C make twenty, all paired at once. The index gives
        // each duel its own room and player names.
        var duels = await Task.WhenAll(pairings.Select((pairing, i) => PairAsync(nodes, pairing, i)));
        try
        {
            nodeC.Kill();
            var withC = duels.Where(duel => duel.Pairing.Contains('C')).ToArray();
            var survivors = duels.Except(withC).ToArray();
            // The player to watch is the one not on C. For "CA" the creator was on C, so the
            // joiner on A is kept; for "AC" it is the creator.
            var survivingPlayers = withC.Select(duel => duel.Pairing[0] == 'C' ? duel.Joiner : duel.Creator).ToArray();
            await Pump.UntilAsync(() => survivingPlayers.All(Told), "the players of C's duels told", NodeLossDeadline, survivingPlayers);

            // Every other duel plays on, both ways, with nobody told of a loss.
            var everyone = survivors.SelectMany(duel => new[] { duel.Creator, duel.Joiner }).ToArray();
            // A fixed wait, because the absence of a loss message can't be awaited. It gives a
            // wrong one time to arrive before the duels are tried.
            await Pump.ForAsync(TimeSpan.FromSeconds(2), everyone);
            foreach (var duel in survivors)
            {
                Assert.True(duel.Creator.Client.RaiseEvent(1, new RealtimeTable().Set("question", "after the loss")));
                Assert.True(duel.Joiner.Client.RaiseEvent(2, new RealtimeTable().Set("answer", 1)));
            }

            // Each side must receive exactly the other's one event. A duplicate would push a count
            // to 2, and the wait would then run into its deadline.
            await Pump.UntilAsync(() => survivors.All(duel => duel.Creator.Events.Count == 1 && duel.Joiner.Events.Count == 1), "the surviving duels' events", NodeLossDeadline, everyone);
            // Evaluated after the events have crossed, so a loss reported late still counts. The
            // logs of both players go into the failure message.
            var hurt = survivors.Where(duel => Told(duel.Creator) || Told(duel.Joiner)).Select(duel => duel.Pairing + ": " + string.Join(", ", duel.Creator.Log.Concat(duel.Joiner.Log))).ToArray();
            Assert.True(hurt.Length == 0, "duels of the survivors were hurt:\n" + string.Join("\n", hurt));
        }
        finally
        {
            foreach (var duel in duels)
            {
                duel.Creator.Dispose();
                duel.Joiner.Dispose();
            }
        }
    }

    /// <summary>
    /// A client counts as told if it logged the opponent's leaving or is itself no longer in a
    /// room, so either way of ending the duel is accepted.
    /// </summary>
    private static bool Told(TestClient client) => client.Log.Exists(line => line.StartsWith("PlayerLeft:", StringComparison.Ordinal)) || !client.Client.InRoom;

    private static async Task<(string Pairing, TestClient Creator, TestClient Joiner)> PairAsync(Dictionary<char, Uri> nodes, string pairing, int index)
    {
        // A version of its own, so join-random pairs exactly these two.
        var version = ServerFixture.NewVersion();
        var creator = new TestClient(nodes[pairing[0]], version, name: $"c{index}{pairing[0]}");
        var joiner = new TestClient(nodes[pairing[1]], version, name: $"j{index}{pairing[1]}");
        // Both must be connected before Duel.PairAsync can put them in a room.
        await creator.ConnectAsync();
        await joiner.ConnectAsync();
        await Duel.PairAsync(creator, joiner, "Duel" + index);
        return (pairing, creator, joiner);
    }

    private static ChildProcess StartChild(string name, int port, RedisServer redis, string clusterId) => ChildProcess.Start(
        ChildModes.Node,
        $"--urls=http://127.0.0.1:{port}",
        $"--Realtime:NodeName={name}",
        "--Realtime:Clustering:Provider=Redis",
        $"--Realtime:Clustering:RedisConnectionString={redis.ConnectionString}",
        $"--Realtime:Clustering:ClusterId={clusterId}",
        "--Realtime:Limits:MaxConnectionsPerAddress=1000",
        $"--parent={Environment.ProcessId}");

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener closes on return, which frees
        // the port for the child process to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
