using System.Collections.Concurrent;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.Hubs;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Limits;

/// <summary>
/// The guards of this node's hub connections, and their deadlines: a connection must say hello within
/// <see cref="RealtimeLimits.HelloTimeout"/> of its socket opening, and after that must not be silent
/// (no frame at all, pings included) for longer than the client timeout.
/// </summary>
public sealed class ConnectionGuards : IHostedService, IDisposable
{
    // Long enough for the notice to leave a busy node before the socket closes.
    private static readonly TimeSpan AbortDelay = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan AbuseAbortDelay = TimeSpan.FromMilliseconds(100);

    private readonly ConcurrentDictionary<string, ConnectionGuard> _guards = new(StringComparer.Ordinal);
    private readonly IServiceProvider _services;
    private readonly CurrentConnection _current;
    private readonly RealtimeServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<ConnectionGuards> _logger;
    private readonly LogThrottle _logThrottle;
    private IHubContext<RealtimeHub, IRealtimeReceiver>? _hub;
    private ITimer? _watch;

    public ConnectionGuards(IServiceProvider services, CurrentConnection current, IOptions<RealtimeServerOptions> options, ServerClock clock, ILogger<ConnectionGuards> logger)
    {
        _services = services;
        _current = current;
        _options = options.Value;
        _time = clock.Time;
        _logger = logger;
        _logThrottle = new LogThrottle(clock.Time, TimeSpan.FromSeconds(10));
    }

    public int Count => _guards.Count;

    public IEnumerable<ConnectionGuard> All => _guards.Values;

    // Resolved on first use: the hub context needs the frame reader, which needs these guards.
    private IHubContext<RealtimeHub, IRealtimeReceiver> Hub => _hub ??= _services.GetRequiredService<IHubContext<RealtimeHub, IRealtimeReceiver>>();

    /// <summary>The connection middleware of the hub: every hub connection runs inside its guard.</summary>
    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var guard = new ConnectionGuard(connection, this, _options.Limits, _time);
        connection.Features.Set(guard);
        _guards[connection.ConnectionId] = guard;
        _current.Guard = guard;
        try
        {
            await next(connection);
        }
        finally
        {
            _guards.TryRemove(connection.ConnectionId, out _);
        }
    };

    public bool TryGet(string connectionId, out ConnectionGuard guard) => _guards.TryGetValue(connectionId, out guard!);

    /// <summary>Tells the client why, then closes its connection a moment later so the reason reaches it first.</summary>
    public void Close(ConnectionGuard guard, short code, string reason)
    {
        if (!guard.TryBeginClose())
        {
            return;
        }

        if (_logThrottle.ShouldLog("close:" + code, out var suppressed))
        {
            _logger.LogWarning("Closing connection {Connection}: {Reason} ({Suppressed} more like it not logged)", guard.ConnectionId, reason, suppressed);
        }

        _ = CloseAsync(guard, code, reason);
    }

    /// <summary>Refuses a one-way call that never reached the hub.</summary>
    public void Refuse(ConnectionGuard guard, short code, string message) =>
        _ = SendQuietlyAsync(() => Hub.Clients.Client(guard.ConnectionId).Refused(code, message));

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var shortest = Math.Min(Math.Min(_options.Limits.HelloTimeout.Ticks, _options.ClientTimeout.Ticks), _options.Limits.SendStallTimeout.Ticks);
        var period = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond * 100, shortest / 5));
        _watch = _time.CreateTimer(_ => Watch(), null, period, period);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _watch?.Dispose();
        return Task.CompletedTask;
    }

    public void Dispose() => _watch?.Dispose();

    private void Watch()
    {
        foreach (var guard in _guards.Values)
        {
            if (guard.IsClosing)
            {
                continue;
            }

            if (!guard.HelloDone && guard.OpenFor >= _options.Limits.HelloTimeout)
            {
                Close(guard, ErrorCodes.TimedOut, "no hello within " + _options.Limits.HelloTimeout.TotalSeconds + " s of connecting");
            }
            else if (guard.HelloDone && guard.SilentFor >= _options.ClientTimeout)
            {
                Close(guard, ErrorCodes.TimedOut, "nothing heard for " + _options.ClientTimeout.TotalSeconds + " s");
            }
            else if (guard.Outbox is { } outbox && outbox.StalledFor >= _options.Limits.SendStallTimeout)
            {
                Close(guard, ErrorCodes.TooSlow, "its socket took no write for " + _options.Limits.SendStallTimeout.TotalSeconds + " s");
            }
        }
    }

    private async Task CloseAsync(ConnectionGuard guard, short code, string reason)
    {
        await SendQuietlyAsync(() => Hub.Clients.Client(guard.ConnectionId).Closing(code, reason).WaitAsync(AbortDelay));

        // A flooder is cut off sooner: its frames are already dropped unread, the notice is a courtesy.
        await Task.Delay(code == ErrorCodes.Abuse ? AbuseAbortDelay : AbortDelay);
        guard.Abort();
    }

    private static async Task SendQuietlyAsync(Func<Task> send)
    {
        try
        {
            await send();
        }
        catch (Exception)
        {
            // The connection is going or gone; the notice is a courtesy.
        }
    }
}
