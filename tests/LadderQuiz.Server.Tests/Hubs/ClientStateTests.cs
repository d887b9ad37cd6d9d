/*
 * Checks the client's state rules against a running server: which requests are refused in which
 * state, and when callbacks run. Requests return a bool at once, while their outcome arrives later
 * as a callback, which TestClient writes to its Log. Those callbacks run only when the client is
 * serviced, which the Pump helpers do while they wait. Each test therefore alternates between
 * direct calls and pumping until an expected state is reached.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Hubs;

[Collection(HubCollection.Name)]
public sealed class ClientStateTests(ServerFixture server)
{
    [Fact]
    public async Task Requests_the_client_cannot_take_now_return_false_without_a_callback()
    {
        var version = ServerFixture.NewVersion();
        using var client = new TestClient(server.Address, version, name: "solo");
        var table = new RealtimeTable().Set("k", 1);

        // Not connected.
        Assert.False(client.Client.JoinRandomRoom());
        Assert.False(client.Client.CreateRoom("Room1", new RoomOptions()));
        Assert.False(client.Client.LeaveRoom(becomeInactive: true));
        Assert.False(client.Client.RaiseEvent(1, table));

        // A second connect while the first is under way leaves the first alone.
        Assert.True(client.Client.ConnectUsingSettings());
        // No pumping has happened since the first call, so the refusal comes from the client's own
        // state and not from an answer of the server.
        Assert.False(client.Client.ConnectUsingSettings());
        Assert.False(client.Client.JoinRandomRoom());
        await Pump.UntilAsync(() => client.Client.IsConnectedAndReady, "connected", client);

        // Joining.
        Assert.True(client.Client.CreateRoom("Room1", new RoomOptions()));
        // The client counts as joining as soon as CreateRoom returns true, so a second room
        // request, or a leave, is turned down before the server has replied.
        Assert.False(client.Client.JoinRandomRoom());
        Assert.False(client.Client.CreateRoom("Room2", new RoomOptions()));
        Assert.False(client.Client.LeaveRoom(becomeInactive: true));
        await Pump.UntilAsync(() => client.Client.InRoom, "in room", client);

        // In a room.
        Assert.False(client.Client.JoinRandomRoom());
        Assert.False(client.Client.ConnectUsingSettings());

        // Still returning from the room just left.
        Assert.True(client.Client.LeaveRoom(becomeInactive: true));
        Assert.False(client.Client.JoinRandomRoom());
        Assert.False(client.Client.RaiseEvent(1, table));
        // The first ConnectedToMaster came from connecting, so the second one marks the return
        // from the room.
        await Pump.UntilAsync(() => client.Count("ConnectedToMaster") == 2, "back on the master server", client);

        // The exact list also proves that none of the refused calls left a callback behind.
        Assert.Equal(["ConnectedToMaster", "CreatedRoom", "JoinedRoom", "ConnectedToMaster"], client.Log);
    }

    [Fact]
    public async Task Callbacks_wait_for_the_service_call()
    {
        var version = ServerFixture.NewVersion();
        using var client = new TestClient(server.Address, version, name: "solo");
        Assert.True(client.Client.ConnectUsingSettings());

        // Let the connection complete without servicing: its callback must stay queued.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Ends on the first queued message or at the timeout; in the latter case the count below
        // is still 0 and the test fails there.
        while (waited.Elapsed < Pump.DefaultTimeout && client.Client.PendingMessages == 0)
        {
            await Task.Delay(5);
        }

        Assert.Equal(1, client.Client.PendingMessages);

        Assert.Empty(client.Log);
        // The state waits for servicing just as the callback does, although the connection has
        // already answered.
        Assert.Equal(ClientState.Connecting, client.Client.State);
        await Pump.UntilAsync(() => client.Has("ConnectedToMaster"), "connected", client);
    }

    [Fact]
    public async Task Disconnecting_and_connecting_again_with_new_settings_starts_afresh()
    {
        using var client = new TestClient(server.Address, ServerFixture.NewVersion(), name: "mover");
        await client.ConnectAsync();
        await client.CreateAsync("Room1");

        client.Client.Disconnect();
        await Pump.UntilAsync(() => client.Has("Disconnected:ClientDisconnect"), "disconnected", client);
        // The client was in Room1 when it disconnected, so the room must be cleared along with the
        // connection.
        Assert.Null(client.Client.CurrentRoom);
        Assert.Equal(DisconnectCause.ClientDisconnect, client.Client.LastDisconnectCause);

        // The settings are changed while disconnected; the next connect must pick up both the new
        // region and the new version.
        client.Client.Settings.FixedRegion = "us";
        client.Client.Settings.AppVersion = ServerFixture.NewVersion();
        await client.ConnectAsync();
        Assert.Equal("us", client.Client.CurrentRegion);
        Assert.Equal(client.Client.Settings.AppVersion, client.Client.AppVersion);
    }
}
