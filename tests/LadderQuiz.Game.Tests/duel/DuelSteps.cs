using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Engine.Input;
using LadderQuiz.Realtime;
using LadderQuiz.Testing;
using LadderQuiz.Testing.Realtime;
using Timer = LadderQuiz.Duel.Timer;

namespace LadderQuiz.Game.Tests.Duel;

/// <summary>Steps of a duel on the headless host against the scripted service and opponent.</summary>
internal static class DuelSteps
{
    public static readonly Key[] AnswerKeys = [Key.A, Key.B, Key.C, Key.D];

    /// <summary>The game scene, signed in and connected, with the duel menu open.</summary>
    public static HeadlessGame StartDuelMenu()
    {
        var game = new HeadlessGame();
        game.Step(3);
        game.Click("DuelMenuButton");
        return game;
    }

    /// <summary>Presses the search button; the join pause runs out and this client waits alone in its own room.</summary>
    public static void SearchAlone(HeadlessGame game)
    {
        game.Click("FindOpponentButton");
        game.RunUntil(() => game.Realtime.InRoom, 5, "a room of its own");
    }

    /// <summary>Searches, waits as the room's creator, and lets the scripted opponent join.</summary>
    public static FakeOpponent StartAsMaster(HeadlessGame game, string opponent = "Rival")
    {
        SearchAlone(game);
        var rival = game.Realtime.OpponentEnters(opponent, new RealtimeTable().Set("avatar", "").Set("score_duel", "3"));
        game.Step();
        return rival;
    }

    /// <summary>Searches and joins the room the scripted opponent created and is master of.</summary>
    public static FakeOpponent StartAsPeer(HeadlessGame game, string opponent = "Rival")
    {
        game.Realtime.JoinRandomAnswer = FakeJoinRandomAnswer.JoinCreator(opponent, new RealtimeTable().Set("avatar", "").Set("score_duel", "7"));
        game.Click("FindOpponentButton");
        game.RunUntil(() => game.Realtime.InRoom, 5, "the opponent's room");
        return game.Realtime.Opponent!;
    }

    public static bool AnsweringOpen() =>
        Timer.Instance is { pause: false } && OnlineQuestionManager.Instance!.answerA_text.btn.Interactable;

    public static void RunUntilAnswering(HeadlessGame game) => game.RunUntil(AnsweringOpen, 20, "answering to open");

    public static int Right => OnlineQuestionManager.Instance!.correct_answer_index;

    public static int AWrongOne => (Right + 1) % 4;

    public static void Answer(HeadlessGame game, int position) => game.PressKey(AnswerKeys[position]);

    /// <summary>Events this client sent of one code.</summary>
    public static List<SentEvent> Sent(HeadlessGame game, byte code) => [.. game.Realtime.SentEvents.Where(e => e.Code == code)];

    /// <summary>The question the master would send for the round now shown, read from this client's board.</summary>
    public static RealtimeTable QuestionPayload(string question, string[] answers, int right) =>
        DuelWire.EncodeQuestion([question, .. answers, right.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    public static bool Shown(HeadlessGame game, string name) => game.Find(name).ActiveInHierarchy;

    public static int Stat(string key) => PlayerPrefsController.getStastisticValue(key);
}
