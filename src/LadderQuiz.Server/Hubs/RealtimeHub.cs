using System.Diagnostics;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.Grains;
using LadderQuiz.Server.Identity;
using LadderQuiz.Server.Metrics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Hubs;

/// <summary>
/// The game clients' entry point. It trusts nothing it is sent: every call is rate limited and checked,
/// and a connection can only act on the room it holds a seat in.
/// </summary>
public sealed class RealtimeHub : Hub<IRealtimeReceiver>
{
    /// <summary>How many rooms one join-random tries before it reports no match.</summary>
    private const int MaxPickAttempts = 8;

    private static readonly TimeSpan LeaveOnCloseTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan AbortDelay = TimeSpan.FromMilliseconds(200);
    private static readonly object SessionKey = new();

    private readonly IGrainFactory _grains;
    private readonly SessionRegistry _registry;
    private readonly LocalDeliveries _deliveries;
    private readonly RequestValidator _validator;
    private readonly IPlayerIdentityResolver _identity;
    private readonly RealtimeServerOptions _options;
    private readonly ILocalSiloDetails _silo;
    private readonly RelayMetrics _metrics;
    private readonly TimeProvider _time;
    private readonly IHubContext<RealtimeHub, IRealtimeReceiver> _hubContext;
    private readonly ILogger<RealtimeHub> _logger;

    public RealtimeHub(
        IGrainFactory grains,
        SessionRegistry registry,
        LocalDeliveries deliveries,
        RequestValidator validator,
        IPlayerIdentityResolver identity,
        IOptions<RealtimeServerOptions> options,
        ILocalSiloDetails silo,
        RelayMetrics metrics,
        TimeProvider time,
        IHubContext<RealtimeHub, IRealtimeReceiver> hubContext,
        ILogger<RealtimeHub> logger)
    {
        _grains = grains;
        _registry = registry;
        _deliveries = deliveries;
        _validator = validator;
        _identity = identity;
        _options = options.Value;
        _silo = silo;
        _metrics = metrics;
        _time = time;
        _hubContext = hubContext;
        _logger = logger;
    }

    private ConnectionSession Session => (ConnectionSession)Context.Items[SessionKey]!;

    public override Task OnConnectedAsync()
    {
        var observer = new ConnectionObserver(Context.ConnectionId, _hubContext, _metrics);
        var limits = _validator.Limits;
        var session = new ConnectionSession(
            Context.ConnectionId,
            observer,
            new TokenBucket(limits.RateBurst, limits.RatePerSecond, _time),
            new TokenBucket(limits.AbuseBurst, limits.AbuseForgivenPerSecond, _time));
        observer.Session = session;
        Context.Items[SessionKey] = session;
        _registry.Add(session);
        _deliveries.Add(session.ConnectionId, observer);
        _metrics.ConnectionOpened();
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items[SessionKey] is not ConnectionSession session)
        {
            return;
        }

        _registry.Remove(session.ConnectionId);
        _metrics.ConnectionClosed();

        // Leave before the delivery target goes, so the room hears a leave rather than finding a dead seat.
        if (session.TakeRoom(out _) is { } room)
        {
            try
            {
                await room.Leave(session.ConnectionId).WaitAsync(LeaveOnCloseTimeout);
            }
            catch (Exception leaveFailure)
            {
                _logger.LogWarning("Connection {Connection} closed but its room did not hear it: {Reason}", session.ConnectionId, leaveFailure.Message);
            }
        }

