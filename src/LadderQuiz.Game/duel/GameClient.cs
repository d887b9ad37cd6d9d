/*
 * Keeps the two clients of a duel in step, round by round. Bus events for this player's answer or
 * timeout become messages to the peer through Send, while OnEvent reads the peer's messages,
 * rejects those that do not fit the round and passes the rest to the question, score and icon
 * managers. Both directions meet in the isPlayerAnswer and isOpponentAnswer flags, which NextRound
 * polls on the fixed step to end the round. OnNextQuestion clears that state and, on the master
 * only, deals the next question.
 */
using LadderQuiz.Core;
using LadderQuiz.Duel.Computer;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Realtime;

namespace LadderQuiz.Duel;

/// <summary>
/// Sends and receives the duel's events: the master deals each question to the peer, both report their own
/// answer or timeout, either sends stickers. A round ends, on the fixed step, once both reports are in.
/// Every answer is reported as it was, so both clients count the same two totals.
/// </summary>
public sealed class GameClient : Component
{
    /// <summary>
    /// The client OnEvent is attached to, kept apart from Client so that Unregister detaches from
    /// the same object even if the controller's client has changed since.
    /// </summary>
    private IRealtimeClient? _registered;

    public static GameClient? Instance
    {
        get => GameContext.Current.Instances.Get<GameClient>();
        private set => GameContext.Current.Instances.Set(value);
    }

    /// <summary>
    /// True once this player has answered or timed out; NextRound clears it as the round ends.
    /// </summary>
    public bool isPlayerAnswer { get; private set; }

    public bool isOpponentAnswer { get; private set; }

    /// <summary>
    /// A timeout or a new round leaves this and opponentAnswerIndex unchanged, so both are
    /// meaningful only after the opponent has answered in the current round.
    /// </summary>
    public bool isOpponentAnswerCorrect { get; private set; }

    public int opponentAnswerIndex { get; private set; }

    // The opponent answered (not timed out) in this round: its marker is due once this player has answered.
    private bool _opponentMarked;

    private IRealtimeClient? Client => NetworkController.Instance?.client;

    protected override void Awake()
    {
        Instance = this;
        this.Listen(OnlineGameEvent.ONLINE_GAME_NEXT_QUESTION, OnNextQuestion);
        this.Listen(OnlineGameEvent.ONLINE_GAME_TIMEOUT, timeOut);
        this.Listen<int>(OnlineGameEvent.ONLINE_PLAYER_CORRECT_ANSWER, sendCorrectAnswer);
        this.Listen<int>(OnlineGameEvent.ONLINE_PLAYER_WRONG_ANSWER, sendWrongAnswer);
    }

