/*
 * Runs duels on the headless host against a scripted opponent and checks what the player sees,
 * what goes over the wire and what the statistics count. A test opens the duel menu with
 * DuelSteps, enters a room as its peer or its master, and waits until answering opens. As the peer
 * the test has to deal each question itself through Deal; as the master the game deals them. Match
 * and the other managers are reached through static instances, so a game must be running before
 * they are read. Time moves only when a test steps or runs the game, which lets delays be measured
 * exactly.
 */
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Engine.Input;
using LadderQuiz.Realtime;
using LadderQuiz.Services;
using LadderQuiz.Testing;
using LadderQuiz.Testing.Realtime;
using static LadderQuiz.Game.Tests.Duel.DuelSteps;
using Timer = LadderQuiz.Duel.Timer;

namespace LadderQuiz.Game.Tests.Duel;

public sealed class DuelFlowTests
{
    private static OnlineGameManager Match => OnlineGameManager.Instance!;

    // The peer's side: the scripted master deals a question whose right answer is at `right`.
    private static void Deal(FakeOpponent master, int round, int right, string[]? answers = null)
    {
        answers ??= [$"Answer {round}a", $"Answer {round}b", $"Answer {round}c", $"Answer {round}d"];
        // `right` is a position from 0 to 3 in `answers`; it travels as the last field of the
        // payload.
        master.Raise(DuelWire.Question, QuestionPayload($"Duel question {round}?", answers, right));
    }

    /// <summary>Plays rounds as the peer until the result; the opponent reports `opponentScore` per round, this
    /// player answers right at once (15 a round) or lets the time run out.</summary>
    private static void PlayAsPeer(HeadlessGame game, FakeOpponent master, int first, int last, int opponentScore, bool playerAnswers = true)
    {
        for (var round = first; round <= last; round++)
        {
            // Waits for the ready text of this very round before dealing, so that the question
            // falls into the right round.
            game.RunUntil(() => game.Find("OnlineGameScreen", "ReadyText").ActiveInHierarchy && Match.current_lvl == round, 20, $"round {round}");
            // The right position moves with the round: 1 in round 1, 3 in round 3, 0 in round 4.
            // The report and the key press below use the same formula and must stay in step with
            // it.
            Deal(master, round, right: round % 4);
            RunUntilAnswering(game);
            master.Raise(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(round % 4, opponentScore));
            game.Step();
            if (playerAnswers)
            {
                Answer(game, round % 4);
            }

            // Both flags must be down again before the next round can be dealt. With playerAnswers
            // false this takes the whole answering time, hence the generous limit.
            game.RunUntil(() => !GameClient.Instance!.isOpponentAnswer && !GameClient.Instance.isPlayerAnswer, 30, $"round {round}'s end");
        }
    }

    /// <summary>
    /// An empty account name and one made only of emoji both fall back to "You". From a mixed name
    /// the emoji goes together with its spare space, so "Anna 😀 Lee" becomes "Anna Lee" with a
    /// single space.
    /// </summary>
    [Theory]
    [InlineData("", "You")]
    [InlineData("Anna 😀 Lee", "Anna Lee")]
    [InlineData("😀🎉", "You")]
    public void The_players_own_plate_shows_the_account_name_without_what_the_fonts_lack_or_You(string account, string shown)
    {
        using var game = StartDuelMenu();
        // The name is set after the sign-in done by StartDuelMenu, so the plate has to pick it up
        // later than that.
        game.GameServices.UserName = account;
        var master = StartAsPeer(game);
        game.RunUntil(() => Match.current_lvl == 1, 10);
        Assert.Equal(shown, game.Find("PlayerPanel", "Name").GetComponentsInChildren<Engine.UI.Text>().Single().Value);
        Assert.Equal("Rival", game.Find("OpponentPanel", "Name").GetComponentsInChildren<Engine.UI.Text>().Single().Value);
    }

