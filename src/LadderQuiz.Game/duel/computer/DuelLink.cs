using LadderQuiz.Realtime;

namespace LadderQuiz.Duel.Computer;

/// <summary>
/// The one real-time client the duel talks to: the service's (online) or the computer's local room. The connection
/// — settings, state, connecting, the connected and disconnected callbacks — is always the service's, so the duel
/// menu's search button and the reconnecting follow the server whichever opponent is chosen. The room — searching,
/// the room itself, its members and its events — is the chosen opponent's. A connect that fails is not passed on (it lost
/// nothing, and the retries go on by themselves). While the computer's room is open, a lost
/// server connection is held back until that room is left, so it cannot end a duel that never used the server.
/// </summary>
public sealed class DuelLink : IRealtimeClient
{
    private readonly IRealtimeClient? _online;
    private bool _heldDisconnect;
    private bool _onlineConnected;
    private Action? _detach;

    public DuelLink(IRealtimeClient? online, ComputerOpponentClient computer)
    {
        _online = online;
        Computer = computer ?? throw new ArgumentNullException(nameof(computer));
        if (online is not null)
        {
            Action connected = () =>
            {
                _onlineConnected = true;
                ConnectedToMaster?.Invoke();
            };
            Action created = () => FromOnline(CreatedRoom);
            Action<short, string> joinFailed = (code, message) => FromOnline(JoinRandomFailed, code, message);
            Action<short, string> createFailed = (code, message) => FromOnline(CreateRoomFailed, code, message);
            Action<RealtimePlayer> entered = player => FromOnline(PlayerEntered, player);
            Action<RealtimePlayer> left = player => FromOnline(PlayerLeft, player);
            Action<RealtimePlayer> updated = player => FromOnline(PlayerUpdated, player);
            Action<RealtimeEvent> received = message => FromOnline(EventReceived, message);
            Action<short, string> refused = (code, message) => FromOnline(RequestRefused, code, message);
            online.ConnectedToMaster += connected;
            online.Disconnected += OnOnlineDisconnected;
            online.CreatedRoom += created;
            online.JoinedRoom += OnOnlineJoined;
            online.JoinRandomFailed += joinFailed;
            online.CreateRoomFailed += createFailed;
            online.PlayerEntered += entered;
            online.PlayerLeft += left;
            online.PlayerUpdated += updated;
            online.EventReceived += received;
            online.RequestRefused += refused;
            _detach = () =>
            {
                online.ConnectedToMaster -= connected;
                online.Disconnected -= OnOnlineDisconnected;
                online.CreatedRoom -= created;
                online.JoinedRoom -= OnOnlineJoined;
                online.JoinRandomFailed -= joinFailed;
                online.CreateRoomFailed -= createFailed;
                online.PlayerEntered -= entered;
                online.PlayerLeft -= left;
                online.PlayerUpdated -= updated;
                online.EventReceived -= received;
                online.RequestRefused -= refused;
            };
        }

        computer.CreatedRoom += () => FromComputer(CreatedRoom);
        computer.JoinedRoom += () => FromComputer(JoinedRoom);
        computer.JoinRandomFailed += (code, message) => FromComputer(JoinRandomFailed, code, message);
        computer.PlayerEntered += player => FromComputer(PlayerEntered, player);
        computer.EventReceived += received => FromComputer(EventReceived, received);

        // Leaving the computer's room ends its hold on a lost server connection.
        computer.ConnectedToMaster += DeliverHeldDisconnect;
    }