    protected override void OnDestroy()
    {
        Unregister();
        // Clears the slot only while it still holds this component, so a late destroy cannot
        // remove a successor that has already registered.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnEnable()
    {
        Unregister();
        // The client is found through NetworkController.Instance; if either is null at this
        // moment, nothing is attached until the component is enabled again.
        _registered = Client;
        if (_registered is not null)
        {
            _registered.EventReceived += OnEvent;
        }
    }

    protected override void OnDisable() => Unregister();

    protected override void FixedUpdate() => NextRound();

    public void OnNextQuestion()
    {
        isPlayerAnswer = false;
        isOpponentAnswer = false;
        // A round this player let time out can leave the marker pending, because timeOut does not
        // draw it; without this reset it would appear on the next question.
        _opponentMarked = false;
        if (Client is { IsMasterClient: true })
        {
            // Must come before the send, since sendQuestionToPeer encodes whatever getQAArray
            // returns at that moment.
            OnlineQuestionManager.Instance?.nextQuestionMaster();
            sendQuestionToPeer();
        }
    }

    public void sendQuestionToPeer()
    {
        if (OnlineQuestionManager.Instance?.getQAArray() is { } qa)
        {
            Send(DuelWire.Question, DuelWire.EncodeQuestion(qa));
        }
    }

    public void sendCorrectAnswer(int index)
    {
        ComputerRecord.Count(PrefsOptions.DUEL_GAMES_CORRECT);
        AnswersIconManager.Instance?.playerAnswer(true, index);
        ShowOpponentMarker();
        isPlayerAnswer = true;
        // The points are read from the timer now, at report time, while increasePlayerScore read
        // it when the answer was revealed. Both totals agree only if the timer has not moved in
        // between.
        Send(DuelWire.CorrectAnswer, DuelWire.EncodeAnswer(index, OnlineGameManager.Instance?.getPlayerRoundScore() ?? 0));
    }

    public void sendWrongAnswer(int index)
    {
        ComputerRecord.Count(PrefsOptions.DUEL_GAMES_WRONG);
        AnswersIconManager.Instance?.playerAnswer(false, index);
        ShowOpponentMarker();
        isPlayerAnswer = true;
        // Zero points leave the total unchanged when the peer's setOpponentScore adds them.
        Send(DuelWire.WrongAnswer, DuelWire.EncodeAnswer(index, 0));
    }

    /// <summary>
    /// A timeout is a full report: it lets the round end even though no answer was given.
    /// </summary>
    public void timeOut()
    {
        isPlayerAnswer = true;
        Send(DuelWire.Timeout, DuelWire.EncodeTimeout());
    }

    public void sendSmile(int value) => Send(DuelWire.Reaction, DuelWire.EncodeSticker(value));

    public void OnEvent(RealtimeEvent received)
    {
        Log.Write($"Event recive. Code: {received.Code}");
        var message = DuelWire.Read(received.Code, received.Payload);
        if (message.Kind == DuelMessageKind.Violation)
        {
            Reject(received.Code, message.Problem!);
            return;
        }

        switch (message.Kind)
        {
            case DuelMessageKind.Question:
                // A question accepted by the master would replace the one it dealt, and the two
                // sides would then judge answers to different questions.
                if (Client is { IsMasterClient: true })
                {
                    Reject(received.Code, "only the room's master deals questions");
                    return;
                }

                var q = message.Question!;
                OnlineQuestionManager.Instance?.setQuestionToPeer([q.Question, q.A1, q.A2, q.A3, q.A4, q.Index.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                break;
            case DuelMessageKind.CorrectAnswer or DuelMessageKind.WrongAnswer:
                var correct = message.Kind == DuelMessageKind.CorrectAnswer;
                // One report a round: a second one would have its points added again.
                if (isOpponentAnswer)
                {
                    Reject(received.Code, "the opponent already reported this round");
                    return;
                }

                var right = OnlineQuestionManager.Instance?.correct_answer_index;
                // The claim must match this side's own question. With the right position at 2,
                // "correct" with 2 and "wrong" with 0 pass, while "correct" with 0 or "wrong" with
                // 2 are rejected. Without a question manager there is nothing to compare and the
                // check is skipped.
                if (right is { } r && correct != (message.Answer == r))
                {
                    Reject(received.Code, $"position {message.Answer} is not a {(correct ? "right" : "wrong")} answer to this question");
                    return;
                }

                opponentAnswerIndex = message.Answer;
                OnlineGameManager.Instance?.setOpponentScore(message.Score);
                // Drawing the marker before this player has answered would give away the
                // opponent's choice, so it is only noted in _opponentMarked and drawn later by
                // ShowOpponentMarker.
                if (isPlayerAnswer)
                {
                    AnswersIconManager.Instance?.opponentAnswer(correct, opponentAnswerIndex);
                }

                isOpponentAnswer = true;
                isOpponentAnswerCorrect = correct;
                _opponentMarked = !isPlayerAnswer;
                break;
            case DuelMessageKind.Timeout:
                if (isOpponentAnswer)
                {
                    Reject(received.Code, "the opponent already reported this round");
                    return;
                }

                OnlineGameManager.Instance?.setOpponentScore(message.Score);
                isOpponentAnswer = true;
                break;
            case DuelMessageKind.Sticker:
                OnlineUIManager.Instance?.reciveSmile(message.Sticker);
                break;
        }
    }

    /// <summary>Ends the round once both reports are in; runs on every fixed step.</summary>
    public void NextRound()
    {
        if (isPlayerAnswer && isOpponentAnswer)
        {
            // Both flags fall before the broadcast, so neither the next fixed step nor a listener
            // that starts a new round at once finds this round still complete.
            isPlayerAnswer = false;
            isOpponentAnswer = false;
            OnlineGameManager.Instance?.showOpponentScore();
            Messenger.Broadcast(OnlineGameEvent.ONLINE_GAME_ROUND_IS_OVER);
        }
    }

    // The opponent's answer that arrived before this player's own is shown once this player has answered.
    private void ShowOpponentMarker()
    {
        if (_opponentMarked)
        {
            AnswersIconManager.Instance?.opponentAnswer(isOpponentAnswerCorrect, opponentAnswerIndex);
            _opponentMarked = false;
        }
    }

    private void Send(byte code, RealtimeTable payload) => Client?.RaiseEvent(code, payload);

    private static void Reject(byte code, string problem) => Log.Write($"Duel event {code} ignored: {problem}");

    private void Unregister()
    {
        if (_registered is not null)
        {
            _registered.EventReceived -= OnEvent;
            _registered = null;
        }
    }
}