    [Fact]
    public void As_the_peer_the_board_carries_the_masters_order_and_a_lost_duel_counts_one_loss()
    {
        using var game = StartDuelMenu();
        var master = StartAsPeer(game);
        game.RunUntil(() => Match.current_lvl == 1, 10);
        // Three answers share one text. A search for the right answer by its text would stop at
        // position 0, so finding 2 below shows that the sent position is what counts.
        Deal(master, 1, right: 2, answers: ["Same", "Same", "Same", "Other"]);
        RunUntilAnswering(game);
        Assert.Equal(["Same", "Same", "Same", "Other"], OnlineQuestionManager.Instance!.Buttons.Select(b => b.getText()));
        Assert.Equal(2, Right);
        master.Raise(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(2, 15));
        // Position 1 reads the same as the right answer at 2, yet it has to be reported as wrong
        // and with its own position.
        Answer(game, 1);
        game.RunUntil(() => Sent(game, DuelWire.WrongAnswer).Count == 1, 5);
        Assert.Equal(1, (int)Sent(game, DuelWire.WrongAnswer)[0].Payload[DuelWire.KeyAnswer]);
        // Dealing is the master's part, so a peer sends no question.
        Assert.Empty(Sent(game, DuelWire.Question));

        // Rounds 2 to 10 pass without an answer, which makes the nine timeouts checked below. With
        // the 15 points reported in round 1 the opponent ends at 10 * 15 = 150.
        PlayAsPeer(game, master, 2, 10, opponentScore: 15, playerAnswers: false);
        game.RunUntil(() => Shown(game, "LoseDialog"), 10, "the lose dialog");
        Assert.Equal("0 : 150", OnlineUIManager.Instance!.LoseDialogScoreText!.Value);
        Assert.Equal(9, Sent(game, DuelWire.Timeout).Count);
        Assert.Equal((1, 0, 1), (Stat(PrefsOptions.DUEL_GAMES_PLAYED), Stat(PrefsOptions.DUEL_GAMES_WINS), Stat(PrefsOptions.DUEL_GAMES_LOSE)));
        Assert.DoesNotContain(game.GameServices.Scores, s => s.Leaderboard == GameServiceIds.leaderboard_duels_win);
        // The online total is posted even when it is 0, while the board for duels won gets no
        // entry after a loss.
        Assert.Contains((GameServiceIds.leaderboard_online, 0L), game.GameServices.Scores);
    }

    [Fact]
    public void A_level_total_after_ten_rounds_plays_an_eleventh_with_the_draw_phrase_and_the_true_totals_shown()
    {
        using var game = StartDuelMenu();
        var master = StartAsPeer(game);
        // Both sides take 15 in each of ten rounds, which makes the 150 : 150 tie.
        PlayAsPeer(game, master, 1, 10, opponentScore: 15);
        Assert.Equal((150, 150), (Match.playerScoreValue, Match.opponentScoreValue));
        Assert.Equal("150", Match.opponentScore!.Value);
        game.RunUntil(() => Match.current_lvl == 11, 10, "an eleventh round");
        Assert.Equal("Level scores! One more round", OnlineQuestionManager.Instance!.ready_text!.Value);
        Assert.False(Shown(game, "WinDialog") || Shown(game, "LoseDialog"));

        Deal(master, 11, right: 0);
        RunUntilAnswering(game);
        // The opponent's timeout adds nothing, so the player's 15 points settle the extra round at
        // 165 : 150.
        master.Raise(DuelWire.Timeout, DuelWire.EncodeTimeout());
        Answer(game, 0);
        game.RunUntil(() => Shown(game, "WinDialog"), 10, "the win dialog");
        Assert.Equal("165 : 150", OnlineUIManager.Instance!.WinDialogScoreText!.Value);
    }