    /// <summary>Stops listening to the service's client, which outlives the scene; the computer's room goes with the link.</summary>
    public void Detach()
    {
        _detach?.Invoke();
        _detach = null;
        Computer.Dispose();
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

    public ComputerOpponentClient Computer { get; }

    /// <summary>The service's client, or null when the game has none.</summary>
    public IRealtimeClient? Online => _online;

    /// <summary>The next search, and the room it leads to, is the computer's.</summary>
    public bool UsingComputer { get; private set; }

    // ---- the connection: the service's ----

    public RealtimeSettings Settings => (_online ?? Computer).Settings;

    public ClientState State => _online?.State ?? ClientState.Disconnected;

    public bool IsConnected => _online?.IsConnected ?? false;

    public bool IsConnectedAndReady => _online?.IsConnectedAndReady ?? false;

    public string? CurrentRegion => _online?.CurrentRegion;

    public string AppVersion => (_online ?? Computer).AppVersion;

    public string? PlayerId => _online?.PlayerId;

    public DisconnectCause LastDisconnectCause => _online?.LastDisconnectCause ?? DisconnectCause.None;

    public short LastDisconnectCode => _online?.LastDisconnectCode ?? Realtime.Contracts.ErrorCodes.Ok;

    public bool ConnectUsingSettings() => _online?.ConnectUsingSettings() ?? false;

    public void Disconnect() => _online?.Disconnect();

    // ---- the room: the chosen opponent's ----

    private IRealtimeClient Room => UsingComputer || _online is null ? Computer : _online;

    public bool InRoom => Room.InRoom;

    public LocalPlayer LocalPlayer => Room.LocalPlayer;

    public RealtimeRoom? CurrentRoom => Room.CurrentRoom;

    public bool IsMasterClient => Room.IsMasterClient;

    public bool JoinRandomRoom() => Room.JoinRandomRoom();

    public bool CreateRoom(string name, RoomOptions options) => Room.CreateRoom(name, options);

    public bool LeaveRoom(bool becomeInactive) => Room.LeaveRoom(becomeInactive);

    public bool RaiseEvent(byte code, RealtimeTable? payload) => Room.RaiseEvent(code, payload);

    public void SendOutgoingCommands() => Room.SendOutgoingCommands();

    public void Service()
    {
        _online?.Service();
        Computer.Service();
    }

    /// <summary>The next search is against the computer; a room still open on the service is left.</summary>
    public void UseComputer(ComputerSkill skill)
    {
        Computer.Skill = skill;
        if (!UsingComputer && _online is { InRoom: true })
        {
            _online.LeaveRoom(true);
        }

        UsingComputer = true;
        if (Computer.State == ClientState.Disconnected)
        {
            Computer.ConnectUsingSettings();
        }
    }

    /// <summary>The next search is on the service; the computer's room, if still open, is left.</summary>
    public void UseOnline()
    {
        if (_online is null)
        {
            return;
        }

        if (UsingComputer && Computer.InRoom)
        {
            Computer.LeaveRoom(true);
        }

        UsingComputer = false;
        DeliverHeldDisconnect();
    }

    /// <summary>Ends the computer's room; the service's client belongs to whoever made it.</summary>
    public void Dispose() => Detach();

    private bool ComputerRoomOpen => UsingComputer && Computer.State is ClientState.Joining or ClientState.Joined;

    private void OnOnlineDisconnected(DisconnectCause cause)
    {
        // A connect that failed lost nothing: the retries go on by themselves, and the duel menu, where the
        // computer can be played without a server, stays open instead of closing every two seconds.
        if (!_onlineConnected)
        {
            return;
        }

        if (ComputerRoomOpen)
        {
            _heldDisconnect = true;
            return;
        }

        _onlineConnected = false;
        Disconnected?.Invoke(cause);
    }

    private void DeliverHeldDisconnect()
    {
        if (!_heldDisconnect || ComputerRoomOpen)
        {
            return;
        }

        _heldDisconnect = false;
        if (_online is { State: ClientState.Disconnected } online)
        {
            _onlineConnected = false;
            Disconnected?.Invoke(online.LastDisconnectCause);
        }
    }

    // A search on the service that was under way when the computer was chosen may still find a room: leave it.
    private void OnOnlineJoined()
    {
        if (UsingComputer)
        {
            _online!.LeaveRoom(true);
            return;
        }

        JoinedRoom?.Invoke();
    }

    private void FromOnline(Action? handler)
    {
        if (!UsingComputer)
        {
            handler?.Invoke();
        }
    }

    private void FromOnline<T>(Action<T>? handler, T value)
    {
        if (!UsingComputer)
        {
            handler?.Invoke(value);
        }
    }

    private void FromOnline<T1, T2>(Action<T1, T2>? handler, T1 first, T2 second)
    {
        if (!UsingComputer)
        {
            handler?.Invoke(first, second);
        }
    }

    private void FromComputer(Action? handler)
    {
        if (UsingComputer || _online is null)
        {
            handler?.Invoke();
        }
    }

    private void FromComputer<T>(Action<T>? handler, T value)
    {
        if (UsingComputer || _online is null)
        {
            handler?.Invoke(value);
        }
    }

    private void FromComputer<T1, T2>(Action<T1, T2>? handler, T1 first, T2 second)
    {
        if (UsingComputer || _online is null)
        {
            handler?.Invoke(first, second);
        }
    }
}
