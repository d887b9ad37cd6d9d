using System.Net;
using System.Net.Sockets;
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Cluster;

/// <summary>
/// Every node is a child process here: a node that wrongly finds itself dead in the membership table stops
/// its process, which must not be the test's.
/// </summary>
public sealed class RedisRestartTests
{
    private static readonly TimeSpan Rejoin = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task After_redis_restarts_empty_the_nodes_rebuild_membership_and_a_new_node_meets_them()
    {
        var redis = await RedisServer.StartAsync();
        try
        {
            var clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
            var (portA, portB, portC) = (FreePort(), FreePort(), FreePort());
            using var nodeA = StartChild("A", portA, redis, clusterId);
            using var nodeB = StartChild("B", portB, redis, clusterId);
            await Task.WhenAll(nodeA.WaitForReadyAsync(TimeSpan.FromSeconds(60)), nodeB.WaitForReadyAsync(TimeSpan.FromSeconds(60)));
            var (addressA, addressB, addressC) = (Address(portA), Address(portB), Address(portC));

            // A duel across the nodes, in a pool that lives on one of them.
            var version = ServerFixture.NewVersion();
            using var a1 = new TestClient(addressA, version, name: "a1");
            using var b1 = new TestClient(addressB, version, name: "b1");
            await a1.ConnectAsync();
            await b1.ConnectAsync();
            await Duel.PairAsync(a1, b1, "Before");

            redis = await redis.RestartEmptyAsync();
            Assert.True(a1.Client.RaiseEvent(1, new RealtimeTable().Set("question", "during")));
            await Pump.UntilAsync(() => b1.Events.Count == 1, "the duel goes on", a1, b1);

            // Wait out a rebuild (a node checks every 2 s), then a node started afterwards must meet the first
            // two: its player finds a room waiting on A, and a name taken before the restart is taken for it.
            await Pump.ForAsync(TimeSpan.FromSeconds(5), a1, b1);
            using var nodeC = StartChild("C", portC, redis, clusterId);
            await nodeC.WaitForReadyAsync(TimeSpan.FromSeconds(60));
            using var a2 = new TestClient(addressA, version, name: "a2");
            await a2.ConnectAsync();
            await a2.CreateAsync("Waiting");
            using var c1 = new TestClient(addressC, version, name: "c1");
            await c1.ConnectAsync();
            try
            {
                await Pump.UntilAsync(() => TryJoin(c1), "the new node's player finds the room on A", Rejoin, a1, b1, a2, c1);
            }
            catch (TimeoutException timeout)
            {
                throw new TimeoutException(timeout.Message + "\nnodes said:\n" + string.Join('\n', nodeA.Lines.Concat(nodeB.Lines).Concat(nodeC.Lines).Where(line => !line.StartsWith("stderr:   ", StringComparison.Ordinal)).TakeLast(40)));
            }
            Assert.Equal("Waiting", c1.Client.CurrentRoom!.Name);

            using var c2 = new TestClient(addressC, version, name: "c2");
            await c2.ConnectAsync();
            Assert.True(c2.Client.CreateRoom("Before", new RoomOptions { MaxPlayers = 2 }));
            await Pump.UntilAsync(() => c2.Client.State != ClientState.Joining, "create answered", c2);
            Assert.Contains("CreateRoomFailed:" + ErrorCodes.RoomNameTaken, c2.Log);

            Assert.True(b1.Client.RaiseEvent(2, new RealtimeTable().Set("answer", 2)));
            await Pump.UntilAsync(() => a1.Events.Count == 1, "the first duel still plays", a1, b1);
            Assert.False(nodeA.HasExited || nodeB.HasExited, "a node stopped:\n" + string.Join('\n', nodeA.Lines.Concat(nodeB.Lines).TakeLast(20)));
        }
        finally
        {
            redis.Dispose();
        }
    }

    /// <summary>One join-random at a time until one succeeds; true once in a room.</summary>
    private static bool TryJoin(TestClient client)
    {
        if (client.Client.InRoom)
        {
            return true;
        }

        if (client.Client.State == ClientState.ConnectedToMaster)
        {
            client.Client.JoinRandomRoom();
        }

        return false;
    }

    private static Uri Address(int port) => new($"http://127.0.0.1:{port}");

    private static ChildProcess StartChild(string name, int port, RedisServer redis, string clusterId) => ChildProcess.Start(
        ChildModes.Node,
        $"--urls=http://127.0.0.1:{port}",
        $"--Realtime:NodeName={name}",
        "--Realtime:Clustering:Provider=Redis",
        $"--Realtime:Clustering:RedisConnectionString={redis.ConnectionString}",
        $"--Realtime:Clustering:ClusterId={clusterId}",
        $"--parent={Environment.ProcessId}");

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