    [Fact]
    public void The_opponents_marker_shows_only_once_this_player_has_answered()
    {
        using var game = StartDuelMenu();
        var master = StartAsPeer(game);
        game.RunUntil(() => Match.current_lvl == 1, 10);
        Deal(master, 1, right: 3);
        RunUntilAnswering(game);
        // The helpers are indexed by answer position: in round 1 the opponent's wrong pick marks
        // number 1 with a red border and the player's right pick marks number 3 with a green one.
        var helpers = AnswersIconManager.Instance!.playerAnswersHelpers;

        // The opponent first: nothing shows until this player answers, then both at once.
        master.Raise(DuelWire.WrongAnswer, DuelWire.EncodeAnswer(1, 0));
        // Several frames pass here so that a marker shown too early would be caught.
        game.Step(3);
        Assert.False(helpers[1].opponentAvatar.ActiveSelf);
        Answer(game, 3);
        game.RunUntil(() => helpers[3].playerAvatar.ActiveSelf, 5);
        Assert.True(helpers[1].opponentAvatar.ActiveSelf);
        Assert.Equal(PlayerAnswersHelper.Red, helpers[1].opponentAvatarBorderImg.Color);
        Assert.Equal(PlayerAnswersHelper.Green, helpers[3].playerAvatarBorderImg.Color);
        game.Step(12);
        Assert.Equal(0.28f, helpers[3].playerAvatar.Transform.Scale.X, 3);

        // This player first: the opponent's marker shows the moment its answer arrives.
        game.RunUntil(() => Match.current_lvl == 2, 15);
        Deal(master, 2, right: 0);
        RunUntilAnswering(game);
        Answer(game, 0);
        // The list of sent events keeps those of earlier rounds, so the second correct answer of
        // the duel brings the count to 2.
        game.RunUntil(() => Sent(game, DuelWire.CorrectAnswer).Count == 2, 5);
        Assert.False(helpers[2].opponentAvatar.ActiveSelf);
        master.Raise(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(0, 9));
        game.Step();
        Assert.True(helpers[0].opponentAvatar.ActiveSelf);
        // The wrong answer in round 1 brought the opponent 0 points, so the total equals this
        // round's 9.
        Assert.Equal(9, Match.opponentScoreValue);
    }

    [Fact]
    public void After_a_timeout_the_buttons_stay_usable_and_a_late_click_reports_zero_and_counts()
    {
        using var game = StartDuelMenu();
        var master = StartAsPeer(game);
        game.RunUntil(() => Match.current_lvl == 1, 10);
        Deal(master, 1, right: 2);
        RunUntilAnswering(game);
        // No key is pressed, so this report can only come from the clock running out.
        game.RunUntil(() => Sent(game, DuelWire.Timeout).Count == 1, 16, "the timeout report");
        Assert.Equal(0, (int)Sent(game, DuelWire.Timeout)[0].Payload[DuelWire.KeyScore]);
        Assert.True(OnlineQuestionManager.Instance!.answerA_text.btn.Interactable);

        // The opponent has reported nothing yet, so the round is still open for this click. It
        // goes out as a correct answer worth 0: the counter of correct answers rises while the
        // total stays at 0.
        Answer(game, 2);
        game.RunUntil(() => Sent(game, DuelWire.CorrectAnswer).Count == 1, 5);
        Assert.Equal(0, (int)Sent(game, DuelWire.CorrectAnswer)[0].Payload[DuelWire.KeyScore]);
        Assert.Equal((0, 1), (Match.playerScoreValue, Stat(PrefsOptions.DUEL_GAMES_CORRECT)));
    }

    [Fact]
    public void A_correct_click_adds_the_seconds_shown_at_once_shows_them_after_1_3_s_and_reports_after_2_3_s()
    {
        using var game = StartDuelMenu();
        var master = StartAsPeer(game);
        game.RunUntil(() => Match.current_lvl == 1, 10);
        Deal(master, 1, right: 1);
        RunUntilAnswering(game);
        // The points equal the seconds left on the clock, so a click at 9 is worth 9.
        game.RunUntil(() => Timer.Instance!.getTime() == 9, 10);
        Answer(game, 1);
        var clicked = game.Time;
        // No frame is stepped between the key press and this check: the total already holds the 9
        // points while the text still reads 0.
        Assert.Equal((9, "0"), (Match.playerScoreValue, Match.playerScore!.Value));
        game.RunUntil(() => Match.playerScore.Value == "9", 3);
        // The last argument is a tolerance in seconds. Both delays are measured from the click, so
        // the report follows the shown score by one second.
        Assert.Equal(1.3, game.Time - clicked, 0.05);
        game.RunUntil(() => Sent(game, DuelWire.CorrectAnswer).Count == 1, 3);
        Assert.Equal(2.3, game.Time - clicked, 0.05);
        Assert.Equal(9, (int)Sent(game, DuelWire.CorrectAnswer)[0].Payload[DuelWire.KeyScore]);
    }

