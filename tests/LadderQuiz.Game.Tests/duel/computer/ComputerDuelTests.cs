/*
 * Plays duels against the built-in computer opponent through the real menus, with a fake real-time
 * client standing for the online service. The tests start from the duel menu or from a search,
 * wait for the opponent to connect, and answer questions with the shared DuelSteps helpers. They
 * then compare the result dialogs, the saved statistics and the requests and events the fake
 * client recorded. The rule behind them is that a computer duel keeps its own record and sends
 * nothing to the service, while a duel with a real player is counted as usual.
 */
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Duel.Computer;
using LadderQuiz.Menus;
using LadderQuiz.Realtime;
using LadderQuiz.Testing;
using LadderQuiz.Testing.Realtime;
using static LadderQuiz.Game.Tests.Duel.DuelSteps;

namespace LadderQuiz.Game.Tests.Duel.Computer;

public sealed class ComputerDuelTests
{
    /// <summary>
    /// The record of duels between players. A computer duel must leave all of these at zero.
    /// </summary>
    private static readonly string[] DuelKeys =
        [PrefsOptions.DUEL_GAMES_PLAYED, PrefsOptions.DUEL_GAMES_WINS, PrefsOptions.DUEL_GAMES_LOSE, PrefsOptions.DUEL_GAMES_CORRECT, PrefsOptions.DUEL_GAMES_WRONG];

    private static OnlineGameManager Match => OnlineGameManager.Instance!;

    private static ComputerDuel Offer(HeadlessGame game) => game.Find("Network").RequireComponent<ComputerDuel>();

    private static bool Decided(HeadlessGame game) => Shown(game, "WinDialog") || Shown(game, "LoseDialog");

    /// <summary>
    /// Both halves matter: the robot and the silhouette share the opponent panel, and the robot
    /// counts as shown just when the silhouette is hidden.
    /// </summary>
    private static bool RobotShown(HeadlessGame game) =>
        game.Find("OpponentPanel", "Robot").ActiveInHierarchy && !game.Find("OpponentPanel", "Silhouette").ActiveInHierarchy;

    // Plays until the result, answering each question after 1..7 s, right two times in three.
    private static int PlayToTheEnd(HeadlessGame game, int seed)
    {
        // A fixed seed makes the answers and delays repeat from run to run, so a failing duel can
        // be played again.
        var random = new Random(seed);
        var answered = 0;
        // A level total after ten rounds prolongs the duel, so its length is not known beforehand.
        // The cap of 40 turns an endless one into a failure.
        for (var rounds = 0; !Decided(game); rounds++)
        {
            Assert.True(rounds < 40, "the duel never ended");
            // The duel can be decided while waiting for the next question, so the wait accepts
            // either outcome and the check after it leaves the loop.
            game.RunUntil(() => AnsweringOpen() || Decided(game), 40, "answering");
            if (Decided(game))
            {
                break;
            }

            // Read before answering, because the end of the round is recognised by current_lvl
            // moving away from this value.
            var round = Match.current_lvl;
            game.RunFor(1 + (random.NextDouble() * 6));
            // Next(3) gives 0, 1 or 2, and just 0 picks a wrong answer.
            Answer(game, random.Next(3) == 0 ? AWrongOne : Right);
            answered++;
            game.RunUntil(() => Match.current_lvl != round || Decided(game), 40, $"the end of round {round}");
        }

        return answered;
    }

