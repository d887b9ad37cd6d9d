using System.Diagnostics;
using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.Metrics;
using Microsoft.Extensions.Options;
using Orleans.Placement;

namespace LadderQuiz.Server.Grains;

/// <summary>
/// One room. Its turn-based execution makes every change atomic: seats never exceed the maximum, actor
/// numbers follow joining order, the first remaining member is master. It lives on the node of the
/// connection that created it, and never moves.
/// </summary>
[PreferLocalPlacement]
[Immovable]
public sealed class RoomGrain : Grain, IRoomGrain
{
    private static readonly TimeSpan RoomLostNoticeTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan LocalDeliveryTimeout = TimeSpan.FromSeconds(5);
    private readonly List<Seat> _seats = [];
    private readonly IClusterMembershipService _membership;
    private readonly RelayMetrics _metrics;
    private readonly ILogger<RoomGrain> _logger;
    private readonly TimeSpan _nodeCheckPeriod;
    private readonly SiloAddress _host;
    private readonly LocalDeliveries _localDeliveries;
    private readonly LocalActivations _local;
    private RoomSettings? _settings;
    private IGrainTimer? _nodeCheck;
    private string _scope = "";
    private string _name = "";
    private int _nextActor = 1;
    private int _masterActor;
    private long _generation;

    public RoomGrain(
        IClusterMembershipService membership,
        ILocalSiloDetails silo,
        LocalDeliveries localDeliveries,
        LocalActivations local,
        RelayMetrics metrics,
        IOptions<RealtimeServerOptions> options,
        ILogger<RoomGrain> logger)
    {
        _host = silo.SiloAddress;
        _localDeliveries = localDeliveries;
        _local = local;
        _membership = membership;
        _metrics = metrics;
        _logger = logger;
        _nodeCheckPeriod = options.Value.MemberNodeCheckPeriod;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        (_scope, _name) = ScopeKeys.SplitRoom(this.GetPrimaryKeyString());
        _local.AddRoom(this.GetPrimaryKeyString(), this.AsReference<IRoomGrain>());
        return Task.CompletedTask;
    }

    /// <summary>
    /// Claims the directory entry again. Should another node have made a room of this name meanwhile, that
    /// one keeps the name and this one goes, telling its members the room was lost.
    /// </summary>
    public async Task Reclaim()
    {
        if (!await DirectoryClaim.ReclaimAsync(ServiceProvider, GrainContext))
        {
            _logger.LogWarning("Room {Room} was made again on another node while the directory was lost; this one closes", _name);
            DeactivateOnIdle();
        }
    }

    /// <summary>
    /// A room that still has members is only deactivated when the runtime takes it away (its directory entry
    /// went with a dead node, or this node is stopping). Its state goes with it, so the members are told.
    /// </summary>
    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _local.RemoveRoom(this.GetPrimaryKeyString());
        if (_settings is null || _seats.Count == 0)
        {
            return;
        }

        // A stopping node closes its own connections anyway; only members of other nodes need the notice.
        var stopping = reason.ReasonCode == DeactivationReasonCode.ShuttingDown;
        if (!stopping)
        {
            _logger.LogWarning("Room {Room} lost with {Count} member(s): {Reason}", _name, _seats.Count, reason);
        }

        var notices = _seats
            .Where(seat => !stopping || !seat.Node.Equals(_host))
            .Select(seat => DeliverAsync(seat, observer => observer.RoomLost()).WaitAsync(RoomLostNoticeTimeout, cancellationToken))
            .ToArray();
        try
        {
            await Task.WhenAll(notices);
        }
        catch (Exception exception)
        {
            _logger.LogDebug("Room {Room}: not every member heard it was lost: {Reason}", _name, exception.Message);
        }

