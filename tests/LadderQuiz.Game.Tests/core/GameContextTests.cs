using LadderQuiz.Core;
using LadderQuiz.Single;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class GameContextTests
{
    private static readonly string[] Letters = ["A", "B", "C", "D"];

    /// <summary>One game driven a frame at a time: it answers whenever the answers take a press.</summary>
    private sealed class Player(HeadlessGame game, Func<int, bool> answersRightAt)
    {
        private string? _answered;

        public HeadlessGame Game { get; } = game;

        public bool Ended => Game.Find("WonGameDialog").ActiveSelf || Game.Find("GameOverDialog").ActiveSelf
            || Game.Find("LoseGameDialog").ActiveSelf;

        /// <summary>Runs exactly one frame of this game.</summary>
        public void Frame()
        {
            var (level, question, correct) = Game.In(() =>
                (GameManager.Instance!.current_lvl, QuestionsManager.Instance!.question_text.Value, QuestionsManager.Instance.correct_answer_index));
            if (!Ended && question != _answered && Game.IsClickable(Game.Find("AnswerA")))
            {
                _answered = question;
                var letter = answersRightAt(level) ? correct : (correct + 1) % 4;
                Game.Click($"Answer{Letters[letter]}");
            }
            else
            {
                Game.Step();
            }
        }
    }

    [Fact]
    public void Two_games_in_one_process_interleaved_frame_by_frame_play_to_their_own_endings()
    {
        using var winner = new HeadlessGame();
        using var loser = new HeadlessGame(interfaceLanguage: "Russian");
        winner.Step(3);
        loser.Step(3);
        winner.Click("PlayButton");
        loser.Click("PlayButton");

        // The one to the million answers every question; the other fails the eighth twice (the second chance, then the end).
        Player[] players = [new(winner, _ => true), new(loser, level => level < 8)];
        for (var frame = 0; frame < 20_000 && !players.All(p => p.Ended); frame++)
        {
            foreach (var player in players)
            {
                player.Frame();
            }
        }

        Assert.True(winner.Find("WonGameDialog").ActiveSelf);
        Assert.True(loser.Find("GameOverDialog").ActiveSelf);
        Assert.Equal(1000000, winner.In(PlayerPrefsController.getTotalMoney));
        // A loss at level 8 takes home the guaranteed $5.000.
        Assert.Equal(5000, loser.In(PlayerPrefsController.getTotalMoney));
        Assert.Equal(15, winner.In(() => PlayerPrefsController.getStastisticValue(PrefsOptions.QUESTION_COUNT)));
        Assert.Equal(9, loser.In(() => PlayerPrefsController.getStastisticValue(PrefsOptions.QUESTION_COUNT)));

        // Each bus carried only its own game's events, and each game published its own instances.
        Assert.Contains(GameEvent.GAME_WON, winner.BroadcastNames);
        Assert.DoesNotContain(GameEvent.GAME_LOSE, winner.BroadcastNames);
        Assert.Contains(GameEvent.GAME_LOSE, loser.BroadcastNames);
        Assert.DoesNotContain(GameEvent.GAME_WON, loser.BroadcastNames);
        Assert.Equal(15, winner.BroadcastNames.Count(n => n == GameEvent.GAME_NEXT_LEVEL) + 1);
        Assert.Same(winner.Scene.FindComponents<GameManager>().Single(), winner.In(() => GameManager.Instance));
        Assert.Same(loser.Scene.FindComponents<GameManager>().Single(), loser.In(() => GameManager.Instance));
        Assert.NotEqual(winner.Find("GameOverDialog").ActiveSelf, loser.Find("GameOverDialog").ActiveSelf);
        Assert.Empty(winner.Errors);
        Assert.Empty(loser.Errors);

        // Tearing one game down leaves the other's listeners where they are.
        winner.Dispose();
        Assert.Empty(winner.In(() => MessengerInternal.eventTable));
        Assert.NotEmpty(loser.In(() => MessengerInternal.eventTable));
    }
}