    [Theory]
    [InlineData(ComputerSkill.Easy, 1)]
    [InlineData(ComputerSkill.Medium, 2)]
    [InlineData(ComputerSkill.Hard, 3)]
    [InlineData(ComputerSkill.Matched, 4)]
    public void A_whole_duel_against_the_computer_ends_with_one_winner_in_its_own_record_and_off_the_game_services(ComputerSkill skill, int seed)
    {
        using var game = StartDuelMenu();
        // The button steps through the skills, so it is clicked until the wanted one comes up,
        // whichever the menu starts with.
        while (Offer(game).skill != skill)
        {
            game.Click("ComputerSkillButton");
        }

        // Counts taken before the duel, so that the later comparison covers what the duel itself
        // reported.
        var scores = game.GameServices.Scores.Count;
        var achievements = game.GameServices.Achievements.Count;
        game.Click("DuelMenuScreen", "PlayComputerButton");
        game.RunUntil(() => Match.opponentConnected, 10, "the computer");
        Assert.Equal("Computer", Match.getOpponentName());
        game.RunUntil(() => RobotShown(game), 2, "the robot avatar");
        var answered = PlayToTheEnd(game, seed);

        // One winner, by the totals both sides counted, after ten rounds at least.
        var won = Shown(game, "WinDialog");
        // Exactly one of the two dialogs is open: these values would be equal if both or neither
        // were shown.
        Assert.NotEqual(won, Shown(game, "LoseDialog"));
        Assert.True(Match.current_lvl >= 10);
        Assert.Equal(won, Match.playerScoreValue > Match.opponentScoreValue);
        Assert.NotEqual(Match.playerScoreValue, Match.opponentScoreValue);

        Assert.Equal(1, Stat(ComputerRecord.COMPUTER_GAMES_PLAYED));
        Assert.Equal((won ? 1 : 0, won ? 0 : 1), (Stat(ComputerRecord.COMPUTER_GAMES_WINS), Stat(ComputerRecord.COMPUTER_GAMES_LOSE)));
        // Every question was answered within 7 s, before the countdown could end, so right and
        // wrong answers together make up the number answered.
        Assert.Equal(answered, Stat(ComputerRecord.COMPUTER_GAMES_CORRECT) + Stat(ComputerRecord.COMPUTER_GAMES_WRONG));
        Assert.All(DuelKeys, key => Assert.Equal(0, Stat(key)));
        Assert.Equal(scores, game.GameServices.Scores.Count);
        Assert.Equal(achievements, game.GameServices.Achievements.Count);
        Assert.Contains(OnlineGameManager.AnalyticsComputerGame, game.Analytics.Events);
        Assert.DoesNotContain(OnlineGameManager.AnalyticsNewGame, game.Analytics.Events);

        // Nothing of it went over the service.
        Assert.Empty(game.Realtime.SentEvents);
        // Joining or creating a room on the fake client would mean the computer duel had gone
        // through the service's matchmaking.
        Assert.DoesNotContain(game.Realtime.Requests, r => r.Kind is FakeRequestKind.JoinRandom or FakeRequestKind.CreateRoom);
        Assert.Empty(game.Errors);

        game.Click(won ? "WinDialog" : "LoseDialog", "MenuButton");
        Assert.True(Shown(game, "DuelMenuScreen"));
        game.Click("DuelBackButton");
        game.RunFor(1);
        Assert.True(Shown(game, "MainMenuScreen"), "the main menu");
        game.Click("StatisticsButton");
        Assert.True(Shown(game, "StatisticsDialog"), "the statistics");
        // The text reads wins / games played, so one duel gives "1 / 1" or "0 / 1".
        Assert.Equal(won ? "1 / 1" : "0 / 1", StatisticManager.Instance!.computer_duels!.Value);
        Assert.Equal("0", StatisticManager.Instance.duel_games_played!.Value);
    }

    [Fact]
    public void After_fifteen_seconds_alone_the_search_offers_the_computer_beside_cancel_and_goes_on_until_it_is_taken()
    {
        using var game = StartDuelMenu();
        SearchAlone(game);
        var cancel = game.Find("CancelSearchButton");
        var offer = game.Find("OnlineGameScreen", "PlayComputerButton");
        // The wait is measured from the last broadcast of a new online game, which marks the start
        // of this search.
        var searchAt = game.Broadcasts.Last(b => b.Name == OnlineGameEvent.ONLINE_NEW_GAME).Time;

        // Stops just short of fifteen seconds to show that the offer is still hidden and Cancel
        // stands in its usual place. The next wait allows 0.3 s for it to appear.
        game.RunUntil(() => game.Time - searchAt >= 14.9, 20);
        Assert.False(offer.ActiveInHierarchy);
        Assert.Equal(0, cancel.Transform.Offset.X);
        game.RunUntil(() => offer.ActiveInHierarchy, 0.3, "the offer");
        Assert.InRange(game.Time - searchAt, 15, 15.1);
        Assert.True(cancel.ActiveInHierarchy);
        Assert.True(cancel.WorldRect.Right < offer.WorldRect.X, "the offer stands beside Cancel");

        // The search is still on: a player who comes now is met as ever.
        game.RunFor(10);
        Assert.True(game.Realtime.InRoom);
        Assert.True(offer.ActiveInHierarchy);

        // Enter takes the offer here. The service room has to be left on the way, or a real player
        // could still join the search that was given up.
        game.PressKey(Engine.Input.Key.Enter);
        Assert.False(game.Realtime.InRoom);
        Assert.True(game.Realtime.Requests[^1] is { Kind: FakeRequestKind.LeaveRoom });
        Assert.False(offer.ActiveInHierarchy);
        game.RunUntil(() => Match.opponentConnected, 10, "the computer");
        Assert.Equal("Computer", Match.getOpponentName());
        RunUntilAnswering(game);
        Assert.Empty(game.Realtime.SentEvents);
    }

