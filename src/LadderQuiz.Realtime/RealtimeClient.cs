/*
 * Runs the connection as a state machine between two queues. Requests such as JoinRandomRoom check
 * State, move it on and add to _outgoing; what the link hears lands in _inbound, and Service turns
 * it into state changes and events before it hands the requests to the link. Each connect takes a
 * new epoch, so messages of an earlier link are dropped. Only _inbound is a concurrent collection,
 * so the public methods belong on the thread that calls Service.
 */
using System.Collections.Concurrent;
using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Realtime;

/// <summary>
/// The client of the real-time service. All state changes and callbacks happen on the thread that calls
/// <see cref="Service"/>; the connection's own threads only fill a queue.
/// </summary>
public sealed class RealtimeClient : IRealtimeClient
{
    private readonly TimeProvider _time;
    private readonly ConcurrentQueue<InboundMessage> _inbound = new();
    private readonly List<OutboundRequest> _outgoing = [];
    /// <summary>
    /// Room messages that arrived while State was Joining. They are replayed once the room is
    /// entered, and dropped on a failed join, a close or a new connect.
    /// </summary>
    private readonly List<InboundMessage> _deferred = [];
    private RealtimeLink? _link;
    private int _epoch;
    /// <summary>
    /// Tells which request the Joining state stands for, since a join and a create are both
    /// answered by a RoomReply.
    /// </summary>
    private bool _creating;
    private bool _profileChangedWhileJoining;
    private bool _servicing;
    /// <summary>
    /// Cause and code from a Closing notice, kept until the Closed message ends the connection.
    /// </summary>
    private DisconnectCause _announcedCause;
    private short _announcedCode;
    private string? _connectedVersion;

    /// <param name="time">The clock of the connect timeout: the host passes the system's, tests a simulated one.</param>
    public RealtimeClient(RealtimeSettings? settings, TimeProvider time)
    {
        Settings = settings ?? new RealtimeSettings();
        _time = time ?? throw new ArgumentNullException(nameof(time));
        LocalPlayer = new LocalPlayer(OnLocalPlayerChanged);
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

    public RealtimeSettings Settings { get; }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;

    public bool InRoom => State == ClientState.Joined;

    public string? CurrentRegion { get; private set; }

    public string AppVersion => _connectedVersion ?? Settings.AppVersion;

    public string? PlayerId { get; private set; }

    public LocalPlayer LocalPlayer { get; }

    public RealtimeRoom? CurrentRoom { get; private set; }

    /// <summary>
    /// InRoom is tested first because CurrentRoom is null outside a room.
    /// </summary>
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterActorNumber == LocalPlayer.ActorNumber;

    public DisconnectCause LastDisconnectCause { get; private set; }

    public short LastDisconnectCode { get; private set; }

    /// <summary>Messages heard but not yet handled by <see cref="Service"/>.</summary>
    internal int PendingMessages => _inbound.Count;

    public bool ConnectUsingSettings()
    {
        // A refused connect changes nothing: the client must be disconnected, the version not
        // blank and the address an absolute URI.
        if (State != ClientState.Disconnected || string.IsNullOrWhiteSpace(Settings.AppVersion)
            || !Uri.TryCreate(Settings.ServerAddress, UriKind.Absolute, out _))
        {
            return false;
        }

        // Makes messages still queued from the previous link stale: with _epoch now 2, a late
        // Closed stamped 1 is skipped by Handle instead of ending the new connection.
        _epoch++;
        _outgoing.Clear();
        _deferred.Clear();
        _announcedCause = DisconnectCause.None;
        _announcedCode = ErrorCodes.Ok;
        State = ClientState.Connecting;
        var hello = new HelloRequest
        {
            Region = string.IsNullOrEmpty(Settings.FixedRegion) ? null : Settings.FixedRegion,
            AppVersion = Settings.AppVersion,
            Token = Settings.AuthToken,
        };
        // The link is given only the enqueue method, so what it hears reaches the client's state
        // through Service alone.
        _link = new RealtimeLink(Settings, _epoch, _inbound.Enqueue, _time);
        _link.Start(hello, Settings.ConnectTimeout);
        return true;
    }

    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }

