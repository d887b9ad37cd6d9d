/*
 * Drives the hub with malformed, misplaced, oversized and too frequent calls, and checks which
 * error code comes back and whether the connection survives. xUnit builds a new instance for each
 * case, so InitializeAsync gives every case its own raw connection that has already said hello,
 * and its own list of refusals. Calls made with InvokeAsync carry their error code in the reply;
 * one-way calls made with SendAsync are refused through the Refused callback, which
 * WaitForRefusalAsync polls for. The two heaviest tests end in ServesAPairAsync, which shows that
 * the node still serves newcomers.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Tests.Support;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace LadderQuiz.Server.Tests.Hubs;

/// <summary>What a hostile or broken client can send, through a raw connection that skips the client library.</summary>
[Collection(HubCollection.Name)]
public sealed class SafetyTests(ServerFixture server) : IAsyncLifetime
{
    private HubConnection _raw = null!;
    /// <summary>
    /// Filled by the Refused callback while a test runs and read by WaitForRefusalAsync, so both
    /// sides lock the list itself.
    /// </summary>
    private readonly List<(short Code, string Message)> _refusals = [];
    /// <summary>
    /// Kept from the first hello so that a later hello can repeat the same version and differ from
    /// it in nothing but its timing.
    /// </summary>
    private string _version = "";

    public async Task InitializeAsync()
    {
        _version = ServerFixture.NewVersion();
        _raw = await ConnectRawAsync();
        // Registered before the hello, so no refusal can arrive while nobody listens.
        _raw.On<short, string>(nameof(IRealtimeReceiver.Refused), (code, message) =>
        {
            lock (_refusals)
            {
                _refusals.Add((code, message));
            }
        });
        var hello = await _raw.InvokeAsync<HelloReply>(HubMethods.Hello, new HelloRequest { AppVersion = _version });
        Assert.Equal(ErrorCodes.Ok, hello.Code);
    }

    public async Task DisposeAsync() => await _raw.DisposeAsync();

    /// <summary>
    /// Each row breaks one field and keeps the others plain: a region of 17 characters, a region
    /// with a bar in it, an empty version, a version with a space, a version of 33 characters, and
    /// protocol number 99.
    /// </summary>
    public static TheoryData<string?, string, int> BadHellos => new()
    {
        { new string('r', 17), "v1", RealtimeProtocol.Version },
        { "e|u", "v1", RealtimeProtocol.Version },
        { "eu", "", RealtimeProtocol.Version },
        { "eu", "v 1", RealtimeProtocol.Version },
        { "eu", new string('v', 33), RealtimeProtocol.Version },
        { "eu", "v1", 99 },
    };

    [Theory]
    [MemberData(nameof(BadHellos))]
    public async Task A_malformed_hello_is_refused(string? region, string version, int protocol)
    {
        // The shared connection has already said hello, and a second hello is answered with
        // NotReady whatever it holds, so the malformed one needs a connection of its own.
        await using var fresh = await ConnectRawAsync();

        var reply = await fresh.InvokeAsync<HelloReply>(HubMethods.Hello, new HelloRequest { Region = region, AppVersion = version, ProtocolVersion = protocol });

        Assert.Equal(ErrorCodes.InvalidArgument, reply.Code);
        // The refusal is only a reply: the node leaves the connection open after it.
        Assert.Equal(HubConnectionState.Connected, fresh.State);
    }

    /// <summary>
    /// Each row breaks one limit: an empty name, 65 characters in the name, a line break in the
    /// name, 0 or 17 players, 65 characters in the nickname, or 17 properties.
    /// </summary>
    public static TheoryData<string, int, string, int> BadCreates => new()
    {
        { "", 2, "nick", 0 },
        { new string('n', 65), 2, "nick", 0 },
        { "Room\n1", 2, "nick", 0 },
        { "Room1", 0, "nick", 0 },
        { "Room1", 17, "nick", 0 },
        { "Room1", 2, new string('k', 65), 0 },
        { "Room1", 2, "nick", 17 },
    };

    [Theory]
    [MemberData(nameof(BadCreates))]
    public async Task A_create_outside_the_limits_is_refused(string name, int maxPlayers, string nick, int propertyCount)
    {
        // A count of 17 yields the keys p0 to p16, while 0 yields an empty table, so the rows
        // about names and player counts carry no properties that could be refused instead.
        var properties = new WireTable { Strings = Enumerable.Range(0, propertyCount).ToDictionary(i => "p" + i, i => "v") };
        var request = new CreateRoomRequest { Name = name, MaxPlayers = maxPlayers, Profile = new PlayerProfile { NickName = nick, Properties = properties } };

        var reply = await _raw.InvokeAsync<RoomReply>(HubMethods.CreateRoom, request);

        Assert.Equal(ErrorCodes.InvalidArgument, reply.Code);
    }

    /// <summary>
    /// Codes 0 and 200 are refused with an otherwise ordinary table; the rows with code 1 go wrong
    /// through a value of 4,097 characters, an empty key or a key of 33 characters.
    /// </summary>
    public static TheoryData<byte, int, string> BadEvents => new()
    {
        { 0, 10, "k" },
        { 200, 10, "k" },
        { 1, 4097, "k" },
        { 1, 10, "" },
        { 1, 10, new string('k', 33) },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task An_event_outside_the_limits_is_refused(byte code, int valueLength, string key)
    {
        // The sender needs a room first, or the event would be refused with NotInRoom before its
        // content mattered to this test.
        var created = await _raw.InvokeAsync<RoomReply>(HubMethods.CreateRoom, new CreateRoomRequest { Name = "Room1", MaxPlayers = 2 });
        Assert.Equal(ErrorCodes.Ok, created.Code);

        // SendAsync completes once the message is sent and brings back no result, so the outcome
        // has to be awaited as a callback.
        await _raw.SendAsync(HubMethods.RaiseEvent, code, new WireTable { Strings = new() { [key] = new string('x', valueLength) } });

        await WaitForRefusalAsync(ErrorCodes.InvalidArgument);
    }

    [Fact]
    public async Task Calls_out_of_place_are_refused()
    {
        // An event with no room to go to, a join before a leave, and a second hello.
        await _raw.SendAsync(HubMethods.RaiseEvent, (byte)1, (WireTable?)null);
        await WaitForRefusalAsync(ErrorCodes.NotInRoom);
        var secondHello = await _raw.InvokeAsync<HelloReply>(HubMethods.Hello, new HelloRequest { AppVersion = _version });
        Assert.Equal(ErrorCodes.NotReady, secondHello.Code);

        await using var silent = await ConnectRawAsync();
        // No hello has been said on this connection, and the code is the same NotReady that a
        // second hello gets.
        var beforeHello = await silent.InvokeAsync<RoomReply>(HubMethods.JoinRandom, new PlayerProfile());
        Assert.Equal(ErrorCodes.NotReady, beforeHello.Code);

        // The create must succeed first: it seats the connection in a room, which is what makes
        // the join that follows answer AlreadyInRoom.
        Assert.Equal(ErrorCodes.Ok, (await _raw.InvokeAsync<RoomReply>(HubMethods.CreateRoom, new CreateRoomRequest { Name = "Mine", MaxPlayers = 2 })).Code);
        Assert.Equal(ErrorCodes.AlreadyInRoom, (await _raw.InvokeAsync<RoomReply>(HubMethods.JoinRandom, new PlayerProfile())).Code);
    }

    [Fact]
    public async Task Wrong_types_and_oversized_messages_never_hurt_the_node()
    {
        // Arguments of the wrong type fail to bind: the call fails, the connection stays.
        await Assert.ThrowsAsync<HubException>(() => _raw.InvokeAsync<RoomReply>(HubMethods.CreateRoom, "not a request", 12345));
        Assert.Equal(HubConnectionState.Connected, _raw.State);

        // A message beyond the hub's limit closes that one connection.
        var closed = new TaskCompletionSource();
        // Attached before the oversized send, so the close cannot slip past unseen.
        _raw.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        // The value alone is 65,536 characters, and the key and framing come on top of it.
        await _raw.SendAsync(HubMethods.RaiseEvent, (byte)1, new WireTable { Strings = new() { ["big"] = new string('x', 64 * 1024) } });
        await closed.Task.WaitAsync(Pump.DefaultTimeout);

        // The raw connection is gone by now, so two new clients show that the damage stopped
        // there.
        await ServesAPairAsync();
    }

    [Fact]
    public async Task A_flood_is_cut_off_then_closed_while_others_play_on()
    {
        var version = ServerFixture.NewVersion();
        using var flooder = new TestClient(server.Address, version, name: "flooder");
        using var victim = new TestClient(server.Address, version, name: "victim");
        await flooder.ConnectAsync();
        await victim.ConnectAsync();
        await Duel.PairAsync(flooder, victim);

        // All 400 events are raised before the explicit flush below, far faster than a duel would
        // raise them.
        for (var i = 0; i < 400; i++)
        {
            flooder.Client.RaiseEvent(1, new RealtimeTable().Set("i", i));
        }

        flooder.Client.SendOutgoingCommands();
        // Both clients are pumped, so the victim goes on handling what arrives while the flooder
        // is being cut off.
        await Pump.UntilAsync(() => flooder.Client.State == ClientState.Disconnected, "flooder closed", flooder, victim);

        // The log must show the rate-limit refusal as well as the disconnect, which proves that
        // the flooder was told before it was closed.
        Assert.Contains("Refused:" + ErrorCodes.RateLimited, flooder.Log);
        Assert.Equal(DisconnectCause.Refused, flooder.Client.LastDisconnectCause);
        await Pump.UntilAsync(() => victim.Has("PlayerLeft:flooder"), "victim told", victim);
        // Some events pass before the limit bites, so at least 1 must have arrived, but no more
        // than 60 of the 400.
        Assert.InRange(victim.Events.Count, 1, 60);
        await ServesAPairAsync();
    }

    /// <summary>
    /// Connects and pairs two new clients, then requires one event to cross from one to the other.
    /// The count must be exactly 1, so an event left over from the abuse would fail it too.
    /// </summary>
    private async Task ServesAPairAsync()
    {
        var version = ServerFixture.NewVersion();
        using var a = new TestClient(server.Address, version, name: "a");
        using var b = new TestClient(server.Address, version, name: "b");
        await a.ConnectAsync();
        await b.ConnectAsync();
        await Duel.PairAsync(a, b);
        a.Client.RaiseEvent(5, new RealtimeTable().Set("emoticon", 3));
        await Pump.UntilAsync(() => b.Events.Count == 1, "event after the abuse", a, b);
    }

    /// <summary>
    /// Looks every 5 ms until a refusal with this code is in the list, and fails the test after the
    /// default timeout. Entries are not removed, so a second wait for the same code within one test
    /// would return at once on the old entry.
    /// </summary>
    private async Task WaitForRefusalAsync(short code)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Held only for the look-up: C# does not allow an await inside a lock, and the
            // callback needs the lock to add the entry awaited here.
            lock (_refusals)
            {
                if (_refusals.Exists(refusal => refusal.Code == code))
                {
                    return;
                }
            }

            Assert.True(waited.Elapsed < Pump.DefaultTimeout, "no refusal with code " + code);
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Opens a started connection that has not said hello; the caller must dispose it. Skipping
    /// negotiation works only with WebSockets as the sole transport, and MessagePack has to be
    /// added because the SignalR client speaks JSON by default.
    /// </summary>
    private async Task<HubConnection> ConnectRawAsync()
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Address, RealtimeProtocol.HubPath), HttpTransportType.WebSockets, options => options.SkipNegotiation = true)
            .AddMessagePackProtocol()
            .Build();
        await connection.StartAsync();
        return connection;
    }
}
