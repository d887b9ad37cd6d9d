/*
 * Drives the room grain directly, without a hub, and checks who gets seated, who is told what and
 * when a room ends. Member makes a room member together with a RecordingObserver and registers
 * that observer under the member's connection id, both with the fixture and in this class. The
 * room's deliveries then show up in the log that ObserverOf returns. Members have to be made
 * before they create or join, since the call carries their connection id.
 */
using LadderQuiz.Server.Grains;

namespace LadderQuiz.Server.Tests.Grains;

[Collection(GrainCollection.Name)]
public sealed class RoomGrainTests(GrainClusterFixture fixture)
{
    private static readonly RoomSettings Duel = new(MaxPlayers: 2, IsOpen: true, IsVisible: true);

    /// <summary>
    /// A fresh scope per test instance lets the tests use plain room names without meeting a room
    /// of the same name elsewhere.
    /// </summary>
    private readonly string _scope = ScopeKeys.Scope("eu", "g" + Guid.NewGuid().ToString("N")[..10]);
    private readonly Dictionary<string, RecordingObserver> _observers = [];

    [Fact]
    public async Task A_burst_of_joins_never_seats_more_than_the_maximum()
    {
        var room = Room("Burst");
        // The creator takes one of the three places, which leaves two for the fifty joiners.
        Assert.Equal(JoinStatus.Ok, (await room.Create(Duel with { MaxPlayers = 3 }, Member("creator"))).Status);

        // All fifty calls are started before the first is awaited, so they compete for the same
        // two places.
        var results = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => room.Join(Member("j" + i))));

        var seated = results.Where(result => result.Status == JoinStatus.Ok).ToArray();
        Assert.Equal(2, seated.Length);
        Assert.All(results.Except(seated), result => Assert.Equal(JoinStatus.Full, result.Status));
        // Which joiners win is not fixed, so the actor numbers are sorted before they are
        // compared.
        Assert.Equal([2, 3], seated.Select(result => result.Room!.YourActor).Order());
        // The winner with the highest actor number was seated last, so its answer must already
        // list all three players.
        Assert.Equal([1, 2, 3], seated.MaxBy(result => result.Room!.YourActor)!.Room!.Players.Select(player => player.Actor));
    }

    [Fact]
    public async Task Actors_follow_joining_order_and_the_master_passes_to_the_next_member()
    {
        var room = Room("Order");
        var (ann, bob, cid) = (Member("ann"), Member("bob"), Member("cid"));
        await room.Create(Duel with { MaxPlayers = 3 }, ann);
        var bobJoin = await room.Join(bob);
        var cidJoin = await room.Join(cid);
        Assert.Equal((2, 1), (bobJoin.Room!.YourActor, bobJoin.Room.MasterActor));
        Assert.Equal(["ann", "bob", "cid"], cidJoin.Room!.Players.Select(player => player.NickName));
        Assert.Equal(JoinStatus.AlreadyMember, (await room.Join(bob)).Status);

        Assert.True(await room.Leave(ann.ConnectionId));
        // A second leave on the same connection finds no member and reports false.
        Assert.False(await room.Leave(ann.ConnectionId));
        Assert.True(await room.Leave(bob.ConnectionId));

        // The logs show that members hear neither their own arrival nor their own leave, and
        // nothing from before they joined: bob starts with cid's entry, and ann hears no leaves
        // because she went first.
        Assert.Equal(["entered 2 bob", "entered 3 cid"], ObserverOf(ann).Log);
        Assert.Equal(["entered 3 cid", "left 1, master 2"], ObserverOf(bob).Log);
        Assert.Equal(["left 1, master 2", "left 2, master 3"], ObserverOf(cid).Log);

        // Once the last member leaves the room is gone and its name is free.
        Assert.True(await room.Leave(cid.ConnectionId));
        Assert.Equal(JoinStatus.Gone, (await room.Join(Member("late"))).Status);
        Assert.Equal(JoinStatus.Ok, (await room.Create(Duel, Member("again"))).Status);
        Assert.Equal(JoinStatus.NameTaken, (await room.Create(Duel, Member("twice"))).Status);
    }

    [Fact]
    public async Task Closed_rooms_turn_joiners_away()
    {
        var room = Room("Closed");
        await room.Create(Duel with { IsOpen = false }, Member("host"));

        Assert.Equal(JoinStatus.Closed, (await room.Join(Member("guest"))).Status);
    }

    [Fact]
    public async Task Events_reach_the_other_members_in_order_and_never_the_sender_or_outsiders()
    {
        var room = Room("Relay");
        var (ann, bob, cid) = (Member("ann"), Member("bob"), Member("cid"));
        await room.Create(Duel with { MaxPlayers = 3 }, ann);
        await room.Join(bob);
        await room.Join(cid);

        for (var i = 0; i < 20; i++)
        {
            // Each raise is awaited before the next, so the sending order is fixed and can be
            // compared exactly.
            Assert.True(await room.Raise(ann.ConnectionId, 1, Payload(i), hubStamp: 0));
        }

        // This id never joined, so the raise is refused, and payload 99 must be missing from the
        // logs below.
        Assert.False(await room.Raise("someone-else", 1, Payload(99), hubStamp: 0));

        var expected = Enumerable.Range(0, 20).Select(i => $"event 1 from 1: {i}");
        Assert.Equal(expected, ObserverOf(bob).Log.Where(entry => entry.StartsWith("event", StringComparison.Ordinal)));
        Assert.Equal(expected, ObserverOf(cid).Log.Where(entry => entry.StartsWith("event", StringComparison.Ordinal)));
        Assert.DoesNotContain(ObserverOf(ann).Log, entry => entry.StartsWith("event", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_member_that_cannot_be_reached_is_removed_and_the_others_told()
    {
        var room = Room("Unreachable");
        var (ann, bob, cid) = (Member("ann"), Member("bob"), Member("cid"));
        await room.Create(Duel with { MaxPlayers = 3 }, ann);
        await room.Join(bob);
        await room.Join(cid);
        // Set only after all joins, so that bob is a full member when deliveries to him begin to
        // fail.
        ObserverOf(bob).Unreachable = true;

        // This raise is what makes the room discover that bob can't be reached; nothing else calls
        // him after the switch.
        await room.Raise(ann.ConnectionId, 4, Payload(1), hubStamp: 0);

        Assert.Contains("left 2, master 1", ObserverOf(cid).Log);
        // False shows that bob's seat is already gone, not merely that cid was told so.
        Assert.False(await room.Leave(bob.ConnectionId));
    }

    private IRoomGrain Room(string name) => fixture.Client.GetGrain<IRoomGrain>(ScopeKeys.Room(_scope, name));

    private RoomMember Member(string nick)
    {
        var observer = new RecordingObserver();
        var connectionId = "conn-" + nick + Guid.NewGuid().ToString("N")[..6];
        _observers.Add(connectionId, observer);
        // The same observer goes into both places: the fixture's entry receives what the room
        // delivers, the local one lets the test read it back.
        fixture.Deliveries.Add(connectionId, observer);
        return new RoomMember(connectionId, "player-" + nick, fixture.Silo, nick, null);
    }

    private RecordingObserver ObserverOf(RoomMember member) => _observers[member.ConnectionId];

    /// <summary>
    /// The key "i" must match the one RecordingObserver.Event reads, or the logged events would
    /// lose their numbers.
    /// </summary>
    private static GrainTable Payload(int i) => new() { Integers = new() { ["i"] = i } };
}
