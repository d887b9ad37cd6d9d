/*
 * Turns the SignalR calls of game clients into grain calls on rooms and the matchmaker. Connecting
 * builds a ConnectionSession that later calls share through Context.Items, and Hello has to mark
 * it ready before a room can be joined or created. A call is charged to the connection's guard and
 * its arguments are checked before any grain is asked. Refusals travel in the reply where there is
 * one; RaiseEvent and SetProfile have none and push Refused to the caller instead. A failed grain
 * call is reported to HubFaults, and for those two it also counts as losing the room.
 */
using System.Diagnostics;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.Grains;
using LadderQuiz.Server.Identity;
using LadderQuiz.Server.Limits;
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
    /// <summary>
    /// Pause between two asks while the matchmaker answers Wait; these rounds are bounded by
    /// MatchmakerGrain.CreatorGrace, not by MaxPickAttempts.
    /// </summary>
    private static readonly TimeSpan MatchWaitStep = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Bounds the wait for the room on disconnect, so a room that does not answer cannot hold up
    /// the rest of the clean-up.
    /// </summary>
    private static readonly TimeSpan LeaveOnCloseTimeout = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Compared by reference, so no other entry in Context.Items can collide with it.
    /// </summary>
    private static readonly object SessionKey = new();

    /// <summary>
    /// SignalR builds a hub object per call, so these fields hold injected services only; whatever
    /// must outlast a call belongs in the session.
    /// </summary>
    private readonly IGrainFactory _grains;
    private readonly SessionRegistry _registry;
    private readonly LocalDeliveries _deliveries;
    private readonly RequestValidator _validator;
    private readonly IPlayerIdentityResolver _identity;
    private readonly RealtimeServerOptions _options;
    private readonly ILocalSiloDetails _silo;
    private readonly RelayMetrics _metrics;
    /// <summary>
    /// Handed to the observer, which lives as long as the connection; a hub's own Clients must not
    /// be used once its call has ended.
    /// </summary>
    private readonly IHubContext<RealtimeHub, IRealtimeReceiver> _hubContext;
    private readonly HubFaults _faults;
    private readonly ConnectionGuards _guards;
    private readonly ServerClock _clock;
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
        IHubContext<RealtimeHub, IRealtimeReceiver> hubContext,
        HubFaults faults,
        ConnectionGuards guards,
        ServerClock clock,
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
        _hubContext = hubContext;
        _faults = faults;
        _guards = guards;
        _clock = clock;
        _logger = logger;
    }

    /// <summary>
    /// Valid only after OnConnectedAsync has stored the session; SignalR serves no client call
    /// before that method completes.
    /// </summary>
    private ConnectionSession Session => (ConnectionSession)Context.Items[SessionKey]!;

    /// <summary>
    /// Builds the session and its observer, links them with the guard, and only then publishes
    /// them. Code that finds the session through the registry or the deliveries therefore sees
    /// every link in place.
    /// </summary>
    public override Task OnConnectedAsync()
    {
        var guard = Context.Features.Get<ConnectionGuard>()
            ?? throw new InvalidOperationException("hub connections run inside their guard (ConnectionGuards.Middleware)");
        // The observer gets a callback rather than the guard itself: calling it closes this
        // connection with TooSlow and the given reason.
        var observer = new ConnectionObserver(
            Context.ConnectionId,
            _hubContext,
            _metrics,
            _validator.Limits.SendQueueLength,
            _clock.Time,
            reason => _guards.Close(guard, ErrorCodes.TooSlow, reason));
        var session = new ConnectionSession(Context.ConnectionId, observer, guard);
        guard.Outbox = observer;
        observer.Session = session;
        Context.Items[SessionKey] = session;
        _registry.Add(session);
        _deliveries.Add(session.ConnectionId, observer);
        _metrics.ConnectionOpened();
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // The session is stored before anything is registered or counted, so without one there is
        // nothing to undo.
        if (Context.Items[SessionKey] is not ConnectionSession session)
        {
            return;
        }

        // Taken out first, so a RoomNodeWatcher pass that starts from here on no longer meets this
        // connection.
        _registry.Remove(session.ConnectionId);
        _metrics.ConnectionClosed();

        // Leave before the delivery target goes, so the room hears a leave rather than finding a dead seat.
        if (session.TakeRoom(out _) is { } room)
        {
            try
            {
                // WaitAsync gives up the waiting, not the grain call: after five seconds it throws
                // TimeoutException, which is caught below so that the clean-up goes on.
                await room.Leave(session.ConnectionId).WaitAsync(LeaveOnCloseTimeout);
            }
            catch (Exception leaveFailure)
            {
                _logger.LogWarning("Connection {Connection} closed but its room did not hear it: {Reason}", session.ConnectionId, leaveFailure.Message);
            }
        }

        _deliveries.Remove(session.ConnectionId);
        session.Observer.Complete();
    }

    /// <summary>
    /// Makes the connection ready: budget, repeated hello, arguments and token are checked in that
    /// order. Each refusal returns before MarkReady, so the client may say hello again on the same
    /// connection.
    /// </summary>
    public async Task<HelloReply> Hello(HelloRequest? request)
    {
        var session = Session;
        if (Admit(session) is { } refusal)
        {
            return new HelloReply { Code = refusal.Code, Message = refusal.Message };
        }

        if (session.IsReady)
        {
            return new HelloReply { Code = ErrorCodes.NotReady, Message = "this connection has already said hello" };
        }

        if (_validator.CheckHello(request) is { } error)
        {
            _metrics.Refused();
            return new HelloReply { Code = error.Code, Message = error.Message };
        }

        // CheckHello has refused a null request, hence the "!". It limits only the token's length,
        // so a missing token gets this far and the resolver decides on it; null means refused.
        var identity = await _identity.ResolveAsync(request!.Token, Context.ConnectionAborted);
        if (identity is null)
        {
            return new HelloReply { Code = ErrorCodes.SignInRefused, Message = "sign-in token refused" };
        }

        // An empty region passes the check and is replaced here. The reply carries the region
        // really used, so the client learns which default it got.
        var region = string.IsNullOrEmpty(request.Region) ? _options.DefaultRegion : request.Region;
        session.MarkReady(region, request.AppVersion, identity.PlayerId);
        // Null for an anonymous player; Remember then keeps the nick name and properties from the
        // client's profile.
        session.Account = identity.IsAnonymous ? null : identity;
        session.Guard.MarkHello();
        return new HelloReply { Code = ErrorCodes.Ok, Region = region, AppVersion = request.AppVersion, PlayerId = identity.PlayerId };
    }

    /// <summary>
    /// Asks the matchmaker for a room name, tries to join that room, and reports a refusal back
    /// with the next ask. It ends with a seat, with no match, or with an error reply.
    /// </summary>
    public async Task<RoomReply> JoinRandom(PlayerProfile? profile)
    {
        var session = Session;
        if (await RefuseRoomRequestAsync(session, _validator.CheckProfile(profile)) is { } refusal)
        {
            return refusal;
        }

        // Must come before MemberOf, which reads the nick name and properties from the session. A
        // null profile leaves what an earlier call stored.
        Remember(session, profile);
        var member = MemberOf(session);
        var matchmaker = _grains.GetGrain<IMatchmakerGrain>(session.Scope);
        string? turnedDown = null;
        var status = JoinStatus.Ok;
        try
        {
            var ask = PickAsk.First;
            // Set once, so all waits of this call share one deadline, even when room attempts lie
            // between them.
            var waitUntil = _clock.Time.GetUtcNow() + MatchmakerGrain.CreatorGrace;
            for (var attempt = 0; attempt < MaxPickAttempts; attempt++)
            {
                // The room that last turned this player down goes along with its status; on the
                // first ask there is none, so null and Ok are sent.
                var pick = await matchmaker.PickOrWait(turnedDown, status, ask);
                if (pick.Wait)
                {
                    // Another searcher is creating the room this one will join: ask again shortly, for a bounded time.
                    attempt--;
                    // A wait costs no attempt: at attempt 3 the decrement gives 2 and the loop's
                    // increment restores 3. Past the deadline the loop does not stop by itself but
                    // sends GiveUp and leaves the answer to the matchmaker.
                    ask = _clock.Time.GetUtcNow() < waitUntil ? PickAsk.Waiting : PickAsk.GiveUp;
                    // If the client disconnects during the pause this throws a cancellation, which
                    // the catch filter below lets through: nobody is left to reply to.
                    await Task.Delay(MatchWaitStep, _clock.Time, Context.ConnectionAborted);
                    continue;
                }

                // No room and no wait means the matchmaker has nothing to offer, so further
                // attempts are pointless.
                if (pick.Room is not { } name)
                {
                    break;
                }

                var room = _grains.GetGrain<IRoomGrain>(ScopeKeys.Room(session.Scope, name));
                var result = await room.Join(member);
                if (result.Status == JoinStatus.Ok)
                {
                    // The session takes the seat only after the room has granted it. The host goes
                    // along because RoomNodeWatcher compares the session's RoomHost with dead
                    // nodes.
                    session.EnterRoom(room, result.Room!.Host);
                    _metrics.JoinRandom(matched: true);
                    return ReplyOf(result.Room);
                }

                // Kept for the next ask, so the matchmaker hears which room refused and why.
                turnedDown = name;
                status = result.Status;
            }
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // The cause goes to the log only; the client gets a general message it can act on.
            _faults.Report(nameof(JoinRandom), exception);
            return Failure(ErrorCodes.ServerError, "matchmaking failed; try again");
        }

        // Reached when the matchmaker had no room to offer, or when eight offered rooms in a row
        // refused the join.
        _metrics.JoinRandom(matched: false);
        return Failure(ErrorCodes.NoMatchFound, "no open room with a free place");
    }

    /// <summary>
    /// Creates the room grain's state with the caller as its first member, lists the room with the
    /// matchmaker if its settings ask for that, and then records the seat in the session.
    /// </summary>
    public async Task<RoomReply> CreateRoom(CreateRoomRequest? request)
    {
        var session = Session;
        if (await RefuseRoomRequestAsync(session, _validator.CheckCreate(request)) is { } refusal)
        {
            return refusal;
        }

        Remember(session, request!.Profile);
        var settings = new RoomSettings(request.MaxPlayers, request.IsOpen, request.IsVisible);
        // The key is built from the session's scope as well as the name, so the name is looked up
        // within that scope.
        var room = _grains.GetGrain<IRoomGrain>(ScopeKeys.Room(session.Scope, request.Name));
        RoomSnapshot snapshot;
        try
        {
            var result = await room.Create(settings, MemberOf(session));
            // Every status but Ok is reported as a taken name.
            if (result.Status != JoinStatus.Ok)
            {
                return Failure(ErrorCodes.RoomNameTaken, $"a room named \"{request.Name}\" already exists");
            }

            snapshot = result.Room!;
            // A room that is not listed is never announced here, so JoinRandom cannot be offered
            // it through this registration.
            if (settings.IsListed)
            {
                await _grains.GetGrain<IMatchmakerGrain>(session.Scope)
                    .Register(new RoomListing(request.Name, snapshot.Generation, snapshot.Players.Length, settings.MaxPlayers, Listed: true));
            }
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            _faults.Report(nameof(CreateRoom), exception);
            return Failure(ErrorCodes.ServerError, "the room could not be created; try again");
        }

        session.EnterRoom(room, snapshot.Host);
        _metrics.RoomCreated();
        return ReplyOf(snapshot);
    }

    /// <summary>
    /// Leaves have a small budget of their own and then count like any call; but a leave from a room is
    /// always carried out, so the two sides never disagree about the seat (a seat is only had through a
    /// join or a create, which the budget limits). <paramref name="becomeInactive"/> is accepted for the
    /// client's sake; the service keeps no inactive seats.
    /// </summary>
    public async Task<LeaveReply> LeaveRoom(bool becomeInactive)
    {
        var session = Session;
        var admission = session.Guard.AdmitLeave();
        // Being over budget stops the call only when there is no seat to give up; with a seat, the
        // leave goes on whatever the guard said.
        if (admission != Admission.Admitted && !session.InRoom)
        {
            if (admission == Admission.Refused)
            {
                _metrics.Refused();
            }

            return admission == Admission.Refused
                ? new LeaveReply { Code = ErrorCodes.RateLimited, Message = "too many requests" }
                : new LeaveReply { Code = ErrorCodes.Abuse, Message = "closed for flooding" };
        }

        // The seat is taken out of the session before the grain is awaited, so a disconnect during
        // the wait does not find the room and leave it again.
        var room = session.TakeRoom(out var wasInRoom);
        if (!wasInRoom)
        {
            return new LeaveReply { Code = ErrorCodes.NotInRoom, Message = "not in a room" };
        }

        // The session can have been in a room and yet hand back no grain; there is nobody to tell
        // then, and the leave still succeeds.
        if (room is not null)
        {
            try
            {
                await room.Leave(session.ConnectionId);
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                // Out of the room on this side either way; the room drops a seat it cannot reach.
                _faults.Report(nameof(LeaveRoom), exception);
            }
        }

        return new LeaveReply { Code = ErrorCodes.Ok };
    }

    /// <summary>
    /// Passes one game event to the room. The call has no reply, so the client hears of a refusal
    /// through Refused and of a vanished seat through RoomLost.
    /// </summary>
    public async Task RaiseEvent(byte code, WireTable? payload)
    {
        // Taken before any check, so a duration measured from this stamp includes admission and
        // validation.
        var hubStamp = Stopwatch.GetTimestamp();
        var session = Session;
        _metrics.EventReceived();
        if (Admit(session) is { } refusal)
        {
            await RefuseOneWayAsync(session, refusal);
            return;
        }

        if (_validator.CheckEvent(code, payload) is { } error)
        {
            _metrics.Refused();
            await RefuseOneWayAsync(session, error);
            return;
        }

        // Also stops a client that never said hello: it cannot have a room, since joining and
        // creating require a ready session.
        if (session.LiveRoom() is not { } room)
        {
            await RefuseOneWayAsync(session, new Refusal(ErrorCodes.NotInRoom, "not in a room"));
            return;
        }

        bool delivered;
        try
        {
            delivered = await room.Raise(session.ConnectionId, code, GrainTable.From(payload), hubStamp);
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // A failed call is handled like a missing seat: delivered becomes false and the client
            // is told that its room is lost.
            _faults.Report(nameof(RaiseEvent), exception);
            delivered = false;
        }

        if (!delivered)
        {
            await LoseRoomAsync(session);
        }
    }

    /// <summary>
    /// Stores the new profile in the session and, if there is a live room, passes it on. Unlike a
    /// join or a create, which take null as "keep the old one", this call refuses a missing
    /// profile.
    /// </summary>
    public async Task SetProfile(PlayerProfile? profile)
    {
        var session = Session;
        if (Admit(session) is { } refusal)
        {
            await RefuseOneWayAsync(session, refusal);
            return;
        }

        if (profile is null || _validator.CheckProfile(profile) is { } error)
        {
            _metrics.Refused();
            // The check runs a second time because "error" is not definitely assigned when the
            // profile is null; it depends only on the profile and the limits, so it gives the same
            // refusal.
            await RefuseOneWayAsync(session, profile is null ? new Refusal(ErrorCodes.InvalidArgument, "profile is missing") : _validator.CheckProfile(profile)!);
            return;
        }

        Remember(session, profile);
        // Without a room the stored profile is enough: the next join or create reads it from the
        // session.
        if (session.LiveRoom() is not { } room)
        {
            return;
        }

        bool updated;
        try
        {
            // Sends the session's values, not the request's, because Remember may have replaced
            // the nick name and avatar with those of the account.
            updated = await room.UpdateProfile(session.ConnectionId, session.NickName, session.Properties);
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            _faults.Report(nameof(SetProfile), exception);
            updated = false;
        }

        if (!updated)
        {
            await LoseRoomAsync(session);
        }
    }

    /// <summary>The room grain came back without this seat: its node was lost. To this client the others have left.</summary>
    private async Task LoseRoomAsync(ConnectionSession session)
    {
        // RoomNodeWatcher marks sessions through the same method, passing the dead node, and also
        // sends RoomLost only when the answer is true.
        if (session.TryMarkRoomLost(deadNode: null))
        {
            await Clients.Caller.RoomLost();
        }
    }

    /// <summary>
    /// Shared gate of JoinRandom and CreateRoom; null means go on. The budget comes first, so calls
    /// made out of turn are charged too. The validation result is reported last, and only that and
    /// a rate limit count as refused in the metrics.
    /// </summary>
    private Task<RoomReply?> RefuseRoomRequestAsync(ConnectionSession session, Refusal? validationError)
    {
        if (Admit(session) is { } refusal)
        {
            return Task.FromResult<RoomReply?>(Failure(refusal.Code, refusal.Message));
        }

        if (!session.IsReady)
        {
            return Task.FromResult<RoomReply?>(Failure(ErrorCodes.NotReady, "say hello first"));
        }

        if (session.InRoom)
        {
            return Task.FromResult<RoomReply?>(Failure(ErrorCodes.AlreadyInRoom, "already in a room"));
        }

        if (validationError is not null)
        {
            _metrics.Refused();
            return Task.FromResult<RoomReply?>(Failure(validationError.Code, validationError.Message));
        }

        return Task.FromResult<RoomReply?>(null);
    }

    /// <summary>Charges the call to the connection's budget; null when it may be served, else why not.</summary>
    private Refusal? Admit(ConnectionSession session)
    {
        // Anything other than Admitted or Refused is answered as flooding and is not added to the
        // refused count.
        switch (session.Guard.Admit())
        {
            case Admission.Admitted:
                return null;
            case Admission.Refused:
                _metrics.Refused();
                return new Refusal(ErrorCodes.RateLimited, "too many requests");
            default:
                return new Refusal(ErrorCodes.Abuse, "closed for flooding");
        }
    }

    /// <summary>Tells the caller a one-way call was refused; a closing connection is told nothing more.</summary>
    private Task RefuseOneWayAsync(ConnectionSession session, Refusal refusal) =>
        session.IsClosing ? Task.CompletedTask : Clients.Caller.Refused(refusal.Code, refusal.Message);

    /// <summary>
    /// Copies a checked profile into the session, where MemberOf and SetProfile read it; null
    /// changes nothing.
    /// </summary>
    private static void Remember(ConnectionSession session, PlayerProfile? profile)
    {
        if (profile is null)
        {
            return;
        }

        session.NickName = profile.NickName ?? "";
        session.Properties = GrainTable.From(profile.Properties);
        // Account data wins over the client's. With the profile name "Bob" and the display name
        // "Ann" the player is "Ann"; with no display name it stays "Bob".
        if (session.Account is { } account)
        {
            session.NickName = account.DisplayName ?? session.NickName;
            // Works on a copy of the strings, in which the account's avatar overwrites one the
            // client sent; the integers are carried over unchanged.
            var strings = new Dictionary<string, string>(session.Properties?.Strings ?? [], StringComparer.Ordinal) { ["avatar"] = account.AvatarUrl ?? "" };
            session.Properties = new GrainTable { Strings = strings, Integers = session.Properties?.Integers };
        }
    }

    /// <summary>
    /// Adds this node's address to the seat, next to the connection id, so the room knows which
    /// node holds the connection.
    /// </summary>
    private RoomMember MemberOf(ConnectionSession session) =>
        new(session.ConnectionId, session.PlayerId, _silo.SiloAddress, session.NickName, session.Properties);

    /// <summary>
    /// The snapshot is specific to the caller, as it holds YourActor, so a reply must not be reused
    /// for another player.
    /// </summary>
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
