/*
 * Sends thousands of frames of one kind over a raw socket while two ordinary clients are paired on
 * the same node. The flooder must be closed for abuse after few replies, and the pair must still
 * exchange events. Frame turns each case name into a message, and SendBatchAsync sends them in
 * batches so that the loop can stop once the node has closed the socket. A second test sends a
 * single unbindable call, which must cost a refusal but not the connection.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace LadderQuiz.Server.Tests.Limits;

/// <summary>Every frame counts against a connection's budget, whether or not it reaches a hub method.</summary>
[Collection(HubCollection.Name)]
public sealed class FloodTests(ServerFixture server)
{
    private const int FloodFrames = 2_000;

    /// <summary>
    /// Each name must match an arm of Frame, except "pings", which takes the default arm; a
    /// misspelt name would therefore send pings too.
    /// </summary>
    public static TheoryData<string> Floods => ["leave", "unknown method", "wrong types, one-way", "wrong types, with id", "pings"];

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_of_any_frame_is_closed_quickly_and_answered_little_while_a_duel_plays_on(string kind)
    {
        var version = ServerFixture.NewVersion();
        using var a = new TestClient(server.Address, version, name: "a");
        using var b = new TestClient(server.Address, version, name: "b");
        await a.ConnectAsync();
        await b.ConnectAsync();
        await Duel.PairAsync(a, b);
        // The flooder says a valid hello first, so it is closed for its frames and not for a
        // missing hello.
        await using var flooder = await RawHubSocket.ConnectAsync(server.Address);
        Assert.Equal(ErrorCodes.Ok, (await flooder.HelloAsync(version)).Code);

        for (var batch = 0; batch < 4 && !flooder.IsClosed; batch++)
        {
            try
            {
                // Each batch holds 500 frames, numbered 0 to 499, 1000 to 1499 and so on, so the
                // invocation ids made from them never repeat.
                await flooder.SendBatchAsync(Enumerable.Range(0, FloodFrames / 4).Select(i => Frame(kind, (batch * 1000) + i)));
            }
            catch (System.Net.WebSockets.WebSocketException)
            {
                // The node may close the socket in the middle of a batch; that is the expected end
                // of the flood, and the checks below decide whether it came for the right reason.
                break;
            }
        }

        await flooder.WaitClosedAsync(Pump.DefaultTimeout);
        Assert.Contains(flooder.Calls(nameof(IRealtimeReceiver.Closing)), call => (short)call.Arguments[0]! == ErrorCodes.Abuse);
        // Counts all messages received, so the node may not answer 2,000 frames one by one, even
        // where they carry an id that asks for a completion.
        Assert.InRange(flooder.Received.Count, 1, 60);

        a.Client.RaiseEvent(5, new RealtimeTable().Set("emoticon", 1));
        b.Client.RaiseEvent(5, new RealtimeTable().Set("emoticon", 2));
        await Pump.UntilAsync(() => a.Events.Count == 1 && b.Events.Count == 1, "the duel's events during the flood", a, b);
    }

    [Fact]
    public async Task A_one_way_call_whose_arguments_do_not_bind_is_refused_and_the_connection_stays()
    {
        await using var socket = await RawHubSocket.ConnectAsync(server.Address);
        Assert.Equal(ErrorCodes.Ok, (await socket.HelloAsync(ServerFixture.NewVersion())).Code);

        // Neither argument fits the event's code and table, and with no invocation id the failure
        // can be reported only by a Refused call.
        await socket.SendOneWayAsync(HubMethods.RaiseEvent, "not a code", 12345);

        var refused = (InvocationMessage)await socket.WaitForAsync(message => message is InvocationMessage { Target: nameof(IRealtimeReceiver.Refused) }, "a refusal");
        Assert.Equal(ErrorCodes.InvalidArgument, (short)refused.Arguments[0]!);
        // A second hello is answered with NotReady, which shows that the connection is still
        // served and its first hello still stands.
        Assert.Equal(ErrorCodes.NotReady, (await socket.HelloAsync(ServerFixture.NewVersion())).Code);
    }

    /// <summary>
    /// Messages built with an id as first argument ask the node for a completion; those without one
    /// are one-way.
    /// </summary>
    private static HubMessage Frame(string kind, int i) => kind switch
    {
        "leave" => new InvocationMessage(i.ToString(System.Globalization.CultureInfo.InvariantCulture), HubMethods.LeaveRoom, [false]),
        "unknown method" => new InvocationMessage("NoSuchMethod", [i]),
        "wrong types, one-way" => new InvocationMessage(HubMethods.RaiseEvent, ["x", i]),
        "wrong types, with id" => new InvocationMessage(i.ToString(System.Globalization.CultureInfo.InvariantCulture), HubMethods.CreateRoom, ["x", i]),
        _ => PingMessage.Instance,
    };
}
