using System.Globalization;
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Duel.Computer;

/// <summary>
/// A room of the real-time service kept on this machine, in which the computer is the other player. It takes and
/// refuses requests in the states the service client does and raises the same callbacks in the same order, only
/// inside <see cref="Service"/>: a search finds no room, the player's client creates one and is its master, and the
/// computer joins it a moment later. From then on the computer plays the peer's side of the duel: it hears each
/// question, answers it (or lets the time run out) on the game's real-time clock, and now and then sends a sticker.
/// Needs no server.
/// </summary>
public sealed class ComputerOpponentClient : IRealtimeClient
{
    public const int PlayerActor = 1;
    public const int ComputerActor = 2;

    /// <summary>How long after the room opens the computer comes in.</summary>
    public const float EnterSeconds = 1.2f;

    /// <summary>From a question's arrival to answering opening: the peer's reading pause.</summary>
    public const float ReadingSeconds = 2f;

    /// <summary>From a click to its report: the answer's reveal on the board.</summary>
    public const float RevealSeconds = 2.3f;

    private static readonly int[] Glad = [1, 2, 5, 8];
    private static readonly int[] Sorry = [3, 4, 7];

    private readonly Func<double> _now;
    private readonly Random _random;
    private readonly Queue<Action> _pending = new();
    private readonly List<(double Due, long Order, int Epoch, Action Act)> _timed = [];
    private readonly List<(byte Code, RealtimeTable Payload)> _outgoing = [];
    private long _order;
    private int _roomEpoch;
    private RealtimePlayer? _computer;
    private int _round;
    private int? _playerRoundScore;
    private int? _computerRoundScore;

    /// <param name="realTime">Seconds of the game's real-time clock (not slowed by the time scale).</param>
    public ComputerOpponentClient(Func<double> realTime, Random random, RealtimeSettings? settings = null)
    {
        _now = realTime ?? throw new ArgumentNullException(nameof(realTime));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        Settings = settings ?? new RealtimeSettings { AppVersion = "computer" };
        LocalPlayer = new LocalPlayer(OnLocalPlayerChanged);
    }

    public event Action? ConnectedToMaster;

    public event Action? CreatedRoom;

    public event Action? JoinedRoom;

    public event Action<short, string>? JoinRandomFailed;

    // The local room never refuses a name, never loses or changes its computer and never refuses an event.
    public event Action<short, string>? CreateRoomFailed
    {
        add { }
        remove { }
    }

    public event Action<RealtimePlayer>? PlayerEntered;

    public event Action<RealtimePlayer>? PlayerLeft
    {
        add { }
        remove { }
    }

    public event Action<RealtimePlayer>? PlayerUpdated
    {
        add { }
        remove { }
    }

    public event Action<RealtimeEvent>? EventReceived;

    public event Action<short, string>? RequestRefused
    {
        add { }
        remove { }
    }

    public event Action<DisconnectCause>? Disconnected;

    /// <summary>The skill of the next duel; its profile is drawn when the computer enters the room.</summary>
    public ComputerSkill Skill { get; set; } = ComputerSkill.Medium;

    /// <summary>The player's duels won and decided, for the "matched" skill.</summary>
    public Func<(int Wins, int Decided)> Record { get; set; } = () => (0, 0);

    /// <summary>The computer's name in the room.</summary>
    public Func<string> NickName { get; set; } = () => "Computer";

    /// <summary>How the computer plays the duel under way (drawn when it entered).</summary>
    public ComputerProfile? Profile { get; private set; }

    /// <summary>Every move the computer made in the duel under way, in order.</summary>
    public List<ComputerMove> Moves { get; } = [];

    public RealtimeSettings Settings { get; }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;

    public bool InRoom => State == ClientState.Joined;

    public string? CurrentRegion => IsConnected ? "local" : null;

    public string AppVersion => Settings.AppVersion;

    public string? PlayerId => IsConnected ? "local-player" : null;

    public LocalPlayer LocalPlayer { get; }

    public RealtimeRoom? CurrentRoom { get; private set; }

