/*
 * Covers the ways a connection ends or never comes about: a killed client, a stopping server, a
 * refused or impossible connect and a server that stays silent. Each test brings about one kind of
 * failure, pumps the clients until they notice, and compares the recorded cause. Most of the
 * failures are real ones on loopback sockets or processes; only the connect timeout runs on a fake
 * clock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LadderQuiz.Realtime;
using LadderQuiz.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace LadderQuiz.Server.Tests.Hubs;

[Collection(HubCollection.Name)]
public sealed class ConnectionLossTests(ServerFixture server)
{
    [Fact]
    public async Task A_killed_client_process_is_noticed_by_the_other_within_ten_seconds()
    {
        var version = ServerFixture.NewVersion();
        // The peer runs in a process of its own, so that killing it ends the connection without
        // any goodbye from client code.
        using var peer = ChildProcess.Start(ChildModes.Peer, server.Address.ToString(), version, "RoomOfTheDoomed");
        await peer.WaitForReadyAsync(TimeSpan.FromSeconds(30));
        using var survivor = new TestClient(server.Address, version, name: "survivor");
        await survivor.ConnectAsync();
        // The fresh version keeps other tests' rooms out of reach, so the only room to find is the
        // peer's.
        Assert.True(await survivor.JoinRandomAsync());
        Assert.Equal("peer", survivor.Client.CurrentRoom!.Players[0].NickName);

        peer.Kill();
        var noticed = Stopwatch.StartNew();
        await Pump.UntilAsync(() => survivor.Has("PlayerLeft:peer"), "the killed peer's leave", TimeSpan.FromSeconds(10), survivor);

        Assert.True(noticed.Elapsed < TimeSpan.FromSeconds(10));
        // The peer made the room and was its master, so its loss must also hand that role to the
        // survivor.
        Assert.True(survivor.Client.IsMasterClient);
    }

    [Fact]
    public async Task A_stopping_node_disconnects_its_clients_with_a_cause()
    {
        // Has a server to itself, because stopping the shared one would cut off the other tests of
        // the collection.
        await using var doomed = await TestServer.StartAsync();
        var version = ServerFixture.NewVersion();
        using var a = new TestClient(doomed.Address, version, name: "a");
        using var b = new TestClient(doomed.Address, version, name: "b");
        await a.ConnectAsync();
        await b.ConnectAsync();
        await Duel.PairAsync(a, b);

        await doomed.StopAsync();
        await Pump.UntilAsync(() => a.Client.State == ClientState.Disconnected && b.Client.State == ClientState.Disconnected, "both disconnected", a, b);

        Assert.Equal(DisconnectCause.ServerClosed, a.Client.LastDisconnectCause);
        Assert.Equal(DisconnectCause.ServerClosed, b.Client.LastDisconnectCause);
        Assert.False(a.Client.InRoom);
    }

    [Fact]
    public async Task Connect_failures_are_named()
    {
        // Nothing listens.
        using var nowhere = new TestClient(new Uri($"http://127.0.0.1:{ClosedPort()}"), "v1", name: "nowhere");
        // True only means that the attempt has begun; that nobody listens is found out later and
        // arrives as a disconnect.
        Assert.True(nowhere.Client.ConnectUsingSettings());
        await Pump.UntilAsync(() => nowhere.Client.State == ClientState.Disconnected, "connect failed", nowhere);
        Assert.Equal(["Disconnected:ConnectFailed"], nowhere.Log);

        // The server refuses the settings.
        using var refused = new TestClient(server.Address, "bad version!", name: "refused");
        Assert.True(refused.Client.ConnectUsingSettings());
        await Pump.UntilAsync(() => refused.Client.State == ClientState.Disconnected, "hello refused", refused);
        Assert.Equal(["Disconnected:Refused"], refused.Log);

        // Unusable settings are refused at once.
        using var unset = new TestClient(server.Address, "", name: "unset");
        // An empty version is caught before anything is sent, so the call itself returns false and
        // no pumping is needed.
        Assert.False(unset.Client.ConnectUsingSettings());
    }

    [Fact]
    public async Task A_server_that_never_answers_times_the_connect_out_on_the_client_clock()
    {
        // The listener accepts the connection but nothing is ever written to it, so only the
        // client's own timeout can end the attempt.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var time = new FakeTimeProvider();
        using var client = new TestClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), "v1", name: "waiting", time: time);
        client.Client.Settings.ConnectTimeout = TimeSpan.FromSeconds(10);
        Assert.True(client.Client.ConnectUsingSettings());
        // Waits until the attempt has reached the socket, so the fake clock isn't moved before the
        // connect is under way. The accepted client is kept until the end, since closing it would
        // end the attempt in another way.
        using var accepted = await silent.AcceptTcpClientAsync().WaitAsync(Pump.DefaultTimeout);

        // Nine of the ten seconds pass on the fake clock; the 100 ms of real pumping give a
        // premature timeout the chance to show.
        time.Advance(TimeSpan.FromSeconds(9));
        await Pump.ForAsync(TimeSpan.FromMilliseconds(100), client);
        Assert.Equal(ClientState.Connecting, client.Client.State);

        // 9 + 1 = 10 seconds, exactly the limit, and that must be enough.
        time.Advance(TimeSpan.FromSeconds(1));
        await Pump.UntilAsync(() => client.Client.State == ClientState.Disconnected, "connect timed out", client);
        Assert.Equal(["Disconnected:ConnectTimeout"], client.Log);
    }

    /// <summary>
    /// The listener is disposed on return, so the port is known but nobody listens on it any more.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
