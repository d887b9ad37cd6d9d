/*
 * Checks what passes between two members of a room through the hub: raised events, profile changes
 * and their order relative to the join callbacks. Duel.PairAsync or a create and a random join
 * puts the clients into one room; after that, both sender and receiver have to be pumped for
 * anything to arrive. TestClient collects the received events in Events and the other callbacks in
 * its log.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Hubs;

[Collection(HubCollection.Name)]
public sealed class RelayTests(ServerFixture server)
{
    [Fact]
    public async Task Events_relay_both_ways_in_order_to_the_other_member_only()
    {
        const int perSide = 15; // inside the rate limit's burst
        var version = ServerFixture.NewVersion();
        using var master = new TestClient(server.Address, version, name: "master");
        using var peer = new TestClient(server.Address, version, name: "peer");
        using var outsider = new TestClient(server.Address, version, name: "outsider");
        await master.ConnectAsync();
        await peer.ConnectAsync();
        await outsider.ConnectAsync();
        await Duel.PairAsync(master, peer);
        // The outsider shares the version but sits in a room of its own, so an event that leaked
        // out of the pair's room would show up there.
        await outsider.CreateAsync("Elsewhere");

        var payload = new RealtimeTable();
        for (var i = 0; i < perSide; i++)
        {
            // One table reused and changed after each raise: what was sent must not change with it.
            payload.Set("question", "Q" + i).Set("index", i);
            // The codes run 1 to 5 and start over, so i = 5 sends code 1 again; a mixed-up code or
            // order would show in the comparison below.
            Assert.True(master.Client.RaiseEvent((byte)((i % 5) + 1), payload));
            Assert.True(peer.Client.RaiseEvent(2, new RealtimeTable().Set("answer", i % 4).Set("score", i)));
            // True for i = 0, 7 and 14, so the master's events leave in several goes and must
            // still arrive in order, while the peer's wait for the pump.
            if (i % 7 == 0)
            {
                master.Client.SendOutgoingCommands();
            }
        }

        await Pump.UntilAsync(() => master.Events.Count == perSide && peer.Events.Count == perSide, "all events", master, peer, outsider);
        // The expected counts are already reached; pumping 200 ms longer lets a duplicate or
        // misdirected event turn up before the lists are compared.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(200), master, peer, outsider);

        Assert.Equal(Enumerable.Range(0, perSide).Select(i => "Q" + i), peer.Events.Select(e => e.Payload.GetString("question")));
        Assert.Equal(Enumerable.Range(0, perSide).Select(i => (byte)((i % 5) + 1)), peer.Events.Select(e => e.Code));
        Assert.All(peer.Events, e => Assert.Equal(1, e.SenderActor));
        Assert.True(peer.Events[^1].Payload.TryGetInt("index", out var index) && index == perSide - 1);
        // A missing score becomes -1, which is not in the range 0 to 14, so it fails the
        // comparison instead of passing as a zero.
        Assert.Equal(Enumerable.Range(0, perSide), master.Events.Select(e => e.Payload.TryGetInt("score", out var score) ? score : -1));
        Assert.All(master.Events, e => Assert.Equal(2, e.SenderActor));
        Assert.Empty(outsider.Events);
    }

    [Fact]
    public async Task Profile_changes_inside_a_room_reach_the_other_member()
    {
        var version = ServerFixture.NewVersion();
        using var creator = new TestClient(server.Address, version, name: "ann");
        using var joiner = new TestClient(server.Address, version, name: "bob");
        await creator.ConnectAsync();
        await joiner.ConnectAsync();
        await Duel.PairAsync(creator, joiner);

        // The joiner is already in the room, so this change can't travel with the join and has to
        // reach the creator as an update.
        joiner.Client.LocalPlayer.SetCustomProperties(new RealtimeTable().Set("score_duel", "9"));
        await Pump.UntilAsync(() => creator.Has("PlayerUpdated:bob"), "update heard", creator, joiner);
        Assert.Equal("9", creator.Client.CurrentRoom!.Players[1].CustomProperties.GetString("score_duel"));

        // A change made while a join is under way reaches the room once it is entered.
        Assert.True(creator.Client.LeaveRoom(becomeInactive: true));
        await Pump.UntilAsync(() => creator.Client.IsConnectedAndReady, "creator out", creator, joiner);
        // The joiner still holds the old room, the only one in this version with a free place, so
        // the random join leads back to it.
        Assert.True(creator.Client.JoinRandomRoom());
        // Changed with no pumping in between, so the join is still unanswered and the new name
        // must be passed on afterwards.
        creator.Client.LocalPlayer.NickName = "ann-renamed";
        await Pump.UntilAsync(() => joiner.Has("PlayerUpdated:ann-renamed"), "late change heard", creator, joiner);
    }

    [Fact]
    public async Task An_event_sent_right_after_joining_arrives_after_the_join_callbacks()
    {
        var version = ServerFixture.NewVersion();
        using var creator = new TestClient(server.Address, version, name: "ann");
        using var joiner = new TestClient(server.Address, version, name: "bob");
        await creator.ConnectAsync();
        await joiner.ConnectAsync();
        await creator.CreateAsync("Room1");
        // Raises the event from inside the creator's PlayerEntered callback, the earliest moment
        // it learns of the joiner, so the event follows closely on the join.
        creator.Client.PlayerEntered += _ => creator.Client.RaiseEvent(1, new RealtimeTable().Set("question", "first"));
        var order = new List<string>();
        joiner.Client.JoinedRoom += () => order.Add("joined");
        joiner.Client.EventReceived += _ => order.Add("event");

        Assert.True(joiner.Client.JoinRandomRoom());
        // The creator must be pumped too, since its handler is what sends the event.
        await Pump.UntilAsync(() => order.Count == 2, "join and event", creator, joiner);

        Assert.Equal(["joined", "event"], order);
    }
}