        _deliveries.Remove(session.ConnectionId);
    }

    public async Task<HelloReply> Hello(HelloRequest? request)
    {
        var session = Session;
        if (!await AdmitAsync(session))
        {
            return new HelloReply { Code = ErrorCodes.RateLimited, Message = "too many requests" };
        }

        if (session.IsReady)
        {
            return new HelloReply { Code = ErrorCodes.NotReady, Message = "this connection has already said hello" };
        }

        if (_validator.CheckHello(request) is { } error)
        {
            _metrics.Refused();
            return new HelloReply { Code = ErrorCodes.InvalidArgument, Message = error };
        }

        var identity = await _identity.ResolveAsync(request!.Token, Context.ConnectionAborted);
        if (identity is null)
        {
            return new HelloReply { Code = ErrorCodes.SignInRefused, Message = "sign-in token refused" };
        }

        var region = string.IsNullOrEmpty(request.Region) ? _options.DefaultRegion : request.Region;
        session.MarkReady(region, request.AppVersion, identity.PlayerId);
        session.Account = identity.IsAnonymous ? null : identity;
        return new HelloReply { Code = ErrorCodes.Ok, Region = region, AppVersion = request.AppVersion, PlayerId = identity.PlayerId };
    }

    public async Task<RoomReply> JoinRandom(PlayerProfile? profile)
    {
        var session = Session;
        if (await RefuseRoomRequestAsync(session, _validator.CheckProfile(profile)) is { } refusal)
        {
            return refusal;
        }

        Remember(session, profile);
        var member = MemberOf(session);
        var matchmaker = _grains.GetGrain<IMatchmakerGrain>(session.Scope);
        string? turnedDown = null;
        var status = JoinStatus.Ok;
        for (var attempt = 0; attempt < MaxPickAttempts; attempt++)
        {
            var name = await matchmaker.PickRoom(turnedDown, status);
            if (name is null)
            {
                break;
            }

            var room = _grains.GetGrain<IRoomGrain>(ScopeKeys.Room(session.Scope, name));
            var result = await room.Join(member);
            if (result.Status == JoinStatus.Ok)
            {
                session.EnterRoom(room, result.Room!.Host);
                _metrics.JoinRandom(matched: true);
                return ReplyOf(result.Room);
            }

            turnedDown = name;
            status = result.Status;
        }

        _metrics.JoinRandom(matched: false);
        return Failure(ErrorCodes.NoMatchFound, "no open room with a free place");
    }

    public async Task<RoomReply> CreateRoom(CreateRoomRequest? request)
    {
        var session = Session;
        if (await RefuseRoomRequestAsync(session, _validator.CheckCreate(request)) is { } refusal)
        {
            return refusal;
        }

        Remember(session, request!.Profile);
        var settings = new RoomSettings(request.MaxPlayers, request.IsOpen, request.IsVisible);
        var room = _grains.GetGrain<IRoomGrain>(ScopeKeys.Room(session.Scope, request.Name));
        var result = await room.Create(settings, MemberOf(session));
        if (result.Status != JoinStatus.Ok)
        {
            return Failure(ErrorCodes.RoomNameTaken, $"a room named \"{request.Name}\" already exists");
        }

        var snapshot = result.Room!;
        if (settings.IsListed)
        {
            await _grains.GetGrain<IMatchmakerGrain>(session.Scope)
                .Register(new RoomListing(request.Name, snapshot.Generation, snapshot.Players.Length, settings.MaxPlayers, Listed: true));
        }

        session.EnterRoom(room, snapshot.Host);
        _metrics.RoomCreated();
        return ReplyOf(snapshot);
    }

    /// <summary>
    /// Not rate limited: a leave is always allowed, so the two sides never disagree about the seat.
    /// <paramref name="becomeInactive"/> is accepted for the client's sake; the service keeps no inactive seats.
    /// </summary>
    public async Task<LeaveReply> LeaveRoom(bool becomeInactive)
    {
        var session = Session;
        var room = session.TakeRoom(out var wasInRoom);
        if (!wasInRoom)
        {
            return new LeaveReply { Code = ErrorCodes.NotInRoom, Message = "not in a room" };
        }

        if (room is not null)
        {
            await room.Leave(session.ConnectionId);
        }

        return new LeaveReply { Code = ErrorCodes.Ok };
    }

    public async Task RaiseEvent(byte code, WireTable? payload)
    {
        var hubStamp = Stopwatch.GetTimestamp();
        var session = Session;
        _metrics.EventReceived();
        if (!await AdmitAsync(session))
        {
            await Clients.Caller.Refused(ErrorCodes.RateLimited, "too many requests");
            return;
        }

        if (_validator.CheckEvent(code, payload) is { } error)
        {
            _metrics.Refused();
            await Clients.Caller.Refused(ErrorCodes.InvalidArgument, error);
            return;
        }

        if (session.LiveRoom() is not { } room)
        {
            await Clients.Caller.Refused(ErrorCodes.NotInRoom, "not in a room");
            return;
        }

        if (!await room.Raise(session.ConnectionId, code, GrainTable.From(payload), hubStamp))
        {
            await LoseRoomAsync(session);
        }
    }

    public async Task SetProfile(PlayerProfile? profile)
    {
        var session = Session;
        if (!await AdmitAsync(session))
        {
            await Clients.Caller.Refused(ErrorCodes.RateLimited, "too many requests");
            return;
        }

        if (profile is null || _validator.CheckProfile(profile) is not null)
        {
            _metrics.Refused();
            await Clients.Caller.Refused(ErrorCodes.InvalidArgument, _validator.CheckProfile(profile) ?? "profile is missing");
            return;
        }

        Remember(session, profile);
        if (session.LiveRoom() is { } room && !await room.UpdateProfile(session.ConnectionId, session.NickName, session.Properties))
        {
            await LoseRoomAsync(session);
        }
    }

    /// <summary>The room grain came back without this seat: its node was lost. To this client the others have left.</summary>
    private async Task LoseRoomAsync(ConnectionSession session)
    {
        if (session.TryMarkRoomLost(deadNode: null))
        {
            await Clients.Caller.RoomLost();
        }
    }

    private async Task<RoomReply?> RefuseRoomRequestAsync(ConnectionSession session, string? validationError)
    {
        if (!await AdmitAsync(session))
        {
            return Failure(ErrorCodes.RateLimited, "too many requests");
        }

        if (!session.IsReady)
        {
            return Failure(ErrorCodes.NotReady, "say hello first");
        }

        if (session.InRoom)
        {
            return Failure(ErrorCodes.AlreadyInRoom, "already in a room");
        }

        if (validationError is not null)
        {
            _metrics.Refused();
            return Failure(ErrorCodes.InvalidArgument, validationError);
        }

        return null;
    }

    /// <summary>Takes a token; a connection that keeps calling once refused is closed.</summary>
    private async Task<bool> AdmitAsync(ConnectionSession session)
    {
        if (session.IsClosing)
        {
            return false;
        }

        if (session.Rate.TryTake())
        {
            return true;
        }

        _metrics.Refused();
        if (!session.Abuse.TryTake())
        {
            _logger.LogWarning("Closing connection {Connection} for flooding", session.ConnectionId);
            session.IsClosing = true;
            await Clients.Caller.Closing(ErrorCodes.Abuse, "closed for flooding");

            // Abort a moment later, so the reason reaches the client before the socket closes.
            var context = Context;
            _ = Task.Delay(AbortDelay).ContinueWith(_ => context.Abort(), TaskScheduler.Default);
        }

        return false;
    }

    private static void Remember(ConnectionSession session, PlayerProfile? profile)
    {
        if (profile is null)
        {
            return;
        }

        session.NickName = profile.NickName ?? "";
        session.Properties = GrainTable.From(profile.Properties);
        if (session.Account is { } account)
        {
            session.NickName = account.DisplayName ?? session.NickName;
            var strings = new Dictionary<string, string>(session.Properties?.Strings ?? [], StringComparer.Ordinal) { ["avatar"] = account.AvatarUrl ?? "" };
            session.Properties = new GrainTable { Strings = strings, Integers = session.Properties?.Integers };
        }
    }

    private RoomMember MemberOf(ConnectionSession session) =>
        new(session.ConnectionId, session.PlayerId, _silo.SiloAddress, session.NickName, session.Properties);

    private static RoomReply ReplyOf(RoomSnapshot snapshot) => new()
    {
        Code = ErrorCodes.Ok,
        Name = snapshot.Name,
        MaxPlayers = snapshot.Settings.MaxPlayers,
        IsOpen = snapshot.Settings.IsOpen,
        IsVisible = snapshot.Settings.IsVisible,
        MasterActor = snapshot.MasterActor,
        YourActor = snapshot.YourActor,
        Players = Array.ConvertAll(snapshot.Players, player => player.ToWire()),
    };

    private static RoomReply Failure(short code, string message) => new() { Code = code, Message = message };
}
