/*
 * Seats three members in a room, stops one from reading its socket, and has another send 200 large
 * events. The healthy reader must receive each of them in order whether the stalled member's queue
 * is long or short. What differs is how that member gets dropped: a short queue overflows during
 * the sending, while a long one never fills, so the test has to advance the fake clock until the
 * send times out.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace LadderQuiz.Server.Tests.Limits;

/// <summary>A member whose socket stops reading must not hold up the rest of its room.</summary>
public sealed class SlowReaderTests
{
    private const int Events = 200;

    [Theory]
    [InlineData(100_000, "the stalled socket times out")]
    [InlineData(64, "its queue overflows")]
    public async Task A_member_that_stops_reading_delays_nobody_and_is_dropped_when(int queueLength, string why)
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(
            options =>
            {
                // At 100,000 the queue has room for all 200 events, so only the clock can end the
                // stall; at 64 it fills up during the loop with no time passing.
                options.Limits.SendQueueLength = queueLength;
                options.Limits.RateBurst = 1_000_000;
                options.Limits.RatePerSecond = 1_000_000;
            },
            clock: time,
            socketSendBufferBytes: 8192);
        var version = ServerFixture.NewVersion();
        using var sender = new TestClient(server.Address, version, name: "sender");
        using var reader = new TestClient(server.Address, version, name: "reader");
        await sender.ConnectAsync();
        await reader.ConnectAsync();
        await sender.CreateAsync("Three", maxPlayers: 3);
        Assert.True(await reader.JoinRandomAsync());
        // The small receive buffer here and the small send buffer on the node fill after a few
        // events of 3,900 characters, so the stall reaches the node's queue quickly.
        await using var slow = await RawHubSocket.ConnectAsync(server.Address, receiveBufferBytes: 4096);
        Assert.Equal(ErrorCodes.Ok, (await slow.HelloAsync(version)).Code);
        var joined = await slow.InvokeAsync<RoomReply>(HubMethods.JoinRandom, new PlayerProfile { NickName = "slow" });
        Assert.Equal(ErrorCodes.Ok, ((RoomReply)(await slow.CompletionAsync(joined)).Result!).Code);
        await Pump.UntilAsync(() => reader.Has("PlayerEntered:slow"), "the slow member seated", sender, reader);
        // Only after the reader has seen the slow member enter, so that its join reply was read
        // and it is a full member when the events start.
        slow.PauseReading();

        // It stops reading, not sending: it keeps pinging, so no silence deadline drops it however long this runs.
        using var pinging = new CancellationTokenSource();
        var pings = Task.Run(async () =>
        {
            while (!pinging.IsCancellationRequested)
            {
                await slow.PingAsync();
                // The continuation swallows the cancellation, so the loop ends through its own
                // condition and not through an exception.
                await Task.Delay(1000, pinging.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        });

        // In bursts of 20, the most the rate limit lets a client send at once, each read by the healthy member.
        var question = new string('q', 3_900);
        for (var i = 0; i < Events; i++)
        {
            Assert.True(sender.Client.RaiseEvent(1, new RealtimeTable().Set("question", question).Set("round", i)));
            // True at 19, 39 and so on up to 199, so the last burst is flushed only as long as the
            // number of events is a multiple of 20.
            if (i % 20 == 19)
            {
                sender.Client.SendOutgoingCommands();
                var sent = i + 1;
                await Pump.UntilAsync(() => reader.Events.Count == sent, "events up to " + sent + " at the reader", sender, reader);
            }
        }

        // Compares the whole sequence, so a lost, doubled or reordered event fails; a payload
        // without a round shows up as -1.
        Assert.Equal(Enumerable.Range(0, Events), reader.Events.Select(received => received.Payload.TryGetInt("round", out var round) ? round : -1));

        if (queueLength > Events)
        {
            // Nobody waited on the stalled socket: the slow member was still seated throughout.
            Assert.DoesNotContain("PlayerLeft:slow", reader.Log);
            time.Advance(TimeSpan.FromSeconds(6));
        }

        // Both remaining members must be told, whichever of the two ways the drop came about.
        await Pump.UntilAsync(() => reader.Has("PlayerLeft:slow") && sender.Has("PlayerLeft:slow"), "the slow member dropped: " + why, sender, reader);
        await pinging.CancelAsync();
        // A ping may fail once the node has closed the socket, and that failure is ignored here.
        await pings.ContinueWith(_ => { }, TaskScheduler.Default);
        // The close can be seen only by reading, so the socket must read again before the wait.
        slow.ResumeReading();
        await slow.WaitClosedAsync(Pump.DefaultTimeout);
    }
}