        var listed = _settings.IsListed;
        _settings = null;
        _seats.Clear();
        if (listed)
        {
            Matchmaker().Update(new RoomListing(_name, ++_generation, 0, 0, Listed: false)).Ignore();
        }
    }

    public Task<JoinResult> Create(RoomSettings settings, RoomMember member)
    {
        if (_settings is not null)
        {
            return Task.FromResult(JoinResult.Failed(JoinStatus.NameTaken));
        }

        _settings = settings;
        var seat = Seat(member);
        _masterActor = seat.Actor;
        _generation++;
        _nodeCheck = this.RegisterGrainTimer(CheckMemberNodesAsync, new GrainTimerCreationOptions
        {
            DueTime = _nodeCheckPeriod,
            Period = _nodeCheckPeriod,
            Interleave = false,

            // An open room may wait for its second player as long as it likes: never collect it as idle.
            KeepAlive = true,
        });
        return Task.FromResult(new JoinResult(JoinStatus.Ok, Snapshot(seat)));
    }

    public async Task<JoinResult> Join(RoomMember member)
    {
        if (_settings is null)
        {
            DeactivateOnIdle();
            return JoinResult.Failed(JoinStatus.Gone);
        }

        if (_seats.Exists(seat => seat.ConnectionId == member.ConnectionId))
        {
            return JoinResult.Failed(JoinStatus.AlreadyMember);
        }

        if (!_settings.IsOpen)
        {
            return JoinResult.Failed(JoinStatus.Closed);
        }

        if (_seats.Count >= _settings.MaxPlayers)
        {
            return JoinResult.Failed(JoinStatus.Full);
        }

        var joined = Seat(member);
        _generation++;
        var record = joined.ToRecord();
        await DeliverToOthersAsync(joined, observer => observer.PlayerEntered(record));
        TellMatchmaker();
        return new JoinResult(JoinStatus.Ok, Snapshot(joined));
    }

    public async Task<bool> Leave(string connectionId)
    {
        var seat = _seats.Find(candidate => candidate.ConnectionId == connectionId);
        if (seat is null)
        {
            return false;
        }

        await RemoveAsync([seat]);
        return true;
    }

    public async Task<bool> Raise(string connectionId, byte code, GrainTable? payload, long hubStamp)
    {
        var sender = _seats.Find(seat => seat.ConnectionId == connectionId);
        if (sender is null)
        {
            return false;
        }

        var roomStamp = Stopwatch.GetTimestamp();
        _metrics.HubToRoom.RecordSince(hubStamp, roomStamp);
        await DeliverToOthersAsync(sender, observer => observer.Event(code, payload, sender.Actor, hubStamp, roomStamp));
        return true;
    }

    public async Task<bool> UpdateProfile(string connectionId, string nickName, GrainTable? properties)
    {
        var seat = _seats.Find(candidate => candidate.ConnectionId == connectionId);
        if (seat is null)
        {
            return false;
        }

        seat.NickName = nickName;
        seat.Properties = properties;
        var record = seat.ToRecord();
        await DeliverToOthersAsync(seat, observer => observer.PlayerUpdated(record));
        return true;
    }

    private Seat Seat(RoomMember member)
    {
        var seat = new Seat(_nextActor++, member);
        _seats.Add(seat);
        return seat;
    }

    /// <summary>
    /// Delivers to every member but <paramref name="except"/>; members that cannot be reached are removed.
    /// A member connected to this node is handed the message directly; only members of other nodes cost a
    /// message through the cluster.
    /// </summary>
    private async Task DeliverToOthersAsync(Seat except, Func<IRoomObserver, Task> delivery)
    {
        List<Seat>? unreachable = null;
        foreach (var seat in _seats.ToArray())
        {
            if (ReferenceEquals(seat, except))
            {
                continue;
            }

            try
            {
                await DeliverAsync(seat, delivery);
            }
            catch (Exception exception)
            {
                _logger.LogWarning("Room {Room}: actor {Actor} unreachable, removing it: {Reason}", _name, seat.Actor, exception.Message);
                (unreachable ??= []).Add(seat);
            }
        }

        if (unreachable is not null)
        {
            await RemoveAsync(unreachable);
        }
    }

    private Task DeliverAsync(Seat seat, Func<IRoomObserver, Task> delivery) => seat.Node.Equals(_host)
        ? delivery(_localDeliveries.Get(seat.ConnectionId)).WaitAsync(LocalDeliveryTimeout)
        : delivery(new RemoteObserver(GrainFactory.GetGrain<INodeRelayGrain>(seat.Node.ToParsableString()), seat.ConnectionId));

    private async Task RemoveAsync(IReadOnlyCollection<Seat> leaving)
    {
        foreach (var seat in leaving)
        {
            if (!_seats.Remove(seat))
            {
                continue;
            }

            _generation++;
            if (seat.Actor == _masterActor)
            {
                _masterActor = _seats.Count > 0 ? _seats[0].Actor : 0;
            }

            if (_seats.Count == 0)
            {
                Close();
                return;
            }

            var master = _masterActor;
            await DeliverToOthersAsync(seat, observer => observer.PlayerLeft(seat.Actor, master));
        }

        if (_settings is not null)
        {
            TellMatchmaker();
        }
    }

    private void Close()
    {
        var listed = _settings?.IsListed ?? false;
        _settings = null;
        _nodeCheck?.Dispose();
        _nodeCheck = null;
        if (listed)
        {
            Matchmaker().Update(new RoomListing(_name, _generation, 0, 0, Listed: false)).Ignore();
        }

        DeactivateOnIdle();
    }

    private async Task CheckMemberNodesAsync(CancellationToken cancellationToken)
    {
        var snapshot = _membership.CurrentSnapshot;
        var lost = _seats.Where(seat => snapshot.GetSiloStatus(seat.Node) == SiloStatus.Dead).ToArray();
        if (lost.Length > 0)
        {
            _logger.LogWarning("Room {Room}: {Count} member(s) on a dead node removed", _name, lost.Length);
            await RemoveAsync(lost);
        }
        else if (_settings is { IsListed: true } && _seats.Count < _settings.MaxPlayers)
        {
            // A matchmaker that lived on a lost node comes back empty: waiting rooms list themselves again.
            TellMatchmaker();
        }
    }

    private void TellMatchmaker()
    {
        if (_settings is { IsListed: true } settings)
        {
            Matchmaker().Update(new RoomListing(_name, _generation, _seats.Count, settings.MaxPlayers, Listed: true)).Ignore();
        }
    }

    private IMatchmakerGrain Matchmaker() => GrainFactory.GetGrain<IMatchmakerGrain>(_scope);

    private RoomSnapshot Snapshot(Seat you) => new(
        _name,
        _settings!,
        _masterActor,
        you.Actor,
        _seats.Select(seat => seat.ToRecord()).ToArray(),
        _host,
        _generation);

}
