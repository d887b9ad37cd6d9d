using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.Hubs;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace LadderQuiz.Server.Limits;

/// <summary>
/// The budget and deadlines of one hub connection. Every frame the connection sends is charged here: hub
/// calls at the hub's entry, everything else (pings, calls that name no method or whose arguments do not
/// bind, stream frames) as it is read. A connection that keeps going past its budget is closed.
/// </summary>
public sealed class ConnectionGuard
{
    /// <summary>What a frame that cannot be a valid call costs: twice an ordinary one.</summary>
    public const int BadFrameCost = 2;

    private readonly ConnectionContext _connection;
    private readonly ConnectionGuards _owner;
    private readonly TimeProvider _time;
    private readonly long _opened;
    private long _lastHeard;
    private int _closing;
    private volatile bool _helloDone;

    internal ConnectionGuard(ConnectionContext connection, ConnectionGuards owner, RealtimeLimits limits, TimeProvider time)
    {
        _connection = connection;
        _owner = owner;
        _time = time;
        _opened = time.GetTimestamp();
        _lastHeard = _opened;
        Rate = new TokenBucket(limits.RateBurst, limits.RatePerSecond, time);
        Abuse = new TokenBucket(limits.AbuseBurst, limits.AbuseForgivenPerSecond, time);
        Leaves = new TokenBucket(limits.LeaveBurst, limits.LeavePerSecond, time);
    }

    public string ConnectionId => _connection.ConnectionId;

    public TokenBucket Rate { get; }

    /// <summary>Refused frames drain this one; when it is empty the connection is closed.</summary>
    public TokenBucket Abuse { get; }

    /// <summary>Leaves have a small budget of their own, so a client that leaves is never refused for its other traffic.</summary>
    public TokenBucket Leaves { get; }

    public bool HelloDone => _helloDone;

    /// <summary>The connection's queue of room messages, watched for a socket that stopped taking writes.</summary>
    public ConnectionObserver? Outbox { get; set; }

    public bool IsClosing => Volatile.Read(ref _closing) != 0;

    public TimeSpan OpenFor => _time.GetElapsedTime(_opened);

    public TimeSpan SilentFor => _time.GetElapsedTime(Interlocked.Read(ref _lastHeard));

    /// <summary>The hello was accepted: from now on silence, not the hello deadline, closes the connection.</summary>
    public void MarkHello()
    {
        Heard();
        _helloDone = true;
    }

    /// <summary>Charges a hub call (or any frame) of <paramref name="cost"/>.</summary>
    public Admission Admit(int cost = 1)
    {
        if (IsClosing)
        {
            return Admission.Closed;
        }

        if (Rate.TryTake(cost))
        {
            return Admission.Admitted;
        }

        if (!Abuse.TryTake(cost))
        {
            _owner.Close(this, Realtime.Contracts.ErrorCodes.Abuse, "closed for flooding");
            return Admission.Closed;
        }

        return Admission.Refused;
    }

    /// <summary>A leave: from its own budget first, then from the ordinary one.</summary>
    public Admission AdmitLeave() => IsClosing ? Admission.Closed : Leaves.TryTake() ? Admission.Admitted : Admit();

    /// <summary>
    /// Sees every frame as it is read. Hub calls pass to be charged at the hub; every other frame is charged
    /// here. Once the connection is closing, frames are dropped (read as pings), so nothing more is answered.
    /// </summary>
    internal HubMessage Screen(HubMessage message)
    {
        Heard();
        if (IsClosing)
        {
            return PingMessage.Instance;
        }

        switch (message)
        {
            case InvocationMessage invocation when invocation.StreamIds is not { Length: > 0 }:
            case CloseMessage:
                return message;
            case InvocationBindingFailureMessage failure:
                if (Admit(BadFrameCost) == Admission.Admitted && failure.InvocationId is null)
                {
                    // A call with an id gets its error as the call's completion; a one-way call would get nothing.
                    _owner.Refuse(this, Realtime.Contracts.ErrorCodes.InvalidArgument, $"the arguments do not fit \"{Shorten(failure.Target)}\"");
                }

                break;
            default:
                Admit(message is PingMessage ? 1 : BadFrameCost);
                break;
        }

        return IsClosing ? PingMessage.Instance : message;
    }

    internal bool TryBeginClose() => Interlocked.Exchange(ref _closing, 1) == 0;

    internal void Abort() => _connection.Abort();

    private void Heard() => Interlocked.Exchange(ref _lastHeard, _time.GetTimestamp());

    private static string Shorten(string target) => target.Length <= 32 ? target : target[..32] + "…";
}