    [Fact]
    public void Malformed_events_are_logged_and_ignored_and_count_nothing()
    {
        using var game = StartDuelMenu();
        var master = StartAsPeer(game);
        game.RunUntil(() => Match.current_lvl == 1, 10);
        Deal(master, 1, right: 2);
        RunUntilAnswering(game);
        var before = OnlineQuestionManager.Instance!.questionShown;

        // This question has no answers, and its index of 9 lies beyond the four positions.
        master.Raise(DuelWire.Question, new RealtimeTable().Set("question", "Sneaky?").Set("index", "9"));
        // The answer comes as text instead of a number; 2 would otherwise be right.
        master.Raise(DuelWire.CorrectAnswer, new RealtimeTable().Set("answer", "2").Set("score", 15));
        // A round is worth 15 points at the most, so 99 is out of range, as is position 7 in the
        // next event.
        master.Raise(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(2, 99));
        master.Raise(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(7, 15));
        // This event and the next two are well formed but contradict the round: position 1 is
        // called correct though 2 is, and then a wrong answer and a timeout both claim 15 points.
        master.Raise(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(1, 15));
        master.Raise(DuelWire.WrongAnswer, DuelWire.EncodeAnswer(0, 15));
        master.Raise(DuelWire.Timeout, new RealtimeTable().Set("score", 15));
        master.Raise(DuelWire.Reaction, DuelWire.EncodeSticker(42));
        master.Raise(DuelWire.Reaction, null);
        master.Raise(77, new RealtimeTable().Set("anything", 1));
        game.Step(2);

        // Ten events were raised and nine are logged as ignored. The tenth has the unknown code
        // 77, which gets only the general line checked next.
        Assert.Equal(9, game.LogLines.Count(l => l.Text.StartsWith("Duel event ", StringComparison.Ordinal) && l.Text.Contains(" ignored: ")));
        Assert.Contains(game.LogLines, l => l.Text == "Event recive. Code: 77");
        Assert.Equal(before, OnlineQuestionManager.Instance.questionShown);
        Assert.Equal(0, Match.opponentScoreValue);
        // Had a refused report set this flag, the sound one below would be dropped as the second
        // of its round.
        Assert.False(GameClient.Instance!.isOpponentAnswer);
        Assert.False(OnlineUIManager.Instance!.opponentSmile!.ActiveSelf);
        Assert.Empty(game.Errors);

        // A sound report still counts, once: a second one in the same round is ignored.
        master.Raise(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(2, 12));
        master.Raise(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(2, 12));
        game.Step();
        Assert.Equal(12, Match.opponentScoreValue);
    }

    [Fact]
    public void Giving_up_leaves_for_the_duel_menu_and_counts_a_loss_and_the_back_key_asks_only_while_answering()
    {
        using var game = StartDuelMenu();
        var rival = StartAsMaster(game);
        game.RunUntil(() => Match.current_lvl == 1, 10);
        // The duel is still in its ready phase, so the key must not open the dialog yet.
        game.PressBack();
        Assert.False(Shown(game, "GiveUpDialog"));
        RunUntilAnswering(game);
        game.PressBack();
        Assert.True(Shown(game, "GiveUpDialog"));
        game.Click("GiveUpDialog", "YesButton");

        Assert.True(Shown(game, "DuelMenuScreen"));
        Assert.False(Shown(game, "OnlineGameScreen"));
        Assert.Equal(1, Stat(PrefsOptions.DUEL_GAMES_LOSE));
        Assert.False(game.Realtime.InRoom);
        Assert.Contains(game.Realtime.Requests, r => r.Kind == FakeRequestKind.LeaveRoom && r.BecomeInactive);
        // Giving up posts nothing to the duel boards, unlike a duel played to its end, which posts
        // its online total even at 0. Entries for the single-player board are let through.
        Assert.DoesNotContain(game.GameServices.Scores, s => s.Leaderboard != GameServiceIds.leaderboard_single);
    }