    public bool IsMasterClient => InRoom && CurrentRoom!.MasterActorNumber == LocalPlayer.ActorNumber;

    public DisconnectCause LastDisconnectCause { get; private set; }

    public bool ConnectUsingSettings()
    {
        if (State != ClientState.Disconnected)
        {
            return false;
        }

        State = ClientState.Connecting;
        _pending.Enqueue(() =>
        {
            if (State == ClientState.Connecting)
            {
                State = ClientState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
            }
        });
        return true;
    }

    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }

        State = ClientState.Disconnecting;
        _pending.Enqueue(() =>
        {
            if (State != ClientState.Disconnecting)
            {
                return;
            }

            CloseRoom();
            State = ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.ClientDisconnect;
            Disconnected?.Invoke(DisconnectCause.ClientDisconnect);
        });
    }

    /// <summary>There is never a room to join: the computer waits for the player's own, so the player deals.</summary>
    public bool JoinRandomRoom()
    {
        if (State != ClientState.ConnectedToMaster)
        {
            return false;
        }

        State = ClientState.Joining;
        _pending.Enqueue(() =>
        {
            if (State == ClientState.Joining)
            {
                State = ClientState.ConnectedToMaster;
                JoinRandomFailed?.Invoke(ErrorCodes.NoMatchFound, "no open room");
            }
        });
        return true;
    }

    public bool CreateRoom(string name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(name))
        {
            return false;
        }

        State = ClientState.Joining;
        _pending.Enqueue(() =>
        {
            if (State != ClientState.Joining)
            {
                return;
            }

            var self = new RealtimePlayer(PlayerActor, LocalPlayer.NickName, LocalPlayer.CustomProperties.Clone(), isLocal: true);
            CurrentRoom = new RealtimeRoom(name, options.MaxPlayers, options.IsOpen, options.IsVisible, PlayerActor, [self]);
            LocalPlayer.ActorNumber = PlayerActor;
            State = ClientState.Joined;
            _roomEpoch++;
            Moves.Clear();
            Profile = null;
            _round = 0;
            ResetRound();
            CreatedRoom?.Invoke();
            JoinedRoom?.Invoke();
            After(EnterSeconds, Enter);
        });
        return true;
    }

    public bool LeaveRoom(bool becomeInactive)
    {
        if (State != ClientState.Joined)
        {
            return false;
        }

        State = ClientState.Leaving;
        CloseRoom();
        _pending.Enqueue(() =>
        {
            if (State == ClientState.Leaving)
            {
                State = ClientState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
            }
        });
        return true;
    }

    public bool RaiseEvent(byte code, RealtimeTable? payload)
    {
        if (State != ClientState.Joined)
        {
            return false;
        }

        _outgoing.Add((code, payload?.Clone() ?? new RealtimeTable()));
        return true;
    }

    public void SendOutgoingCommands()
    {
        if (_outgoing.Count == 0)
        {
            return;
        }

        var sent = _outgoing.ToArray();
        _outgoing.Clear();
        foreach (var (code, payload) in sent)
        {
            Hear(code, payload);
        }
    }

    public void Service()
    {
        // Called every frame: with nothing timed (no duel against the computer), nothing is sorted or allocated.
        if (_timed.Count > 0)
        {
            var now = _now();
            var due = _timed.Where(t => t.Due <= now).OrderBy(t => t.Due).ThenBy(t => t.Order).ToArray();
            foreach (var timed in due)
            {
                _timed.Remove(timed);
                if (timed.Epoch == _roomEpoch)
                {
                    _pending.Enqueue(timed.Act);
                }
            }
        }

        // Only what is queued now: what a callback causes is answered at the next call, as the service client does.
        for (var count = _pending.Count; count > 0 && _pending.TryDequeue(out var callback); count--)
        {
            callback();
        }

        SendOutgoingCommands();
    }

    public void Dispose()
    {
        _pending.Clear();
        _timed.Clear();
        _outgoing.Clear();
        CloseRoom();
        State = ClientState.Disconnected;
    }

    private void Enter()
    {
        if (State != ClientState.Joined || _computer is not null)
        {
            return;
        }

        var (wins, decided) = Record();
        Profile = ComputerProfile.Draw(Skill, wins, decided, _random);
        var properties = new RealtimeTable().Set(NetworkController.AvatarKey, "").Set(NetworkController.ScoreDuelKey, "0");
        _computer = new RealtimePlayer(ComputerActor, NickName(), properties, isLocal: false);
        CurrentRoom!.Add(_computer);
        PlayerEntered?.Invoke(_computer);
    }

    // The player's client sent an event; the computer reads it as the peer would.
    private void Hear(byte code, RealtimeTable payload)
    {
        if (State != ClientState.Joined || _computer is null || Profile is null)
        {
            return;
        }

        var message = DuelWire.Read(code, payload);
        switch (message.Kind)
        {
            case DuelMessageKind.Question:
                _round++;
                ResetRound();
                Play(message.Question!.Index, OnlineQuestionManager.FirstLevel + _round - 1);
                break;
            case DuelMessageKind.CorrectAnswer:
                PlayerReported(message.Score);
                break;
            case DuelMessageKind.WrongAnswer or DuelMessageKind.Timeout:
                PlayerReported(0);
                break;
        }
    }

    private void Play(int right, int level)
    {
        var move = Profile!.Decide(level, _random);
        Moves.Add(move);
        var round = _round;
        if (move.TimedOut)
        {
            After(ReadingSeconds + ComputerProfile.AnswerSeconds, () => Report(round, DuelWire.Timeout, DuelWire.EncodeTimeout(), 0));
            return;
        }

        var chosen = move.Right ? right : WrongOne(right);
        var code = move.Right ? DuelWire.CorrectAnswer : DuelWire.WrongAnswer;
        After(ReadingSeconds + move.Seconds + RevealSeconds, () => Report(round, code, DuelWire.EncodeAnswer(chosen, move.Score), move.Score));
    }

    private int WrongOne(int right)
    {
        var wrong = _random.Next(0, 3);
        return wrong >= right ? wrong + 1 : wrong;
    }

    private void Report(int round, byte code, RealtimeTable payload, int score)
    {
        if (round != _round)
        {
            return;
        }

        Send(code, payload);
        _computerRoundScore = score;
        RoundKnown();
    }

    private void PlayerReported(int score)
    {
        if (_playerRoundScore is not null)
        {
            return;
        }

        _playerRoundScore = score;
        RoundKnown();
    }

    // Both reports are in: now and then a sticker on a round won or lost.
    private void RoundKnown()
    {
        if (_playerRoundScore is not { } player || _computerRoundScore is not { } computer || player == computer)
        {
            return;
        }

        if (_random.NextDouble() >= Profile!.StickerChance)
        {
            return;
        }

        var choices = computer > player ? Glad : Sorry;
        var sticker = choices[_random.Next(choices.Length)];
        After(0.8 + (_random.NextDouble() * 1.2), () => Send(DuelWire.Reaction, DuelWire.EncodeSticker(sticker)));
    }

    private void Send(byte code, RealtimeTable payload)
    {
        if (State == ClientState.Joined && _computer is not null)
        {
            EventReceived?.Invoke(new RealtimeEvent(code, payload, ComputerActor));
        }
    }

    private void ResetRound()
    {
        _playerRoundScore = null;
        _computerRoundScore = null;
    }

    private void After(double seconds, Action act) => _timed.Add((_now() + seconds, _order++, _roomEpoch, act));

    private void CloseRoom()
    {
        _roomEpoch++;
        _timed.Clear();
        _outgoing.Clear();
        _computer = null;
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
    }

    private void OnLocalPlayerChanged()
    {
        if (State == ClientState.Joined && CurrentRoom?.FindPlayer(LocalPlayer.ActorNumber) is { } self)
        {
            self.NickName = LocalPlayer.NickName;
            self.CustomProperties = LocalPlayer.CustomProperties.Clone();
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"computer room, {State}, round {_round}");
}
