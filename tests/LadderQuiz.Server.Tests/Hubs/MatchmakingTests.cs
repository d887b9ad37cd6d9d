/*
 * Plays matchmaking from end to end with real clients on the shared server: pairing, room names,
 * crowding, scopes and leaving. Clients meet only within one region and version, so a test takes a
 * new version to keep its rooms apart from those of the others. A request's return value only says
 * that it was taken; results are awaited by pumping the clients and then read from their logs and
 * their view of the room. Every client that must react has to be among those pumped.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Hubs;

[Collection(HubCollection.Name)]
public sealed class MatchmakingTests(ServerFixture server)
{
    [Fact]
    public async Task Two_clients_pair_the_way_a_duel_does()
    {
        var version = ServerFixture.NewVersion();
        using var creator = new TestClient(server.Address, version, name: "ann");
        using var joiner = new TestClient(server.Address, version, name: "bob");
        // Set before connecting, so the profile has to travel with the join and be visible to the
        // other side without a later update.
        creator.Client.LocalPlayer.SetCustomProperties(new RealtimeTable().Set("avatar", "https://img/a.png").Set("score_duel", "12"));
        joiner.Client.LocalPlayer.SetCustomProperties(new RealtimeTable().Set("avatar", "https://img/b.png").Set("score_duel", "3"));
        await creator.ConnectAsync();
        await joiner.ConnectAsync();
        Assert.Equal("eu", creator.Client.CurrentRegion);
        Assert.Equal(version, creator.Client.AppVersion);

        await Duel.PairAsync(creator, joiner, "Room42");

        // The creator first tries a random join, finds nothing and makes the room itself; the
        // joiner's random join then succeeds, so no failure appears in its log.
        Assert.Equal(["ConnectedToMaster", "JoinRandomFailed:1", "CreatedRoom", "JoinedRoom", "PlayerEntered:bob"], creator.Log);
        Assert.Equal(["ConnectedToMaster", "JoinedRoom"], joiner.Log);
        // Both sides must hold the same picture of the room: players in joining order, numbered 1
        // and 2, with the first as master.
        foreach (var side in new[] { creator, joiner })
        {
            var room = side.Client.CurrentRoom!;
            Assert.Equal("Room42", room.Name);
            Assert.Equal(2, room.MaxPlayers);
            Assert.Equal(["ann", "bob"], room.Players.Select(player => player.NickName));
            Assert.Equal([1, 2], room.Players.Select(player => player.ActorNumber));
            Assert.Equal(1, room.MasterActorNumber);
        }

        Assert.True(creator.Client.IsMasterClient);
        Assert.False(joiner.Client.IsMasterClient);
        // Players are in joining order, so index 0 is the creator and index 1 the joiner.
        var creatorSeenByJoiner = joiner.Client.CurrentRoom!.Players[0];
        Assert.Equal("https://img/a.png", creatorSeenByJoiner.CustomProperties.GetString("avatar"));
        Assert.Equal("12", creatorSeenByJoiner.CustomProperties.GetString("score_duel"));
        Assert.Equal("3", creator.Client.CurrentRoom!.Players[1].CustomProperties.GetString("score_duel"));
    }

    [Fact]
    public async Task A_taken_room_name_fails_and_a_name_is_free_again_once_its_room_empties()
    {
        var version = ServerFixture.NewVersion();
        using var first = new TestClient(server.Address, version, name: "first");
        using var second = new TestClient(server.Address, version, name: "second");
        await first.ConnectAsync();
        await second.ConnectAsync();
        await first.CreateAsync("Room7");

        // True although the name is taken: the client can't know that, and the refusal arrives as
        // a callback.
        Assert.True(second.Client.CreateRoom("Room7", new RoomOptions()));
        await Pump.UntilAsync(() => second.Has("CreateRoomFailed:" + ErrorCodes.RoomNameTaken), "name taken", second);
        // A failed create must put the client back where it can ask again, which the next create
        // relies on.
        Assert.Equal(ClientState.ConnectedToMaster, second.Client.State);
        await second.CreateAsync("Room8");

        Assert.True(first.Client.LeaveRoom(becomeInactive: true));
        // The second ConnectedToMaster confirms that the leave is complete; only then is the
        // emptied room's name tried again.
        await Pump.UntilAsync(() => first.Count("ConnectedToMaster") == 2, "first back on the master server", first);
        await first.CreateAsync("Room7");
    }

    [Fact]
    public async Task Concurrent_join_randoms_fill_every_room_to_two_and_never_beyond()
    {
        // Each room has one place left beside its creator, so 200 seekers compete for 100 places
        // and exactly 100 must go away empty-handed.
        const int rooms = 100;
        const int joiners = 200;
        var version = ServerFixture.NewVersion();
        var creators = Enumerable.Range(0, rooms).Select(i => new TestClient(server.Address, version, name: "c" + i)).ToArray();
        var seekers = Enumerable.Range(0, joiners).Select(i => new TestClient(server.Address, version, name: "j" + i)).ToArray();
        try
        {
            var everyone = creators.Concat(seekers).ToArray();
            foreach (var client in everyone)
            {
                client.Client.ConnectUsingSettings();
            }

            // All clients are pumped together, since one that isn't serviced would never leave the
            // connecting state.
            await Pump.UntilAsync(() => everyone.All(client => client.Client.State == ClientState.ConnectedToMaster), "all connected", TimeSpan.FromSeconds(30), everyone);
            for (var i = 0; i < rooms; i++)
            {
                creators[i].Client.CreateRoom("Room" + i, new RoomOptions());
            }

            // Every room must exist before the first seeker asks; otherwise a seeker could fail
            // just because it came too early.
            await Pump.UntilAsync(() => creators.All(client => client.Client.InRoom), "all rooms created", TimeSpan.FromSeconds(30), creators);

            foreach (var seeker in seekers)
            {
                Assert.True(seeker.Client.JoinRandomRoom());
                // Sends the request now instead of at the next pump, so the joins are on their way
                // together and really compete.
                seeker.Client.SendOutgoingCommands();
            }

            // Waits for an answer of either kind: a seeker stops joining both when it is seated
            // and when it is refused.
            await Pump.UntilAsync(() => seekers.All(client => client.Client.State != ClientState.Joining), "all join-randoms answered", TimeSpan.FromSeconds(30), everyone);
            // A seeker's own answer doesn't prove that the creator has heard of it, so the
            // creators' view gets a wait of its own.
            await Pump.UntilAsync(() => creators.All(client => client.Client.CurrentRoom!.PlayerCount == 2), "every creator has a guest", TimeSpan.FromSeconds(10), creators);

            Assert.Equal(rooms, seekers.Count(client => client.Client.InRoom));
            // 200 - 100 = 100 refusals; together with the count above, every seeker is accounted
            // for.
            Assert.Equal(joiners - rooms, seekers.Count(client => client.Has("JoinRandomFailed:" + ErrorCodes.NoMatchFound)));
            var joinedRooms = seekers.Where(client => client.Client.InRoom).Select(client => client.Client.CurrentRoom!).ToArray();
            Assert.All(joinedRooms, room => Assert.Equal(2, room.PlayerCount));
            // 100 seated seekers in 100 different rooms means exactly one guest per room, which
            // totals alone wouldn't show.
            Assert.Equal(rooms, joinedRooms.Select(room => room.Name).Distinct().Count());
            // Exactly one entry per creator: a guest announced twice would fail here even though
            // the player count is right.
            Assert.All(creators, creator => Assert.Equal(1, creator.Count("PlayerEntered:" + creator.Client.CurrentRoom!.Players[1].NickName)));
        }
        finally
        {
            // Disposes all 300 clients even if a wait or an assertion fails, so they don't burden
            // the shared server during later tests.
            foreach (var client in creators.Concat(seekers))
            {
                client.Dispose();
            }
        }
    }

    /// <summary>
    /// The rows hold the creator's region and version, then the joiner's, then whether they should
    /// meet. The first differs in version alone and the second in region alone, so each is shown to
    /// separate clients by itself.
    /// </summary>
    [Theory]
    [InlineData("eu", "english1", "eu", "german1", false)]
    [InlineData("eu", "english1", "us", "english1", false)]
    [InlineData("ru", "russian1", "ru", "russian1", true)]
    [InlineData(null, "spanish1", "eu", "spanish1", true)] // no fixed region takes the server's default, "eu"
    public async Task Only_the_same_region_and_version_pair(string? creatorRegion, string creatorVersion, string? joinerRegion, string joinerVersion, bool pair)
    {
        // A suffix keeps this test's scopes apart from the other runs on the shared node.
        var suffix = ServerFixture.NewVersion();
        // Both sides get the same suffix, so versions that were equal in the row stay equal and
        // different ones stay different.
        using var creator = new TestClient(server.Address, creatorVersion + suffix, creatorRegion, "creator");
        using var joiner = new TestClient(server.Address, joinerVersion + suffix, joinerRegion, "joiner");
        await creator.ConnectAsync();
        await joiner.ConnectAsync();
        await creator.CreateAsync("Room1");

        // The creator's room has a free place in every row, so a failed join can only come from
        // the separation of scopes.
        Assert.Equal(pair, await joiner.JoinRandomAsync());
    }

    [Fact]
    public async Task Leaving_tells_the_other_and_returns_the_leaver_to_the_master_server()
    {
        var version = ServerFixture.NewVersion();
        using var creator = new TestClient(server.Address, version, name: "ann");
        using var joiner = new TestClient(server.Address, version, name: "bob");
        using var third = new TestClient(server.Address, version, name: "cid");
        await creator.ConnectAsync();
        await joiner.ConnectAsync();
        await third.ConnectAsync();
        await Duel.PairAsync(creator, joiner);

        Assert.True(joiner.Client.LeaveRoom(becomeInactive: true));
        // Checked before any pumping: the client is out of the room at once, not only when the
        // server confirms it.
        Assert.False(joiner.Client.InRoom);
        await Pump.UntilAsync(() => creator.Has("PlayerLeft:bob") && joiner.Count("ConnectedToMaster") == 2, "leave heard", creator, joiner);
        Assert.True(joiner.Client.IsConnectedAndReady);
        Assert.Equal(["ann"], creator.Client.CurrentRoom!.Players.Select(player => player.NickName));

        // The room has a free place again; a newcomer gets the next actor number.
        Assert.True(await third.JoinRandomAsync());
        // Number 2 belonged to bob and is not given out again, so the newcomer is 3 although only
        // two players are present.
        Assert.Equal([1, 3], third.Client.CurrentRoom!.Players.Select(player => player.ActorNumber));

        // When the master leaves, the remaining member is master.
        Assert.True(creator.Client.LeaveRoom(becomeInactive: true));
        // The creator is pumped as well, because its leave has to go out before the third client
        // can hear of it.
        await Pump.UntilAsync(() => third.Has("PlayerLeft:ann"), "master's leave heard", creator, third);
        Assert.True(third.Client.IsMasterClient);
    }
}