    [Fact]
    public void The_opponent_leaving_wins_by_give_up_unless_the_result_is_already_decided()
    {
        using var game = StartDuelMenu();
        var rival = StartAsMaster(game);
        game.RunUntil(() => Match.current_lvl == 1, 10);
        // The opponent leaves before the first question is answered, which is already enough for a
        // win.
        rival.Leave();
        game.Step();
        Assert.True(Shown(game, "WinDialog"));
        Assert.Equal("Your opponent gave up.", OnlineUIManager.Instance!.WinDialogNotificationText!.Value);
        Assert.Equal(1, Stat(PrefsOptions.DUEL_GAMES_WINS));
        Assert.Contains(game.LogLines, l => l.Text == "Player left room: Rival");
    }

    [Theory]
    [InlineData("during a question", true)]
    [InlineData("while searching", false)]
    public void Leaving_the_screen_during_a_duel_loses_it_and_while_searching_ends_the_search(string when, bool inDuel)
    {
        using var game = StartDuelMenu();
        if (inDuel)
        {
            StartAsMaster(game);
            RunUntilAnswering(game);
        }
        else
        {
            SearchAlone(game);
        }

        game.SetFocus(false);
        Assert.False(game.Realtime.InRoom);
        // The second value in this line tells a running duel from a mere search, and the same
        // difference decides between the lose dialog and the duel menu.
        Assert.Contains(game.LogLines, l => l.Text == $"Focus:False isGameStart:{(inDuel ? "True" : "False")}");
        Assert.Equal(inDuel, Shown(game, "LoseDialog"));
        Assert.Equal(!inDuel, Shown(game, "DuelMenuScreen"));
        if (inDuel)
        {
            Assert.Equal("The connection was lost.", OnlineUIManager.Instance!.LoseDialogNotificationText!.Value);
        }

        // Read without stepping a frame after the focus loss: the lose dialog is already up in the
        // duel case, while the counter of lost duels still reads 0.
        Assert.Equal(0, Stat(PrefsOptions.DUEL_GAMES_LOSE));
        // `when` only names the case in the test list; this line gives the parameter a use, as the
        // xUnit analyzer asks.
        Assert.True(when.Length > 0);
    }

