/*
 * Checks which player texts the server takes when a room is created and which application versions
 * it lets connect. The text tests use the collection's common server over a raw hub socket:
 * ConnectAsync opens it and says hello, CreateAsync sends the request and awaits its completion,
 * and the test reads the reply code. One test writes its frame by hand, because a C# string
 * serialized normally could not carry broken bytes. The version test starts its own server, since
 * it changes the minimum version.
 */
using System.Buffers;
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Tests.Support;
using MessagePack;

namespace LadderQuiz.Server.Tests.Limits;

[Collection(HubCollection.Name)]
public sealed class TextTests(ServerFixture server)
{
    /// <summary>
    /// Each row is the place the text goes and the text itself. "nick" puts it in the nickname; the
    /// other word puts it in a property beside a harmless nickname, so only the property can cause
    /// the refusal.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "nick", "Ann\u202Egnp.exe" },
        { "nick", "Ann\u200B" },
        { "nick", "A\u0000nn" },
        { "nick", "Ann\u2066x" },
        { "nick", "Ann\u061C" },
        { "property", "http://pic\u0007" },
        { "property", "line\nbreak" },
        { "property", "\uFEFFbom" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public async Task Direction_zero_width_and_control_characters_are_refused_with_their_own_code(string where, string text)
    {
        await using var socket = await ConnectAsync();
        var profile = where == "nick"
            ? new PlayerProfile { NickName = text }
            : new PlayerProfile { NickName = "Ann", Properties = new WireTable { Strings = new() { ["avatar"] = text } } };

        var reply = await CreateAsync(socket, profile);

        Assert.Equal(ErrorCodes.InvalidCharacters, reply.Code);
    }

    [Fact]
    public async Task Names_of_every_script_the_game_shows_are_accepted()
    {
        await using var socket = await ConnectAsync();

        var reply = await CreateAsync(socket, new PlayerProfile
        {
            NickName = "Jörg Ñandú Łucja Ёлка 🎉",
            Properties = new WireTable { Strings = new() { ["question"] = "« Où est-il ? » — „Wo?“ ¿Dónde?" } },
        });

        Assert.Equal(ErrorCodes.Ok, reply.Code);
    }

    [Fact]
    public async Task A_nick_name_that_is_not_utf8_is_refused_not_mended()
    {
        await using var socket = await ConnectAsync();
        // This id goes into the frame and is awaited at the end, which ties the reply to the
        // hand-written call.
        var id = socket.NextId<RoomReply>();
        var body = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(body);
        // A SignalR invocation in MessagePack: type 1, empty headers, invocation id, target method
        // and the argument array.
        writer.WriteArrayHeader(5);
        writer.Write(1);
        writer.WriteMapHeader(0);
        writer.Write(id);
        writer.Write(HubMethods.CreateRoom);
        writer.WriteArrayHeader(1);
        // The single argument, an array of five whose last element is the profile: nickname bytes,
        // then nil.
        writer.WriteArrayHeader(5);
        writer.Write("Room" + id);
        writer.Write(2);
        writer.Write(true);
        writer.Write(true);
        writer.WriteArrayHeader(2);
        // The byte 0xFF never occurs in valid UTF-8. A lenient decoder would replace it and yield
        // a readable name, where this test wants a refusal.
        writer.WriteString([0x41, 0x6E, 0xFF, 0x6E]);
        writer.WriteNil();
        writer.Flush();

        await socket.SendFrameAsync(body.WrittenMemory);

        Assert.Equal(ErrorCodes.InvalidCharacters, ((RoomReply)(await socket.CompletionAsync(id)).Result!).Code);
    }

    [Fact]
    public async Task A_version_below_the_minimum_is_told_to_update()
    {
        await using var node = await TestServer.StartAsync(options => options.MinimumAppVersion = "2.1");
        // The suffix after the dash must not count, a version without a number is refused, and
        // "10" must compare as a number, because as text it would sort before "2.1".
        foreach (var (version, served) in new[] { ("2.0.9-ru", false), ("ru", false), ("2.1", true), ("2.1.0-de", true), ("10-en", true) })
        {
            using var client = new TestClient(node.Address, version, name: version);
            Assert.True(client.Client.ConnectUsingSettings());
            // Either outcome ends the wait, so a refused client is checked at once and does not
            // run into the timeout.
            await Pump.UntilAsync(() => client.Client.State is ClientState.ConnectedToMaster or ClientState.Disconnected, version + " answered", client);

            Assert.Equal(served, client.Client.IsConnectedAndReady);
            Assert.Equal(served ? ErrorCodes.Ok : ErrorCodes.UpdateRequired, client.Client.LastDisconnectCode);
        }
    }

    private async Task<RawHubSocket> ConnectAsync()
    {
        var socket = await RawHubSocket.ConnectAsync(server.Address);
        Assert.Equal(ErrorCodes.Ok, (await socket.HelloAsync(ServerFixture.NewVersion())).Code);
        return socket;
    }

    private static async Task<RoomReply> CreateAsync(RawHubSocket socket, PlayerProfile profile)
    {
        // Eight random hex digits keep room names on the common server apart, so a clash of names
        // does not blur the reply code.
        var id = await socket.InvokeAsync<RoomReply>(HubMethods.CreateRoom, new CreateRoomRequest { Name = "Room" + Guid.NewGuid().ToString("N")[..8], MaxPlayers = 2, Profile = profile });
        return (RoomReply)(await socket.CompletionAsync(id)).Result!;
    }
}
