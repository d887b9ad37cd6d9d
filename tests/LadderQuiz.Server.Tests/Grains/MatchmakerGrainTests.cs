/*
 * Runs the matchmaker grain in the shared test cluster and checks which room name PickRoom hands
 * to a joiner. Listings go in through awaited Register calls, except where a one-way Update is
 * tried on purpose. A successful pick uses up one place of the room it returns, so the order of
 * calls inside a test decides its answers. xUnit builds a new instance per test, which gives every
 * test a grain with no rooms in it.
 */
using LadderQuiz.Server.Grains;

namespace LadderQuiz.Server.Tests.Grains;

[Collection(GrainCollection.Name)]
public sealed class MatchmakerGrainTests(GrainClusterFixture fixture)
{
    /// <summary>
    /// Ten hex digits of a fresh GUID go into the scope, so a pick here can't return a room that
    /// another test registered.
    /// </summary>
    private readonly IMatchmakerGrain _matchmaker = fixture.Client.GetGrain<IMatchmakerGrain>(ScopeKeys.Scope("eu", "m" + Guid.NewGuid().ToString("N")[..10]));

    [Fact]
    public async Task Free_places_go_out_oldest_room_first_and_each_only_once()
    {
        // The older room has one free place (2 - 1) and the newer one two (3 - 1), hence one pick
        // of "older", two of "newer" and then null.
        await _matchmaker.Register(new RoomListing("older", 1, Players: 1, MaxPlayers: 2, Listed: true));
        await _matchmaker.Register(new RoomListing("newer", 1, Players: 1, MaxPlayers: 3, Listed: true));

        Assert.Equal("older", await _matchmaker.PickRoom(null, JoinStatus.Ok));
        Assert.Equal("newer", await _matchmaker.PickRoom(null, JoinStatus.Ok));
        Assert.Equal("newer", await _matchmaker.PickRoom(null, JoinStatus.Ok));
        Assert.Null(await _matchmaker.PickRoom(null, JoinStatus.Ok));

        // A player left the older room: it is offered again.
        await _matchmaker.Update(new RoomListing("older", 5, Players: 1, MaxPlayers: 2, Listed: true));
        Assert.Equal("older", await WaitForPickAsync());
    }

    [Fact]
    public async Task Stale_updates_are_ignored_and_unlisted_rooms_dropped()
    {
        // Register applies a listing the way Update does, but can be awaited.
        await _matchmaker.Register(new RoomListing("room", 3, Players: 2, MaxPlayers: 2, Listed: true));
        // This listing claims a free place, but its number 2 is behind the 3 already applied, so
        // the room must stay full.
        await _matchmaker.Register(new RoomListing("room", 2, Players: 1, MaxPlayers: 2, Listed: true));
        Assert.Null(await _matchmaker.PickRoom(null, JoinStatus.Ok));

        await _matchmaker.Register(new RoomListing("room", 4, Players: 1, MaxPlayers: 2, Listed: true));
        // The listing numbered 4 had just opened a place; number 5 has to withdraw it, or the next
        // pick would return the room.
        await _matchmaker.Register(new RoomListing("room", 5, Players: 0, MaxPlayers: 0, Listed: false));
        Assert.Null(await _matchmaker.PickRoom(null, JoinStatus.Ok));
    }

    [Theory]
    [InlineData(JoinStatus.Gone)]
    [InlineData(JoinStatus.Closed)]
    [InlineData(JoinStatus.Full)]
    public async Task A_room_that_turned_a_joiner_down_is_not_offered_again(JoinStatus why)
    {
        // The first pick leaves this room three free places, so only the reported refusal can keep
        // it from being offered again.
        await _matchmaker.Register(new RoomListing("stale", 1, Players: 0, MaxPlayers: 4, Listed: true));
        await _matchmaker.Register(new RoomListing("fresh", 1, Players: 1, MaxPlayers: 2, Listed: true));
        Assert.Equal("stale", await _matchmaker.PickRoom(null, JoinStatus.Ok));

        Assert.Equal("fresh", await _matchmaker.PickRoom("stale", why));
        Assert.Null(await _matchmaker.PickRoom(null, JoinStatus.Ok));
    }

    [Fact]
    public async Task Scopes_keep_their_rooms_to_themselves()
    {
        var other = fixture.Client.GetGrain<IMatchmakerGrain>(ScopeKeys.Scope("us", "m" + Guid.NewGuid().ToString("N")[..10]));
        await _matchmaker.Register(new RoomListing("here", 1, Players: 1, MaxPlayers: 2, Listed: true));

        Assert.Null(await other.PickRoom(null, JoinStatus.Ok));
    }

    /// <summary>One-way updates land a moment after the call returns.</summary>
    private async Task<string?> WaitForPickAsync()
    {
        // Tries up to 200 times, 10 ms apart. A successful pick already takes the place, so it is
        // returned at once and not repeated; null after the last try fails the caller's assertion.
        for (var attempt = 0; attempt < 200; attempt++)
        {
            if (await _matchmaker.PickRoom(null, JoinStatus.Ok) is { } picked)
            {
                return picked;
            }

            await Task.Delay(10);
        }

        return null;
    }
}