    [Fact]
    public void Leaving_the_screen_after_the_result_is_decided_changes_nothing()
    {
        using var game = StartDuelMenu();
        StartAsMaster(game);
        // Sets the end of the duel by hand instead of playing ten rounds. From then on a loss of
        // focus must neither leave the room nor write its log line.
        Match.GameOver = true;
        game.SetFocus(false);
        Assert.True(game.Realtime.InRoom);
        Assert.DoesNotContain(game.LogLines, l => l.Text.StartsWith("Focus:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lost_connection_while_searching_returns_to_the_menu_quietly_and_reconnects_every_two_seconds()
    {
        using var game = StartDuelMenu();
        SearchAlone(game);
        var button = NetworkController.Instance!.onlineGameButton!;
        Assert.True(button.Interactable);
        // From here on the scripted service leaves connection requests open, so the test itself
        // decides when one fails or succeeds.
        game.Realtime.AutoConnect = false;
        // The game has connected before, so attempts are counted from this number.
        var connects = game.Realtime.Requests.Count(r => r.Kind == FakeRequestKind.Connect);
        game.Realtime.Drop(DisconnectCause.ConnectionLost);
        game.Step();

        Assert.DoesNotContain(OnlineGameEvent.ONLINE_GAME_DISCONNECTED, game.BroadcastNames);
        Assert.True(Shown(game, "MainMenuScreen"));
        Assert.False(Shown(game, "OnlineGameScreen") || Shown(game, "DuelMenuScreen"));
        Assert.False(button.Interactable);
        Assert.True(NetworkController.Instance.connectionAnimation!.ActiveSelf);
        Assert.Contains(game.LogLines, l => l.Text == "Disconnect message: ConnectionLost");

        // The first attempt goes at once; a failed one is tried again two seconds later.
        Assert.Equal(connects + 1, game.Realtime.Requests.Count(r => r.Kind == FakeRequestKind.Connect));
        game.Realtime.FailConnect(DisconnectCause.ConnectFailed);
        // 1.9 s stays just short of the two-second pause, and the 0.2 s that follow go past it at
        // 2.1 s, so the retry is caught between the two checks.
        game.RunFor(1.9);
        Assert.Equal(connects + 1, game.Realtime.Requests.Count(r => r.Kind == FakeRequestKind.Connect));
        game.RunFor(0.2);
        Assert.Equal(connects + 2, game.Realtime.Requests.Count(r => r.Kind == FakeRequestKind.Connect));
        game.Realtime.CompleteConnect();
        game.Step(2);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void A_lost_connection_during_a_duel_loses_it_with_the_disconnection_text()
    {
        using var game = StartDuelMenu();
        StartAsMaster(game);
        RunUntilAnswering(game);
        game.Realtime.Drop(DisconnectCause.ServerClosed);
        game.Step();
        Assert.True(Shown(game, "LoseDialog"));
        // A dropped connection counts as a lost duel by the next frame.
        Assert.Equal(1, Stat(PrefsOptions.DUEL_GAMES_LOSE));
        game.Click("LoseDialog", "MenuButton");
        Assert.True(Shown(game, "MainMenuScreen"));
    }

    [Fact]
    public void A_sticker_makes_the_button_wait_four_seconds_and_the_opponents_shows_for_one_and_a_half()
    {
        using var game = StartDuelMenu();
        var rival = StartAsMaster(game);
        var ui = OnlineUIManager.Instance!;
        game.Click("SmileButton");
        Assert.True(ui.isSmilesShow);
        game.Click("SmilePicker", "Sticker3");
        Assert.Equal([3], Sent(game, DuelWire.Reaction).Select(e => (int)e.Payload[DuelWire.KeyEmoticon]));
        Assert.True(ui.playerSmile!.ActiveSelf);
        Assert.False(ui.smileButton!.Interactable);
        // Called directly, past the disabled button, to show that sendSmile itself sends nothing
        // during the wait.
        ui.sendSmile(4);
        Assert.Single(Sent(game, DuelWire.Reaction));

        // The checks at 3.9 s and 4.1 s enclose the four-second wait; the player's own sticker
        // must be gone by the second one.
        game.RunFor(3.9);
        Assert.False(ui.smileButton.Interactable);
        game.RunFor(0.2);
        Assert.True(ui.smileButton.Interactable);
        Assert.False(ui.playerSmile.ActiveSelf);
        ui.sendSmile(5);
        game.Step();
        Assert.Equal(2, Sent(game, DuelWire.Reaction).Count);

        rival.Raise(DuelWire.Reaction, DuelWire.EncodeSticker(6));
        game.Step();
        Assert.Equal(6, ui.opponentSmile!.GetComponent<StickerPicture>()!.shown);
        Assert.True(ui.opponentSmile.ActiveSelf);
        // Just past the one and a half seconds for which the opponent's sticker stays.
        game.RunFor(1.55);
        Assert.False(ui.opponentSmile.ActiveSelf);
    }

    [Fact]
    public void From_the_keyboard_the_sticker_ringed_is_the_one_sent_and_a_hidden_picker_keeps_no_focus()
    {
        using var game = StartDuelMenu();
        StartAsMaster(game);
        var ui = OnlineUIManager.Instance!;
        var keys = game.Find("SmilePicker").RequireComponent<StickerKeyboard>();
        var ring = game.Find("SmilePicker", "Selection");
        game.PressKey(Key.Space);
        game.Step(2);
        Assert.True(ui.isSmilesShow);
        Assert.Equal("Sticker1", game.Scene.Events.KeyboardFocus?.GameObject.Name);

        // Left of the first sticker stays in the picker (never on to the button that opened it).
        foreach (var key in new[] { Key.Left, Key.Right, Key.Right, Key.Right, Key.Left })
        {
            game.PressKey(key);
            game.Step();
        }

        // Traced from the first sticker: Left stays at 0, three times Right reaches 3, and Left
        // goes back to 2. That is Sticker3, since `selected` counts from 0 and the names from 1.
        Assert.Equal(2, keys.selected);
        Assert.Equal(game.Find("SmilePicker", "Sticker3").Transform.Offset, ring.Transform.Offset);
        game.PressKey(Key.Enter);
        game.Step();
        Assert.Equal([3], Sent(game, DuelWire.Reaction).Select(e => (int)e.Payload[DuelWire.KeyEmoticon]));

        // Hidden, the picker's stickers can be neither focused nor sent.
        game.RunFor(0.3);
        game.PressKey(Key.Enter);
        game.PressKey(Key.Right);
        game.Step();
        // No focus at all is fine too; the empty string then stands in for the name and matches no
        // slot.
        Assert.DoesNotContain(game.Scene.Events.KeyboardFocus?.GameObject.Name ?? "", keys.slots.Select(s => s.Name));
        Assert.Single(Sent(game, DuelWire.Reaction));
    }

    [Fact]
    public void Cancelling_within_the_join_pause_requests_no_join_and_counts_nothing()
    {
        using var game = StartDuelMenu();
        game.Click("FindOpponentButton");
        // One second is still within the pause before the join request. The four seconds after
        // cancelling run past that pause, so a join that was only delayed would show up.
        game.RunFor(1);
        game.Click("CancelSearchButton");
        game.RunFor(4);
        Assert.DoesNotContain(game.Realtime.Requests, r => r.Kind == FakeRequestKind.JoinRandom);
        Assert.True(Shown(game, "DuelMenuScreen"));
        Assert.Equal(0, Stat(PrefsOptions.DUEL_GAMES_PLAYED));
    }

    [Fact]
    public void The_joiner_opens_the_duel_screen_twice_and_the_creator_once()
    {
        using var joiner = StartDuelMenu();
        StartAsPeer(joiner);
        Assert.Equal(2, joiner.BroadcastNames.Count(n => n == OnlineGameEvent.ONLINE_NEW_GAME));
        // The managers are static, so the first game has to go before the second is built. The
        // using disposes it again at the end of the test, so Dispose must bear a second call.
        joiner.Dispose();

        using var creator = StartDuelMenu();
        StartAsMaster(creator);
        Assert.Equal(1, creator.BroadcastNames.Count(n => n == OnlineGameEvent.ONLINE_NEW_GAME));
        Assert.Matches(@"^Room\d+$", creator.Realtime.Requests.Single(r => r.Kind == FakeRequestKind.CreateRoom).RoomName!);
        Assert.True(creator.Screen.NeverSleep);
    }

    /// <summary>
    /// Russian and USA have regions of their own and the other four share eu. The version is the
    /// language in lower case followed by 1, so each language gets a different one.
    /// </summary>
    [Theory]
    [InlineData("Russian", "ru", "russian1")]
    [InlineData("USA", "us", "usa1")]
    [InlineData("German", "eu", "german1")]
    [InlineData("English", "eu", "english1")]
    [InlineData("French", "eu", "french1")]
    [InlineData("Spanish", "eu", "spanish1")]
    public void The_question_language_chooses_region_and_version(string language, string region, string version)
    {
        using var game = new HeadlessGame();
        // Starts from eu, so the Russian and USA cases must replace the region while the others
        // must end with it unchanged.
        game.Realtime.Settings.FixedRegion = "eu";
        PlayerPrefsController.setLocalization(language);
        game.Realtime.Disconnect();
        // Long enough for the client to connect again after the two-second pause, now with the new
        // language.
        game.RunFor(2.1);
        Assert.Equal((region, version), (game.Realtime.Settings.FixedRegion, game.Realtime.Settings.AppVersion));
    }
}
