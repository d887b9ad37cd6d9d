/*
 * Starts a node on a fake clock and steps it second by second to find the exact moment when a
 * connection is dropped. The clock stands still except where a test advances it, so setup costs no
 * simulated time. Just before each deadline the tests check that no guard is closing; one more
 * second must then close the raw socket. Waits for real traffic still run on real time.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Time.Testing;

namespace LadderQuiz.Server.Tests.Limits;

/// <summary>The node's deadlines on its own clock, driven here by simulated time: the socket's real traffic is all there is.</summary>
public sealed class DeadlineTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_socket_that_never_says_hello_is_closed_at_the_hello_deadline_even_if_it_pings(bool pings)
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(clock: time);
        await using var socket = await RawHubSocket.ConnectAsync(server.Address);
        // An empty object is SignalR's reply to a handshake it accepts, so from here on only the
        // hello is missing.
        Assert.Equal("{}", socket.HandshakeReply);

        for (var second = 1; second <= 4; second++)
        {
            if (pings)
            {
                await socket.PingAsync();
            }

            time.Advance(TimeSpan.FromSeconds(1));
        }

        // Four seconds have passed and nothing is closing; the next step makes it five, which
        // places the deadline after the fourth second and no later than the fifth.
        Assert.DoesNotContain(server.Guards.All, guard => guard.IsClosing);

        time.Advance(TimeSpan.FromSeconds(1));
        await socket.WaitClosedAsync(Pump.DefaultTimeout);

        // The notice is a courtesy that a starved machine may not deliver before the socket closes; if it came, it says why.
        Assert.All(socket.Calls(nameof(IRealtimeReceiver.Closing)), call => Assert.Equal(ErrorCodes.TimedOut, (short)call.Arguments[0]!));
    }

    [Fact]
    public async Task A_player_that_goes_silent_after_hello_is_dropped_after_the_client_timeout_and_its_partner_told()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(clock: time);
        var version = ServerFixture.NewVersion();
        await using var silent = await RawHubSocket.ConnectAsync(server.Address);
        Assert.Equal(ErrorCodes.Ok, (await silent.HelloAsync(version)).Code);
        // This is the last frame the raw socket sends, at simulated time zero, so its silence is
        // counted from there.
        var created = await silent.InvokeAsync<RoomReply>(HubMethods.CreateRoom, new CreateRoomRequest { Name = "Quiet", MaxPlayers = 2, Profile = new PlayerProfile { NickName = "quiet" } });
        Assert.Equal(ErrorCodes.Ok, ((RoomReply)(await silent.CompletionAsync(created)).Result!).Code);
        using var partner = new TestClient(server.Address, version, name: "partner");
        await partner.ConnectAsync();
        Assert.True(await partner.JoinRandomAsync());

        // The partner keeps playing; the other never sends a frame again, not even a ping.
        for (var second = 1; second <= 14; second++)
        {
            // Waiting for the event at the silent socket before moving the clock does two things:
            // it proves that the socket is still being served, and it makes sure the node has
            // heard the partner in this second.
            await PartnerPlaysAsync(partner, silent, second);
            time.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.DoesNotContain(server.Guards.All, guard => guard.IsClosing);
        // The fifteenth round comes before the last step, so the partner is heard right up to the
        // deadline and only the silent player is due.
        await PartnerPlaysAsync(partner, silent, 15);
        time.Advance(TimeSpan.FromSeconds(1));

        await silent.WaitClosedAsync(Pump.DefaultTimeout);
        await Pump.UntilAsync(() => partner.Has("PlayerLeft:quiet"), "partner told", partner);
        // The same fifteen seconds passed for the partner, whose traffic kept it connected.
        Assert.True(partner.Client.IsConnectedAndReady);
    }

    /// <summary>
    /// Raises one event numbered with the round and returns once the other socket has received that
    /// very number, so events of earlier rounds cannot satisfy the wait.
    /// </summary>
    private static async Task PartnerPlaysAsync(TestClient partner, RawHubSocket other, int round)
    {
        Assert.True(partner.Client.RaiseEvent(2, new RealtimeTable().Set("score", round)));
        partner.Client.SendOutgoingCommands();
        await other.WaitForAsync(message => message is InvocationMessage { Target: nameof(IRealtimeReceiver.Event) } call && call.Arguments[2] is not null
            && RoundOf(call) == round, "event of round " + round);
    }

    /// <summary>
    /// Gives -1 when the table or the score is missing, which matches no round because rounds start
    /// at 1.
    /// </summary>
    private static int RoundOf(InvocationMessage call) => call.Arguments[1] is WireTable { Integers: { } integers } && integers.TryGetValue("score", out var score) ? score : -1;
}
