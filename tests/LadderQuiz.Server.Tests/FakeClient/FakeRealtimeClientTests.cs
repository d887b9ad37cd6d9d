/*
 * Pins down how the in-memory realtime client behaves, so that game tests can rely on it in place
 * of a server. Requests return true or false at once, while their callbacks wait for the next
 * Service call; the tests therefore alternate a request, a Service and a look at the log. Record
 * turns the client's events into an ordered list of strings that the assertions compare. One test
 * plays the creator, one the joiner, and one holds back answers and drops the connection by hand.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Testing.Realtime;

namespace LadderQuiz.Server.Tests.FakeClient;

/// <summary>The fake must take, refuse and call back the way the real client does against the server.</summary>
public sealed class FakeRealtimeClientTests
{
    [Fact]
    public void A_creator_gets_the_callbacks_the_real_client_gets_and_the_test_plays_the_opponent()
    {
        using var fake = new FakeRealtimeClient();
        var log = Record(fake);
        fake.LocalPlayer.NickName = "ann";

        Assert.True(fake.ConnectUsingSettings());
        // Refused because the first connect is still under way. The empty log below shows that no
        // callback runs inside the request itself.
        Assert.False(fake.ConnectUsingSettings());
        Assert.Empty(log);
        fake.Service();
        Assert.True(fake.JoinRandomRoom());
        // A request is refused while the join-random before it is unanswered. The same call
        // succeeds after the next Service has delivered the failure.
        Assert.False(fake.CreateRoom("Room1", new RoomOptions()));
        fake.Service();
        Assert.True(fake.CreateRoom("Room1", new RoomOptions()));
        fake.Service();
        var bob = fake.OpponentEnters("bob", new RealtimeTable().Set("score_duel", "4"));
        fake.Service();

        Assert.Equal(["ConnectedToMaster", "JoinRandomFailed:1", "CreatedRoom", "JoinedRoom", "PlayerEntered:bob"], log);
        Assert.True(fake.IsMasterClient);
        Assert.Equal(["ann", "bob"], fake.CurrentRoom!.Players.Select(player => player.NickName));

        // Events both ways: the game's wait for the service call; the opponent's arrive at one.
        var payload = new RealtimeTable().Set("question", "Q1");
        Assert.True(fake.RaiseEvent(1, payload));
        // Changing the table after RaiseEvent must not alter what was sent: the event seen below
        // still carries "Q1", so the payload is fixed at the time of the call.
        payload.Set("question", "changed");
        Assert.Empty(fake.SentEvents);
        bob.Raise(2, new RealtimeTable().Set("answer", 1).Set("score", 7));
        fake.Service();
        Assert.Equal("Q1", Assert.Single(fake.SentEvents).Payload.GetString("question"));
        // The creator is actor 1 and bob, who entered second, is actor 2.
        Assert.Equal("Event:2 from 2", log[^1]);

        bob.Leave();
        fake.Service();
        Assert.Equal("PlayerLeft:bob", log[^1]);
        Assert.True(fake.LeaveRoom(becomeInactive: true));
        // Leaving is still in progress, so no new join is taken until it completes and the client
        // is back on the master.
        Assert.False(fake.JoinRandomRoom());
        fake.SendOutgoingCommands();
        fake.Service();
        Assert.Equal("ConnectedToMaster", log[^1]);
        Assert.Equal(1, fake.SendOutgoingCommandsCalls);
        // The last recorded request is the leave, with its flag kept; the join refused after it
        // has not taken its place.
        Assert.True(fake.Requests[^1].BecomeInactive);
    }

    [Fact]
    public void A_joiner_finds_the_waiting_creator_first_in_the_player_list()
    {
        // This answer makes join-random succeed into a room where "ann" already waits, so the
        // local player becomes actor 2 and is not the master.
        using var fake = new FakeRealtimeClient { JoinRandomAnswer = FakeJoinRandomAnswer.JoinCreator("ann", new RealtimeTable().Set("avatar", "a.png"), "Room9") };
        var log = Record(fake);
        fake.ConnectUsingSettings();
        fake.Service();

        Assert.True(fake.JoinRandomRoom());
        fake.Service();

        Assert.Equal(["ConnectedToMaster", "JoinedRoom"], log);
        Assert.False(fake.IsMasterClient);
        Assert.Equal([1, 2], fake.CurrentRoom!.Players.Select(player => player.ActorNumber));
        Assert.Equal("a.png", fake.CurrentRoom.Players[0].CustomProperties.GetString("avatar"));
        // Same instance, not just equal: the opponent handle and the room's list share one player
        // object.
        Assert.Same(fake.CurrentRoom.Players[0], fake.Opponent!.Player);
    }

    [Fact]
    public void Held_answers_and_drops_are_in_the_tests_hands()
    {
        // With both settings on hold, Service alone leaves the client in Connecting and later in
        // Joining, until the test supplies the answer.
        using var fake = new FakeRealtimeClient { AutoConnect = false, CreateAnswer = FakeCreateAnswer.Hold };
        fake.Settings.FixedRegion = null;
        var log = Record(fake);

        fake.ConnectUsingSettings();
        fake.Service();
        Assert.Equal(ClientState.Connecting, fake.State);
        // Completing only queues the outcome; the Service after it applies it. AnswerCreate and
        // Drop are used in the same way.
        fake.CompleteConnect();
        fake.Service();
        Assert.Equal("eu", fake.CurrentRegion);

        fake.CreateRoom("Room1", new RoomOptions());
        fake.Service();
        Assert.Equal(ClientState.Joining, fake.State);
        fake.AnswerCreate(FakeCreateAnswer.NameTaken);
        fake.Service();
        Assert.Equal("CreateRoomFailed:" + ErrorCodes.RoomNameTaken, log[^1]);

        fake.Drop(DisconnectCause.Timeout);
        fake.Service();
        Assert.Equal("Disconnected:Timeout", log[^1]);
        Assert.False(fake.IsConnected);
    }

    /// <summary>
    /// Subscribe before connecting, or the first callbacks are missed. The returned list is live
    /// and keeps growing, so log[^1] is the latest callback at the time it is read.
    /// </summary>
    private static List<string> Record(IRealtimeClient client)
    {
        var log = new List<string>();
        client.ConnectedToMaster += () => log.Add("ConnectedToMaster");
        client.CreatedRoom += () => log.Add("CreatedRoom");
        client.JoinedRoom += () => log.Add("JoinedRoom");
        client.JoinRandomFailed += (code, _) => log.Add("JoinRandomFailed:" + code);
        client.CreateRoomFailed += (code, _) => log.Add("CreateRoomFailed:" + code);
        client.PlayerEntered += player => log.Add("PlayerEntered:" + player.NickName);
        client.PlayerLeft += player => log.Add("PlayerLeft:" + player.NickName);
        client.EventReceived += received => log.Add($"Event:{received.Code} from {received.SenderActor}");
        client.Disconnected += cause => log.Add("Disconnected:" + cause);
        return log;
    }
}
