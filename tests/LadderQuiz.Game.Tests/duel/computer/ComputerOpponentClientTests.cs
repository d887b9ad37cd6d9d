/*
 * Checks the client that plays the computer's side of a duel behind the same interface as the
 * real-time service. A test owns the clock: Run advances _now by frames and calls Service, and the
 * callbacks checked here arrive during Service, not inside the call that asked for them. EnterRoom
 * brings a client to the point where the computer has joined. From there a test raises questions
 * and player reports as the game would, and reads the computer's answers and stickers from
 * EventReceived and its decisions from Moves.
 */
using LadderQuiz.Duel;
using LadderQuiz.Duel.Computer;
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Game.Tests.Duel.Computer;

/// <summary>The computer's room must take, refuse and call back the way the service client does.</summary>
public sealed class ComputerOpponentClientTests
{
    private double _now;

    /// <summary>
    /// The client gets a function that reads _now, not its value, so moving the field moves the
    /// client's time. The seed fixes the computer's choices.
    /// </summary>
    private ComputerOpponentClient NewClient(ComputerSkill skill = ComputerSkill.Medium, int seed = 5) =>
        new(() => _now, new Random(seed)) { Skill = skill };

    // Advances the clock in frames of 1/60 s, servicing the client each frame as the game does.
    private void Run(IRealtimeClient client, double seconds)
    {
        var end = _now + seconds;
        while (_now < end)
        {
            _now += 1.0 / 60.0;
            client.Service();
        }
    }

    [Fact]
    public void A_search_finds_no_room_the_player_creates_one_as_its_master_and_the_computer_comes_in()
    {
        using var client = NewClient();
        var log = Record(client);
        client.LocalPlayer.NickName = "ann";

        // Refused before connecting. The calls below follow the same pattern: false means that the
        // request does not fit the current state, and no callback is expected for it.
        Assert.False(client.JoinRandomRoom());
        Assert.True(client.ConnectUsingSettings());
        Assert.False(client.ConnectUsingSettings());
        // The accepted connect has raised nothing yet; its callback waits for the next Service.
        Assert.Empty(log);
        client.Service();
        Assert.True(client.JoinRandomRoom());
        // Refused because the random join is still pending. The client is in no room either, so
        // RaiseEvent is refused as well.
        Assert.False(client.CreateRoom("Room1", new RoomOptions()));
        Assert.False(client.RaiseEvent(1, null));
        client.Service();
        Assert.False(client.CreateRoom("", new RoomOptions()));
        Assert.True(client.CreateRoom("Room1", new RoomOptions()));
        client.Service();
        Assert.Equal(["ConnectedToMaster", "JoinRandomFailed:" + ErrorCodes.NoMatchFound, "CreatedRoom", "JoinedRoom"], log);
        Assert.True(client.IsMasterClient);

        // Stops 0.1 s before the computer is due, and the next run goes 0.1 s past it, so its
        // entry is pinned to that gap.
        Run(client, ComputerOpponentClient.EnterSeconds - 0.1);
        Assert.Equal("JoinedRoom", log[^1]);
        Run(client, 0.2);
        Assert.Equal("PlayerEntered:Computer", log[^1]);
        Assert.Equal(["ann", "Computer"], client.CurrentRoom!.Players.Select(player => player.NickName));
        Assert.True(client.IsMasterClient);
        Assert.NotNull(client.Profile);

        Assert.True(client.LeaveRoom(becomeInactive: true));
        Assert.False(client.InRoom);
        // Leaving takes effect at once for InRoom, but a new search is refused until Service has
        // reported ConnectedToMaster again.
        Assert.False(client.JoinRandomRoom());
        client.Service();
        Assert.Equal("ConnectedToMaster", log[^1]);
        client.Disconnect();
        client.Service();
        Assert.Equal("Disconnected:ClientDisconnect", log[^1]);
    }

