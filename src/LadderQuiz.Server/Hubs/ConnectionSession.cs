using LadderQuiz.Server.Grains;
using LadderQuiz.Server.Limits;

namespace LadderQuiz.Server.Hubs;

/// <summary>
/// What the node knows about one connection. Hub calls of a connection run one at a time; only the room
/// fields are also touched by the node watcher, under <see cref="_gate"/>.
/// </summary>
public sealed class ConnectionSession
{
    private readonly object _gate = new();
    private IRoomGrain? _room;
    private SiloAddress? _roomHost;
    private bool _roomLost;

    public ConnectionSession(string connectionId, ConnectionObserver observer, ConnectionGuard guard)
    {
        ConnectionId = connectionId;
        Observer = observer;
        Guard = guard;
    }

    public string ConnectionId { get; }

    /// <summary>Writes the room's messages to this connection.</summary>
    public ConnectionObserver Observer { get; }

    /// <summary>The connection's budget and deadlines.</summary>
    public ConnectionGuard Guard { get; }

    public bool IsReady { get; private set; }

    /// <summary>Being closed (abuse, a deadline): every further call is dropped.</summary>
    public bool IsClosing => Guard.IsClosing;

    public string Region { get; private set; } = "";

    public string AppVersion { get; private set; } = "";

    /// <summary>The matchmaking scope: region and application version.</summary>
    public string Scope { get; private set; } = "";

    public string PlayerId { get; private set; } = "";

    public string NickName { get; set; } = "";

    /// <summary>The signed-in account's name and picture, which replace the client's own; null when anonymous.</summary>
    public LadderQuiz.Server.Identity.PlayerIdentity? Account { get; set; }

    public GrainTable? Properties { get; set; }

    public bool InRoom
    {
        get
        {
            lock (_gate)
            {
                return _room is not null;
            }
        }
    }

    public void MarkReady(string region, string appVersion, string playerId)
    {
        Region = region;
        AppVersion = appVersion;
        Scope = ScopeKeys.Scope(region, appVersion);
        PlayerId = playerId;
        IsReady = true;
    }

    public void EnterRoom(IRoomGrain room, SiloAddress host)
    {
        lock (_gate)
        {
            _room = room;
            _roomHost = host;
            _roomLost = false;
        }
    }

    /// <summary>The room to deliver to, or null when out of a room or when the room was lost.</summary>
    public IRoomGrain? LiveRoom()
    {
        lock (_gate)
        {
            return _roomLost ? null : _room;
        }
    }

    /// <summary>Leaves the room on this side; returns the room grain when it still needs to be told.</summary>
    public IRoomGrain? TakeRoom(out bool wasInRoom)
    {
        lock (_gate)
        {
            wasInRoom = _room is not null;
            var live = _roomLost ? null : _room;
            _room = null;
            _roomHost = null;
            _roomLost = false;
            return live;
        }
    }

    /// <summary>Marks the room lost if it lived on <paramref name="deadNode"/> (or on any node when null).</summary>
    public bool TryMarkRoomLost(SiloAddress? deadNode)
    {
        lock (_gate)
        {
            if (_room is null || _roomLost || (deadNode is not null && !deadNode.Equals(_roomHost)))
            {
                return false;
            }

            _roomLost = true;
            return true;
        }
    }

    public SiloAddress? RoomHost
    {
        get
        {
            lock (_gate)
            {
                return _roomLost ? null : _roomHost;
            }
        }
    }
}