        // Disconnected is not raised here but when a Closed message is handled, and this state
        // makes HandleClosed report ClientDisconnect. Requests still in _outgoing are dropped, so
        // a LeaveRoom that must be sent needs SendOutgoingCommands before this call.
        State = ClientState.Disconnecting;
        _outgoing.Clear();
        _link?.Stop();
    }

    public bool JoinRandomRoom()
    {
        if (State != ClientState.ConnectedToMaster)
        {
            return false;
        }

        State = ClientState.Joining;
        _creating = false;
        // The request below carries the current profile, so only changes made after this point
        // need sending again.
        _profileChangedWhileJoining = false;
        _outgoing.Add(new OutboundRequest(OutboundKind.JoinRandom) { Profile = BuildProfile() });
        return true;
    }

    public bool CreateRoom(string name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Null options throw in any state, while a wrong state or an empty name just returns
        // false.
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(name))
        {
            return false;
        }

        State = ClientState.Joining;
        _creating = true;
        _profileChangedWhileJoining = false;
        var request = new CreateRoomRequest
        {
            Name = name,
            MaxPlayers = options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            Profile = BuildProfile(),
        };
        _outgoing.Add(new OutboundRequest(OutboundKind.CreateRoom) { Create = request });
        return true;
    }

    public bool LeaveRoom(bool becomeInactive)
    {
        if (State != ClientState.Joined)
        {
            return false;
        }

        // The room is given up at once, not when the server answers: messages still arriving from
        // it are ignored, and State stays Leaving until LeftRoom brings back ConnectedToMaster.
        State = ClientState.Leaving;
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        _outgoing.Add(new OutboundRequest(OutboundKind.LeaveRoom) { BecomeInactive = becomeInactive });
        return true;
    }

    public bool RaiseEvent(byte code, RealtimeTable? payload)
    {
        if (State != ClientState.Joined)
        {
            return false;
        }

        // Converting now takes a copy, so the caller may reuse its table.
        _outgoing.Add(new OutboundRequest(OutboundKind.RaiseEvent) { EventCode = code, Payload = payload?.ToWire() });
        return true;
    }

    public void SendOutgoingCommands()
    {
        // Without a link the requests stay queued rather than being lost.
        if (_link is null || _outgoing.Count == 0)
        {
            return;
        }

        foreach (var request in _outgoing)
        {
            _link.Enqueue(request);
        }

        _outgoing.Clear();
    }

    public void Service()
    {
        // A callback may call Service itself; without this guard it would handle later messages
        // before the current one is finished.
        if (_servicing)
        {
            return;
        }

        _servicing = true;
        try
        {
            // Only what is queued now: callbacks that cause more traffic are answered next frame.
            for (var pending = _inbound.Count; pending > 0 && _inbound.TryDequeue(out var message); pending--)
            {
                Handle(message);
            }

            // Runs after the callbacks, so requests they make go out in the same call. If a
            // callback throws, this is skipped and the requests wait for the next call.
            SendOutgoingCommands();
        }
        finally
        {
            _servicing = false;
        }
    }

    /// <summary>
    /// Raises no Disconnected event: a Closed message handled later finds State already
    /// Disconnected and returns.
    /// </summary>
    public void Dispose()
    {
        _link?.Stop();
        _link = null;
        _outgoing.Clear();
        State = ClientState.Disconnected;
    }

    private void Handle(InboundMessage message)
    {
        if (message.Epoch != _epoch)
        {
            return;
        }

        if (message.IsRoomMessage)
        {
            HandleRoomMessage(message);
            return;
        }

        // The state guards drop answers that no longer apply. For example, a RoomReply that
        // arrives after Disconnect finds State at Disconnecting, matches no case and is ignored.
        switch (message.Kind)
        {
            case InboundKind.Connected when State == ClientState.Connecting:
                CurrentRegion = message.Hello!.Region;
                PlayerId = message.Hello.PlayerId;
                _connectedVersion = message.Hello.AppVersion;
                State = ClientState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
                break;
            case InboundKind.Closed:
                HandleClosed(message);
                break;
            case InboundKind.RoomReply when State == ClientState.Joining:
                HandleRoomReply(message.Room!);
                break;
            case InboundKind.LeftRoom when State == ClientState.Leaving:
                State = ClientState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
                break;
            case InboundKind.Refused:
                RequestRefused?.Invoke(message.Code, message.Message);
                break;
            case InboundKind.Closing:
                // Only noted here; the state changes when Closed is handled. TimedOut (14) becomes
                // Timeout, while ServerShutdown (13) falls to ServerClosed.
                _announcedCause = message.Code switch
                {
                    ErrorCodes.Abuse => DisconnectCause.Refused,
                    ErrorCodes.TimedOut => DisconnectCause.Timeout,
                    _ => DisconnectCause.ServerClosed,
                };
                _announcedCode = message.Code;
                break;
        }
    }

    private void HandleClosed(InboundMessage message)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }

        // The game's own disconnect wins, then the server's notice, then the cause in the message.
        // After a notice with code 14, a Closed carrying ConnectionLost is therefore reported as
        // Timeout.
        var cause = State == ClientState.Disconnecting ? DisconnectCause.ClientDisconnect
            : _announcedCause != DisconnectCause.None ? _announcedCause
            : message.Cause;
        // Follows the same order as the cause; without a notice, the Closed message's own code is
        // used.
        LastDisconnectCode = cause == DisconnectCause.ClientDisconnect ? ErrorCodes.Ok
            : _announcedCode != ErrorCodes.Ok ? _announcedCode
            : message.Code;
        // Everything is reset before Disconnected is raised, so a handler may call
        // ConnectUsingSettings at once without its new link and state being wiped afterwards.
        State = ClientState.Disconnected;
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        CurrentRegion = null;
        _connectedVersion = null;
        _link = null;
        _outgoing.Clear();
        _deferred.Clear();
        LastDisconnectCause = cause;
        Disconnected?.Invoke(cause);
    }

    private void HandleRoomReply(RoomReply reply)
    {
        var created = _creating;
        if (reply.Code != ErrorCodes.Ok)
        {
            // Set before the failure event, so that its handler can immediately call CreateRoom or
            // JoinRandomRoom, which both require this state.
            State = ClientState.ConnectedToMaster;
            _deferred.Clear();
            (created ? CreateRoomFailed : JoinRandomFailed)?.Invoke(reply.Code, reply.Message);
            return;
        }

        var players = new List<RealtimePlayer>(reply.Players.Length);
        foreach (var player in reply.Players)
        {
            // This client's own entry is built from LocalPlayer, not from the reply, so it already
            // holds changes made while the join was under way.
            players.Add(player.Actor == reply.YourActor
                ? new RealtimePlayer(player.Actor, LocalPlayer.NickName, LocalPlayer.CustomProperties.Clone(), isLocal: true)
                : ToPlayer(player));
        }

        CurrentRoom = new RealtimeRoom(reply.Name, reply.MaxPlayers, reply.IsOpen, reply.IsVisible, reply.MasterActor, players);
        LocalPlayer.ActorNumber = reply.YourActor;
        State = ClientState.Joined;
        // Has to follow the change to Joined: in Joining, OnLocalPlayerChanged would only set the
        // flag again and send nothing.
        if (_profileChangedWhileJoining)
        {
            _profileChangedWhileJoining = false;
            OnLocalPlayerChanged();
        }

        if (created)
        {
            CreatedRoom?.Invoke();
        }

        JoinedRoom?.Invoke();

        // Room traffic that overtook the reply belongs after it.
        var deferred = _deferred.ToArray();
        _deferred.Clear();
        // If a callback leaves the room or disconnects, State is no longer Joined and
        // HandleRoomMessage ignores the remaining messages.
        foreach (var message in deferred)
        {
            HandleRoomMessage(message);
        }
    }

    private void HandleRoomMessage(InboundMessage message)
    {
        // There is no room to apply the message to yet. A PlayerEntered heard before the RoomReply
        // waits here and is raised after JoinedRoom.
        if (State == ClientState.Joining)
        {
            _deferred.Add(message);
            return;
        }

        if (State != ClientState.Joined)
        {
            return;
        }

        var room = CurrentRoom!;
        switch (message.Kind)
        {
            case InboundKind.Event:
                EventReceived?.Invoke(new RealtimeEvent(message.EventCode, RealtimeTable.FromWire(message.Payload), message.Actor));
                break;
            case InboundKind.PlayerEntered:
                var entered = room.FindPlayer(message.Player!.Actor);
                // The reply's player list may already hold this player; the entry is then reused
                // instead of added twice, and the event is still raised.
                if (entered is null)
                {
                    entered = ToPlayer(message.Player);
                    room.Add(entered);
                }

                PlayerEntered?.Invoke(entered);
                break;
            case InboundKind.PlayerLeft:
                // Updated before PlayerLeft is raised, so a handler that reads IsMasterClient sees
                // the new master.
                room.MasterActorNumber = message.MasterActor;
                if (room.FindPlayer(message.Actor) is { IsLocal: false } left)
                {
                    room.Remove(left);
                    PlayerLeft?.Invoke(left);
                }

                break;
            case InboundKind.PlayerUpdated:
                // The local player's entry is skipped because OnLocalPlayerChanged maintains it.
                if (room.FindPlayer(message.Player!.Actor) is { IsLocal: false } updated)
                {
                    updated.NickName = message.Player.NickName;
                    updated.CustomProperties = RealtimeTable.FromWire(message.Player.Properties);
                    PlayerUpdated?.Invoke(updated);
                }

                break;
            case InboundKind.RoomLost:
                // The others went with the node that held the room: to this client they have left.
                room.MasterActorNumber = LocalPlayer.ActorNumber;
                // Loops over a copy because the body removes players from the room. This client is
                // already master when the first PlayerLeft is raised.
                foreach (var other in room.Players.Where(player => !player.IsLocal).ToArray())
                {
                    room.Remove(other);
                    PlayerLeft?.Invoke(other);
                }

                break;
        }
    }

    /// <summary>
    /// LocalPlayer calls this after each change of name or properties. Outside a room nothing is
    /// sent, because the next join or create builds its profile from the current values.
    /// </summary>
    private void OnLocalPlayerChanged()
    {
        if (State == ClientState.Joining)
        {
            // The join carries the profile as it was; send the change once the room is entered.
            _profileChangedWhileJoining = true;
            return;
        }

        if (State != ClientState.Joined)
        {
            return;
        }

        // The room's entry for this client is a separate object from LocalPlayer, so the change is
        // copied into it by hand.
        if (CurrentRoom!.FindPlayer(LocalPlayer.ActorNumber) is { } self)
        {
            self.NickName = LocalPlayer.NickName;
            self.CustomProperties = LocalPlayer.CustomProperties.Clone();
        }

        _outgoing.Add(new OutboundRequest(OutboundKind.SetProfile) { Profile = BuildProfile() });
    }

    /// <summary>
    /// Taken when the request is queued, so each request holds the profile as it was at that
    /// moment.
    /// </summary>
    private PlayerProfile BuildProfile() => new()
    {
        NickName = LocalPlayer.NickName,
        Properties = LocalPlayer.CustomProperties.ToWire(),
    };

    private static RealtimePlayer ToPlayer(WirePlayer player) =>
        new(player.Actor, player.NickName ?? "", RealtimeTable.FromWire(player.Properties), isLocal: false);
}