    [Theory]
    [InlineData(ComputerSkill.Easy)]
    [InlineData(ComputerSkill.Hard)]
    public void The_computer_answers_each_question_as_the_peer_within_the_rounds_bounds(ComputerSkill skill)
    {
        using var client = NewClient(skill);
        var received = new List<(double At, RealtimeEvent Event)>();
        client.EventReceived += e => received.Add((_now, e));
        EnterRoom(client);

        for (var round = 1; round <= 30; round++)
        {
            // Moves the right answer through all four positions, so a computer that favoured one
            // position would not pass by luck.
            var right = round % 4;
            client.RaiseEvent(DuelWire.Question, DuelWire.EncodeQuestion([$"Q{round}", "a", "b", "c", "d", right.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
            var asked = _now;
            client.Service();
            var before = received.Count;
            // The latest report is due after 2 + 14.5 + 2.3 = 18.8 s, so 19 s cover the whole
            // round.
            Run(client, 19);
            // Stickers may arrive in the same span and are filtered out. What is left must be a
            // single report per question.
            var report = Assert.Single(received.Skip(before), r => r.Event.Code != DuelWire.Reaction);
            var waited = report.At - asked;
            var message = DuelWire.Read(report.Event.Code, report.Event.Payload);
            Assert.Equal(ComputerOpponentClient.ComputerActor, report.Event.SenderActor);
            if (message.Kind == DuelMessageKind.Timeout)
            {
                // A timeout comes at the end of the countdown: 2 s of reading and 15 s to answer,
                // with no reveal after it.
                Assert.InRange(waited, 17 - 0.05, 17 + 0.05);
                continue;
            }

            // Reading pause, then at least 1.5 s to answer, then the reveal before the report; always before the countdown ends.
            Assert.InRange(waited, 2 + 1.5 + 2.3 - 0.02, 2 + 14.5 + 2.3 + 0.05);
            Assert.Equal(message.Kind == DuelMessageKind.CorrectAnswer, message.Answer == right);
            // A right answer must carry the score the client noted for this move, and a wrong one
            // must carry 0.
            Assert.Equal(message.Kind == DuelMessageKind.CorrectAnswer ? client.Moves[^1].Score : 0, message.Score);

            // The player's own report of the round.
            client.RaiseEvent(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(right, 10));
        }

        // Timed-out rounds count too: each question adds one entry to Moves.
        Assert.Equal(30, client.Moves.Count);
    }

    [Fact]
    public void Stickers_come_now_and_then_after_a_round_won_or_lost_and_fit_its_outcome()
    {
        using var client = NewClient(ComputerSkill.Medium, seed: 21);
        var stickers = new List<(int Round, int Sticker)>();
        var round = 0;
        client.EventReceived += e =>
        {
            if (e.Code == DuelWire.Reaction)
            {
                // The lambda captures the loop variable itself, so a sticker is filed under the
                // round being played when it arrives.
                stickers.Add((round, DuelWire.Read(e.Code, e.Payload).Sticker));
            }
        };
        EnterRoom(client);
        var outcomes = new Dictionary<int, int>();
        for (round = 1; round <= 60; round++)
        {
            client.RaiseEvent(DuelWire.Question, DuelWire.EncodeQuestion(["Q", "a", "b", "c", "d", "0"]));
            client.Service();

            // The player answers right with 9 s left, or wrongly on odd rounds.
            var playerScore = round % 2 == 0 ? 9 : 0;
            client.RaiseEvent(playerScore > 0 ? DuelWire.CorrectAnswer : DuelWire.WrongAnswer, DuelWire.EncodeAnswer(playerScore > 0 ? 0 : 1, playerScore));
            Run(client, 21);
            // 1 when the computer scored more in the round, -1 when the player did, 0 when level.
            // On an odd round the player has 0, so a wrong computer answer gives 0.
            outcomes[round] = Math.Sign(client.Moves[^1].Score - playerScore);
        }

        // Wide bounds for 60 rounds: some stickers must come, but not one after every round.
        Assert.InRange(stickers.Count, 3, 40);
        Assert.All(stickers, s =>
        {
            // A level round must bring no sticker; the two lists below fit a round won and a round
            // lost by the computer.
            Assert.NotEqual(0, outcomes[s.Round]);
            Assert.Contains(s.Sticker, outcomes[s.Round] > 0 ? new[] { 1, 2, 5, 8 } : new[] { 3, 4, 7 });
        });
    }

    [Fact]
    public void Leaving_drops_the_answer_still_to_come_and_a_new_room_gets_a_new_computer()
    {
        using var client = NewClient();
        var received = new List<RealtimeEvent>();
        client.EventReceived += received.Add;
        EnterRoom(client);
        client.RaiseEvent(DuelWire.Question, DuelWire.EncodeQuestion(["Q", "a", "b", "c", "d", "2"]));
        // The earliest report would come after 2 + 1.5 + 2.3 = 5.8 s, so after one second the
        // answer is still on its way. The 20 s that follow outlast the latest one.
        Run(client, 1);
        client.LeaveRoom(true);
        Run(client, 20);
        Assert.Empty(received);

        client.CreateRoom("Room2", new RoomOptions());
        Run(client, 2);
        Assert.Equal(2, client.CurrentRoom!.PlayerCount);
        // The moves of the first room are gone, so the new computer starts with an empty list.
        Assert.Empty(client.Moves);
    }

    private void EnterRoom(ComputerOpponentClient client)
    {
        // Skips the random search, since a room can be created as soon as Service has completed
        // the connect.
        client.ConnectUsingSettings();
        client.Service();
        client.CreateRoom("Room1", new RoomOptions());
        Run(client, ComputerOpponentClient.EnterSeconds + 0.1);
        Assert.Equal(2, client.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Turns callbacks into short lines in the order they are raised, so a test can compare a whole
    /// sequence at once. Subscribe before the first call, as earlier callbacks are not in the list.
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
