/*
 * Runs a node as a child process, pairs two clients on it, sends it a termination signal and
 * checks that both clients learn the reason before the process exits. The separate process is what
 * lets the signal hit the node alone and not the test run.
 */
using System.Net;
using System.Net.Sockets;
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Hubs;

public sealed class SignalTests
{
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public async Task A_signalled_node_tells_its_players_why_before_it_stops(int signal, string name)
    {
        var port = FreePort();
        using var node = ChildProcess.Start(ChildModes.Node, $"--urls=http://127.0.0.1:{port}", $"--parent={Environment.ProcessId}");
        await node.WaitForReadyAsync(TimeSpan.FromSeconds(60));
        var address = new Uri($"http://127.0.0.1:{port}");
        var version = ServerFixture.NewVersion();
        using var a = new TestClient(address, version, name: "a");
        using var b = new TestClient(address, version, name: "b");
        await a.ConnectAsync();
        await b.ConnectAsync();
        await Duel.PairAsync(a, b);

        // Sent only once both clients share a room, so the shutdown meets players in the middle of
        // a duel.
        node.Signal(signal);
        await Pump.UntilAsync(() => a.Client.State == ClientState.Disconnected && b.Client.State == ClientState.Disconnected, "both disconnected on " + name, a, b);

        // The cause and the code are both checked, since a connection that merely dropped would
        // also leave the clients disconnected.
        Assert.All(new[] { a, b }, client =>
            Assert.True(
                client.Client.LastDisconnectCause == DisconnectCause.ServerClosed && client.Client.LastDisconnectCode == ErrorCodes.ServerShutdown,
                $"{client.Name}: {client.Client.LastDisconnectCause}, code {client.Client.LastDisconnectCode}"));
        Assert.True(await node.WaitForExitAsync(TimeSpan.FromSeconds(20)), name + " did not stop the node");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; disposing the listener on return
    /// releases it for the node to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
