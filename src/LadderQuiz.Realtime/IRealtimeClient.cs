namespace LadderQuiz.Realtime;

/// <summary>
/// The game's view of the real-time service. Requests are taken on the calling (main) thread and return
/// false, with no callback, when the client cannot take them in its present state. Callbacks are queued and
/// raised only inside <see cref="Service"/>, which the game's main loop calls once per frame.
/// </summary>
public interface IRealtimeClient : IDisposable
{
    /// <summary>Server address, region and application version used by the next connect.</summary>
    RealtimeSettings Settings { get; }

    ClientState State { get; }

    /// <summary>A connection to the server is open (in or out of a room, or on the way).</summary>
    bool IsConnected { get; }

    /// <summary>Connected and not in the middle of a join or leave: ready for the next request.</summary>
    bool IsConnectedAndReady { get; }

    bool InRoom { get; }

    /// <summary>The region in force on the current connection (the server's default when none was fixed).</summary>
    string? CurrentRegion { get; }

    /// <summary>The application version of the current connection, or of the settings when not connected.</summary>
    string AppVersion { get; }

    /// <summary>The server-assigned player id of the current connection.</summary>
    string? PlayerId { get; }

    LocalPlayer LocalPlayer { get; }

    RealtimeRoom? CurrentRoom { get; }

    bool IsMasterClient { get; }

    DisconnectCause LastDisconnectCause { get; }

    /// <summary>
    /// The service's code (<see cref="Contracts.ErrorCodes"/>) that explained the last disconnect: the hello's
    /// refusal (e.g. <see cref="Contracts.ErrorCodes.UpdateRequired"/>: ask the player to update) or the
    /// notice the server sent before closing; <see cref="Contracts.ErrorCodes.Ok"/> when none came.
    /// </summary>
    short LastDisconnectCode => Contracts.ErrorCodes.Ok;

    /// <summary>Connected to the server and ready for matchmaking; raised again after leaving a room.</summary>
    event Action? ConnectedToMaster;

    /// <summary>This client created the room it is now in (raised just before <see cref="JoinedRoom"/>).</summary>
    event Action? CreatedRoom;

    event Action? JoinedRoom;

    /// <summary>No room could be joined (code, message).</summary>
    event Action<short, string>? JoinRandomFailed;

    /// <summary>The room could not be created (code, message).</summary>
    event Action<short, string>? CreateRoomFailed;

    event Action<RealtimePlayer>? PlayerEntered;

    event Action<RealtimePlayer>? PlayerLeft;

    /// <summary>Another member changed its nick name or custom properties.</summary>
    event Action<RealtimePlayer>? PlayerUpdated;

    event Action<RealtimeEvent>? EventReceived;

    /// <summary>The server refused a one-way request, such as an event (code, message).</summary>
    event Action<short, string>? RequestRefused;

    event Action<DisconnectCause>? Disconnected;

    bool ConnectUsingSettings();

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows with <see cref="DisconnectCause.ClientDisconnect"/>.</summary>
    void Disconnect();

    /// <summary>Joins the oldest open visible room with a free place of the same region and version.</summary>
    bool JoinRandomRoom();

    bool CreateRoom(string name, RoomOptions options);

    /// <summary>
    /// Leaves the current room. The service keeps no inactive seats, so <paramref name="becomeInactive"/>
    /// leaves the same way as a plain leave; it is kept so callers state their intent.
    /// </summary>
    bool LeaveRoom(bool becomeInactive);

    /// <summary>Sends an event to the other members of the room, reliable and in order.</summary>
    bool RaiseEvent(byte code, RealtimeTable? payload);

    /// <summary>Sends all queued requests and events now instead of at the next <see cref="Service"/>.</summary>
    void SendOutgoingCommands();

    /// <summary>Raises the queued callbacks and sends the queued requests; call once per frame.</summary>
    void Service();
}
