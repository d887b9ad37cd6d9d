/*
 * Runs two real server nodes joined through Redis and checks that clients on different nodes can
 * share a room, and that killing one node frees the players left on the other. The nodes are child
 * processes, each client is tied to one node by its address, and two rooms are made so that each
 * node is the creator's side once. The test goes through pairing, events across nodes, the kill,
 * the notices to both sides and a new match on the survivor. The order matters, since later steps
 * count on the rooms and event counts of earlier ones.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LadderQuiz.Realtime;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Cluster;

public sealed class ClusterTests
{
    /// <summary>
    /// The limit for each wait after the kill and also for the whole span from the kill until the
    /// survivors are told.
    /// </summary>
    private static readonly TimeSpan NodeLossDeadline = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task Clients_of_two_nodes_meet_and_a_killed_node_leaves_nobody_in_a_dead_room()
    {
        using var redis = await RedisServer.StartAsync();
        var clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        // Both nodes child processes: a node the cluster wrongly declares dead stops its own process.
        var portA = FreePort();
        // Both nodes get the same Redis connection and cluster id, which is what makes them one
        // cluster; only name and port differ.
        using var nodeA = ChildProcess.Start(
            ChildModes.Node,
            $"--urls=http://127.0.0.1:{portA}",
            "--Realtime:NodeName=A",
            "--Realtime:Clustering:Provider=Redis",
            $"--Realtime:Clustering:RedisConnectionString={redis.ConnectionString}",
            $"--Realtime:Clustering:ClusterId={clusterId}",
            $"--parent={Environment.ProcessId}");
        var portB = FreePort();
        using var nodeB = ChildProcess.Start(
            ChildModes.Node,
            $"--urls=http://127.0.0.1:{portB}",
            "--Realtime:NodeName=B",
            "--Realtime:Clustering:Provider=Redis",
            $"--Realtime:Clustering:RedisConnectionString={redis.ConnectionString}",
            $"--Realtime:Clustering:ClusterId={clusterId}",
            $"--parent={Environment.ProcessId}");
        // The nodes start side by side, and no client connects before both are ready.
        await Task.WhenAll(nodeA.WaitForReadyAsync(TimeSpan.FromSeconds(60)), nodeB.WaitForReadyAsync(TimeSpan.FromSeconds(60)));
        var addressA = new Uri($"http://127.0.0.1:{portA}");
        var addressB = new Uri($"http://127.0.0.1:{portB}");

        var version = ServerFixture.NewVersion();
        using var onA1 = new TestClient(addressA, version, name: "a1");
        using var onB1 = new TestClient(addressB, version, name: "b1");
        using var onB2 = new TestClient(addressB, version, name: "b2");
        using var onA2 = new TestClient(addressA, version, name: "a2");
        foreach (var client in new[] { onA1, onB1, onB2, onA2 })
        {
            await client.ConnectAsync();
        }

        // A room created on A with a player from B, and one created on B with a player from A.
        await Duel.PairAsync(onA1, onB1, "RoomOnA");
        await Duel.PairAsync(onB2, onA2, "RoomOnB");
        Assert.True(onA1.Client.RaiseEvent(1, new RealtimeTable().Set("question", "from A")));
        Assert.True(onB1.Client.RaiseEvent(2, new RealtimeTable().Set("answer", 3)));
        Assert.True(onA2.Client.RaiseEvent(4, new RealtimeTable().Set("score", 0)));
        // Three clients each receive the one event their partner sent. onA2 only sends, so its
        // list is not part of the condition.
        await Pump.UntilAsync(() => onB1.Events.Count == 1 && onA1.Events.Count == 1 && onB2.Events.Count == 1, "cross-node events", onA1, onB1, onB2, onA2);
        Assert.Equal("from A", onB1.Events[0].Payload.GetString("question"));

        // The process is ended without an orderly shutdown, so clients and node A have to notice
        // the loss by themselves.
        nodeB.Kill();
        var sinceKill = Stopwatch.StartNew();
        await Pump.UntilAsync(
            () => onB1.Client.State == ClientState.Disconnected && onB2.Client.State == ClientState.Disconnected,
            "B's clients disconnected",
            NodeLossDeadline,
            onB1,
            onB2);
        // The recorded cause must show a lost connection: neither no cause at all nor a disconnect
        // the client asked for.
        Assert.NotEqual(DisconnectCause.None, onB1.Client.LastDisconnectCause);
        Assert.NotEqual(DisconnectCause.ClientDisconnect, onB2.Client.LastDisconnectCause);

        // Covers both rooms: onA1 sits in the one created on the surviving node, onA2 in the one
        // created on the node that died.
        await Pump.UntilAsync(() => onA1.Has("PlayerLeft:b1") && onA2.Has("PlayerLeft:b2"), "A's players told", NodeLossDeadline, onA1, onA2);
        // Each wait above has its own deadline, so this check on the running stopwatch holds the
        // two together within 15 seconds.
        Assert.True(sinceKill.Elapsed < NodeLossDeadline, $"told after {sinceKill.Elapsed}");

        // The survivors leave as the duel does, and node A goes on matching.
        Assert.True(onA1.Client.LeaveRoom(becomeInactive: true));
        Assert.True(onA2.Client.LeaveRoom(becomeInactive: true));
        // Leaving is finished only when the clients are ready again, and a new pairing has to wait
        // for that.
        await Pump.UntilAsync(() => onA1.Client.IsConnectedAndReady && onA2.Client.IsConnectedAndReady, "back on the master server", onA1, onA2);
        await Duel.PairAsync(onA1, onA2);
        Assert.True(onA2.Client.RaiseEvent(5, new RealtimeTable().Set("emoticon", 2)));
        // onA1 already holds the answer event from the first room, so the second entry is the new
        // one.
        await Pump.UntilAsync(() => onA1.Events.Count == 2, "event on the surviving node", onA1, onA2);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener closes on return, which releases
    /// the port for the node, so the number is fetched just before that node starts.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
