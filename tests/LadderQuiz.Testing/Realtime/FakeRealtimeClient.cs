/*
 * Runs a room client as a state machine over two queues. An accepted request changes State at once
 * and is logged; its outcome is queued as a callback that Service runs, where it checks State
 * again and raises the events. Outgoing events wait in a second list until Service or
 * SendOutgoingCommands moves them to SentEvents. The test's handle for the opponent feeds the same
 * callback queue, so everything the game hears arrives in the order it was queued.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Testing.Realtime;

/// <summary>
/// A scriptable stand-in for the real-time service client. It takes and refuses requests in the same states
/// as the real client, and raises its callbacks only in <see cref="Service"/>. The test plays the service
/// (answers to connect, join-random and create) and the opponent (<see cref="OpponentEnters"/>,
/// <see cref="FakeOpponent.Raise"/>, <see cref="FakeOpponent.Leave"/>), and reads what the game sent.
/// </summary>
public sealed class FakeRealtimeClient : IRealtimeClient
{
    /// <summary>
    /// Callbacks waiting for Service. State can change between queuing and running, so all but
    /// Refuse's check it again and do nothing when it no longer fits.
    /// </summary>
    private readonly Queue<Action> _pending = new();
    private readonly List<SentEvent> _unsent = [];
    /// <summary>
    /// Join-random and create share the Joining state; this tells which one is under way, so an
    /// answer meant for the other is dropped.
    /// </summary>
    private bool _creating;

    public FakeRealtimeClient(RealtimeSettings? settings = null)
    {
        Settings = settings ?? new RealtimeSettings { ServerAddress = "http://127.0.0.1:5055", AppVersion = "test" };
        LocalPlayer = new LocalPlayer(() => { });
    }

    public event Action? ConnectedToMaster;

    public event Action? CreatedRoom;

    public event Action? JoinedRoom;

    public event Action<short, string>? JoinRandomFailed;

    public event Action<short, string>? CreateRoomFailed;

    public event Action<RealtimePlayer>? PlayerEntered;

    public event Action<RealtimePlayer>? PlayerLeft;

    public event Action<RealtimePlayer>? PlayerUpdated;

    public event Action<RealtimeEvent>? EventReceived;

    public event Action<short, string>? RequestRefused;

    public event Action<DisconnectCause>? Disconnected;

    // ---- script: how the service answers ----

    /// <summary>When false, a connect waits for <see cref="CompleteConnect"/> or <see cref="FailConnect"/>.</summary>
    public bool AutoConnect { get; set; } = true;

    /// <summary>Region the service applies when the settings fix none.</summary>
    public string DefaultRegion { get; set; } = "eu";

    public FakeJoinRandomAnswer JoinRandomAnswer { get; set; } = FakeJoinRandomAnswer.NoMatch;

    public FakeCreateAnswer CreateAnswer { get; set; } = FakeCreateAnswer.Succeed;

    // ---- what the game did ----

    /// <summary>Every request the fake accepted, in order; refused ones (returned false) are not here.</summary>
    public List<FakeRequest> Requests { get; } = [];

    /// <summary>Events written to the wire by a service call or <see cref="SendOutgoingCommands"/>.</summary>
    public List<SentEvent> SentEvents { get; } = [];

    /// <summary>Events raised but not sent yet (waiting for the next service call).</summary>
    public IReadOnlyList<SentEvent> UnsentEvents => _unsent;

    public int SendOutgoingCommandsCalls { get; private set; }

    /// <summary>The opponent in the room, if any.</summary>
    public FakeOpponent? Opponent { get; private set; }

    // ---- IRealtimeClient ----

    public RealtimeSettings Settings { get; }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>
    /// Joining and Leaving count as connected but not as ready; Connecting counts as neither.
    /// </summary>
    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;

    public bool InRoom => State == ClientState.Joined;

    public string? CurrentRegion { get; private set; }

    public string AppVersion => Settings.AppVersion;

    public string? PlayerId { get; private set; }

    public LocalPlayer LocalPlayer { get; }

    public RealtimeRoom? CurrentRoom { get; private set; }

    /// <summary>
    /// EnterRoom sets CurrentRoom before State becomes Joined, so the room is not null whenever
    /// InRoom is true.
    /// </summary>
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterActorNumber == LocalPlayer.ActorNumber;

    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>
    /// True means the attempt was accepted, not that it succeeded: State stays Connecting until a
    /// queued answer runs in Service. Refused unless disconnected and given a non-blank app
    /// version.
    /// </summary>
    public bool ConnectUsingSettings()
    {
        if (State != ClientState.Disconnected || string.IsNullOrWhiteSpace(Settings.AppVersion))
        {
            return false;
        }

        State = ClientState.Connecting;
        Requests.Add(new FakeRequest(FakeRequestKind.Connect));
        if (AutoConnect)
        {
            CompleteConnect();
        }

        return true;
    }

    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }

        // Set at once, so other requests are refused while the queued drop waits for Service.
        State = ClientState.Disconnecting;
        Requests.Add(new FakeRequest(FakeRequestKind.Disconnect));
        Drop(DisconnectCause.ClientDisconnect);
    }

    public bool JoinRandomRoom()
    {
        if (State != ClientState.ConnectedToMaster)
        {
            return false;
        }

        State = ClientState.Joining;
        _creating = false;
        Requests.Add(new FakeRequest(FakeRequestKind.JoinRandom));
        // A held answer queues nothing, so State stays Joining and a second join or create is
        // refused until the test answers or the connection ends.
        if (!JoinRandomAnswer.IsHeld)
        {
            AnswerJoinRandom(JoinRandomAnswer);
        }

        return true;
    }

    public bool CreateRoom(string name, RoomOptions options)
    {
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(name))
        {
            return false;
        }

        State = ClientState.Joining;
        _creating = true;
        Requests.Add(new FakeRequest(FakeRequestKind.CreateRoom, name, options));
        if (!CreateAnswer.IsHeld)
        {
            AnswerCreate(CreateAnswer);
        }

        return true;
    }

    public bool LeaveRoom(bool becomeInactive)
    {
        if (State != ClientState.Joined)
        {
            return false;
        }

        State = ClientState.Leaving;
        // The room is gone as soon as the call returns, but a new join or create must wait for the
        // queued ConnectedToMaster. Events already raised stay in the unsent list and still go out
        // at the next flush.
        CurrentRoom = null;
        Opponent = null;
        LocalPlayer.ActorNumber = 0;
        Requests.Add(new FakeRequest(FakeRequestKind.LeaveRoom, BecomeInactive: becomeInactive));
        _pending.Enqueue(() =>
        {
            // A drop queued before the leave has already set Disconnected by now; the check keeps
            // it from being overwritten.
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

        // The copy keeps the record as it was at the raise even if the game reuses its table; a
        // null payload is recorded as an empty table.
        _unsent.Add(new SentEvent(code, payload?.Clone() ?? new RealtimeTable()));
        return true;
    }

    public void SendOutgoingCommands()
    {
        // Counted even when nothing is waiting. Unlike Service, this runs no callbacks.
        SendOutgoingCommandsCalls++;
        Flush();
    }

    public void Service()
    {
        // The count is taken once, so callbacks queued by a handler wait for the next call. With
        // two pending, if the first makes the game join a room, both run now and the join's answer
        // runs next time. TryDequeue covers a handler that disposes the client and empties the
        // queue mid-pass.
        for (var count = _pending.Count; count > 0 && _pending.TryDequeue(out var callback); count--)
        {
            callback();
        }

        // Flushing last sends events that handlers raised during this same pass.
        Flush();
    }

    public void Dispose()
    {
        // Waiting callbacks are discarded, so disposal raises no Disconnected event.
        _pending.Clear();
        State = ClientState.Disconnected;
    }

    // ---- script: the service's side ----

    /// <summary>Completes a held connect: connected to the master server at the next service call.</summary>
    public void CompleteConnect() => _pending.Enqueue(() =>
    {
        if (State != ClientState.Connecting)
        {
            return;
        }

        State = ClientState.ConnectedToMaster;
        CurrentRegion = string.IsNullOrEmpty(Settings.FixedRegion) ? DefaultRegion : Settings.FixedRegion;
        PlayerId = "fake-player";
        ConnectedToMaster?.Invoke();
    });

    /// <summary>Fails a held connect with <paramref name="cause"/>.</summary>
    public void FailConnect(DisconnectCause cause) => Drop(cause);

    /// <summary>The connection drops (server closed, timeout, …): disconnected at the next service call.</summary>
    public void Drop(DisconnectCause cause) => _pending.Enqueue(() =>
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }

        // A disconnect the game asked for wins over a cause queued earlier. If a timeout is queued
        // and the game then disconnects, the first callback reports ClientDisconnect and the
        // second finds State Disconnected and does nothing.
        var reported = State == ClientState.Disconnecting ? DisconnectCause.ClientDisconnect : cause;
        State = ClientState.Disconnected;
        CurrentRoom = null;
        Opponent = null;
        CurrentRegion = null;
        LocalPlayer.ActorNumber = 0;
        // Events not flushed before the drop are lost and do not reach SentEvents.
        _unsent.Clear();
        LastDisconnectCause = reported;
        Disconnected?.Invoke(reported);
    });

    /// <summary>Answers the join-random under way (for <see cref="FakeJoinRandomAnswer.Hold"/>).</summary>
    public void AnswerJoinRandom(FakeJoinRandomAnswer answer) => _pending.Enqueue(() =>
    {
        if (State != ClientState.Joining || _creating)
        {
            return;
        }

        if (!answer.Joins)
        {
            // State is reset before the event, so a handler can call CreateRoom straight away.
            State = ClientState.ConnectedToMaster;
            JoinRandomFailed?.Invoke(answer.Code, answer.Message);
            return;
        }

        // The creator is actor 1 and master, so this client enters as actor 2 and IsMasterClient
        // is false.
        var creator = new RealtimePlayer(1, answer.CreatorNick!, answer.CreatorProperties!.Clone(), isLocal: false);
        Opponent = new FakeOpponent(this, creator);
        EnterRoom(answer.RoomName!, new RoomOptions(), [creator], localActor: 2, masterActor: 1);
        JoinedRoom?.Invoke();
    });

    /// <summary>Answers the create under way (for <see cref="FakeCreateAnswer.Hold"/>).</summary>
    public void AnswerCreate(FakeCreateAnswer answer)
    {
        // Looked up when the answer is given, not when it is delivered, so CreateRoom must have
        // been accepted first.
        var request = Requests.LastOrDefault(candidate => candidate.Kind == FakeRequestKind.CreateRoom);
        _pending.Enqueue(() =>
        {
            if (State != ClientState.Joining || !_creating)
            {
                return;
            }

            if (answer.Code != ErrorCodes.Ok)
            {
                State = ClientState.ConnectedToMaster;
                CreateRoomFailed?.Invoke(answer.Code, answer.Message);
                return;
            }

            EnterRoom(request!.RoomName!, request.Options!, [], localActor: 1, masterActor: 1);
            // The game is already in the room when both events fire, CreatedRoom first.
            CreatedRoom?.Invoke();
            JoinedRoom?.Invoke();
        });
    }

    /// <summary>A player joins this client's room (this client created it); heard at the next service call.</summary>
    public FakeOpponent OpponentEnters(string nickName, RealtimeTable? properties = null)
    {
        // The local creator holds actor number 1, so the newcomer takes 2. The returned handle can
        // be used at once: an event raised through it is queued behind the entry, and one Service
        // call delivers both in order.
        var player = new RealtimePlayer(2, nickName, properties?.Clone() ?? new RealtimeTable(), isLocal: false);
        var opponent = new FakeOpponent(this, player);
        _pending.Enqueue(() =>
        {
            if (State != ClientState.Joined)
            {
                return;
            }

            CurrentRoom!.Add(player);
            Opponent = opponent;
            PlayerEntered?.Invoke(player);
        });
        return opponent;
    }

    internal void DeliverEvent(FakeOpponent from, byte code, RealtimeTable? payload)
    {
        // Copied at the call, so the test may change its table before Service delivers the event.
        var copy = payload?.Clone() ?? new RealtimeTable();
        _pending.Enqueue(() =>
        {
            // Drops events from an opponent who has left or belonged to an earlier room.
            if (State == ClientState.Joined && Opponent == from)
            {
                EventReceived?.Invoke(new RealtimeEvent(code, copy, from.Player.ActorNumber));
            }
        });
    }

    internal void DeliverLeave(FakeOpponent from) => _pending.Enqueue(() =>
    {
        if (State != ClientState.Joined || Opponent != from)
        {
            return;
        }

        CurrentRoom!.Remove(from.Player);
        // Mastership passes to this client before PlayerLeft fires: one that joined as actor 2
        // under master 1 sees IsMasterClient true in its handler.
        CurrentRoom.MasterActorNumber = LocalPlayer.ActorNumber;
        Opponent = null;
        PlayerLeft?.Invoke(from.Player);
    });

    internal void DeliverUpdate(FakeOpponent from, string nickName, RealtimeTable properties)
    {
        var copy = properties.Clone();
        _pending.Enqueue(() =>
        {
            if (State == ClientState.Joined && Opponent == from)
            {
                // The existing player object is changed in place, so references the game already
                // holds show the new values.
                from.Player.NickName = nickName;
                from.Player.CustomProperties = copy;
                PlayerUpdated?.Invoke(from.Player);
            }
        });
    }

    /// <summary>A refusal of a one-way request, as the service sends for an event over its limits.</summary>
    public void Refuse(short code, string message) => _pending.Enqueue(() => RequestRefused?.Invoke(code, message));

    private void EnterRoom(string name, RoomOptions options, List<RealtimePlayer> others, int localActor, int masterActor)
    {
        // The room's entry for this client takes a copy of the local properties as they stand on
        // entry.
        var self = new RealtimePlayer(localActor, LocalPlayer.NickName, LocalPlayer.CustomProperties.Clone(), isLocal: true);
        // Ordered by actor number: after a random join the creator (1) comes before this client
        // (2).
        var players = others.Append(self).OrderBy(player => player.ActorNumber).ToList();
        CurrentRoom = new RealtimeRoom(name, options.MaxPlayers, options.IsOpen, options.IsVisible, masterActor, players);
        LocalPlayer.ActorNumber = localActor;
        State = ClientState.Joined;
    }

    private void Flush()
    {
        if (_unsent.Count == 0)
        {
            return;
        }

        SentEvents.AddRange(_unsent);
        _unsent.Clear();
    }
}