    [Fact]
    public void A_player_who_comes_before_the_offer_is_taken_plays_as_ever_and_is_not_offered_the_computer()
    {
        using var game = StartDuelMenu();
        var rival = StartAsMaster(game);
        // Longer than the fifteen seconds after which a lone search offers the computer, so a
        // hidden button means that the rival's arrival called the offer off.
        game.RunFor(20);
        Assert.False(game.Find("OnlineGameScreen", "PlayComputerButton").ActiveInHierarchy);
        Assert.Equal("Rival", Match.getOpponentName());
        Assert.False(RobotShown(game));
        RunUntilAnswering(game);
        Assert.Single(Sent(game, DuelWire.Question));
        // The rival leaving gives the player the win, which must land in the record of duels
        // between players.
        rival.Leave();
        game.RunUntil(() => Shown(game, "WinDialog"), 5);
        Assert.Equal(1, Stat(PrefsOptions.DUEL_GAMES_WINS));
        Assert.Equal(0, Stat(ComputerRecord.COMPUTER_GAMES_PLAYED));
    }

    [Fact]
    public void With_no_server_the_duel_menu_still_plays_the_computer()
    {
        // With AutoConnect off, a connect request stays open until the test fails it by hand.
        var server = new FakeRealtimeClient { AutoConnect = false };
        using var game = new HeadlessGame(realtime: server);
        game.Step(3);
        game.Click("DuelMenuButton");
        Assert.False(game.Find("FindOpponentButton").RequireComponent<Engine.UI.Button>().Interactable);
        Assert.True(Shown(game, "ConnectingIndicator"));

        // Failed connects go on being retried and leave the duel menu open.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            server.FailConnect(DisconnectCause.ConnectFailed);
            // Leaves time for the next connect request, which the following FailConnect then
            // answers. Three rounds give at least the three requests counted below.
            game.RunFor(2.1);
        }

        Assert.True(server.Requests.Count(r => r.Kind == FakeRequestKind.Connect) >= 3);
        Assert.True(Shown(game, "DuelMenuScreen"));

        game.Click("DuelMenuScreen", "PlayComputerButton");
        game.RunUntil(() => Match.opponentConnected, 10, "the computer");
        RunUntilAnswering(game);
        Answer(game, Right);
        game.RunUntil(() => Match.current_lvl == 2, 40, "the second round");
        Assert.Equal(1, Stat(ComputerRecord.COMPUTER_GAMES_CORRECT));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_lost_server_connection_does_not_end_a_duel_against_the_computer_and_is_heard_once_it_is_left()
    {
        using var game = StartDuelMenu();
        game.Click("DuelMenuScreen", "PlayComputerButton");
        game.RunUntil(() => Match.opponentConnected, 10, "the computer");
        game.Realtime.Drop(DisconnectCause.ConnectionLost);
        RunUntilAnswering(game);
        Answer(game, Right);
        game.RunUntil(() => Match.current_lvl == 2, 40, "the second round");
        Assert.False(Decided(game));
        // The loss of the connection must not reach the game during the duel. The same message is
        // expected in the log once the duel has been left.
        Assert.DoesNotContain(game.LogLines, l => l.Text.StartsWith("Disconnect message", StringComparison.Ordinal));

        RunUntilAnswering(game);
        game.PressBack();
        // Giving up counts as a defeat in the computer's record and leaves DUEL_GAMES_LOSE at
        // zero.
        game.Click("GiveUpDialog", "YesButton");
        game.Step(2);
        Assert.Equal(1, Stat(ComputerRecord.COMPUTER_GAMES_LOSE));
        Assert.Contains(game.LogLines, l => l.Text == "Disconnect message: ConnectionLost");
        Assert.Equal(0, Stat(PrefsOptions.DUEL_GAMES_LOSE));
        // ONLINE_GAME_DISCONNECTED must stay out even after the late report of the lost
        // connection, since no online duel was running.
        Assert.DoesNotContain(OnlineGameEvent.ONLINE_GAME_DISCONNECTED, game.BroadcastNames);

        // The reconnecting runs again and the search button follows the server.
        game.RunUntil(() => game.Find("FindOpponentButton").RequireComponent<Engine.UI.Button>().Interactable, 5, "the server again");
    }
}
