/*
 * Counts open connections per remote IP address in a dictionary guarded by a lock. The delegate
 * from Middleware takes a slot with TryEnter, runs the rest of the pipeline and gives the slot
 * back with Leave when that ends. Each successful TryEnter must be matched by exactly one Leave,
 * or the count drifts.
 */
using System.Net;
using LadderQuiz.Server.Configuration;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Limits;

/// <summary>
/// Kestrel connection middleware: at most <see cref="RealtimeLimits.MaxConnectionsPerAddress"/> connections
/// per remote address. One beyond it is closed as it is accepted, before any of it is read.
/// </summary>
public sealed class AddressLimiter
{
    private readonly Dictionary<IPAddress, int> _open = [];
    private readonly object _gate = new();
    private readonly int _max;
    private readonly ILogger<AddressLimiter> _logger;
    private readonly LogThrottle _logThrottle;

    public AddressLimiter(IOptions<RealtimeServerOptions> options, ServerClock clock, ILogger<AddressLimiter> logger)
    {
        _max = options.Value.Limits.MaxConnectionsPerAddress;
        _logger = logger;
        _logThrottle = new LogThrottle(clock.Time, TimeSpan.FromSeconds(10));
    }

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        // Without an IP endpoint there is nothing to count by, so the connection passes unlimited.
        if (address is null)
        {
            await next(connection);
            return;
        }

        // Both forms of one IPv4 address must share a key, or a client could hold a separate count
        // under each.
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (!TryEnter(address))
        {
            if (_logThrottle.ShouldLog(address.ToString(), out var suppressed))
            {
                _logger.LogWarning("Refused a connection from {Address}: it holds {Max} already ({Suppressed} more refusals not logged)", address, _max, suppressed);
            }

            // Returns before the try block, because Leave would release a slot that was never
            // taken.
            connection.Abort();
            return;
        }

        // The slot is released even when the pipeline throws.
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    private bool TryEnter(IPAddress address)
    {
        lock (_gate)
        {
            _open.TryGetValue(address, out var count);
            if (count >= _max)
            {
                return false;
            }

            _open[address] = count + 1;
            return true;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(address, out var count) && count > 1)
            {
                _open[address] = count - 1;
            }
            else
            {
                // Dropping the entry at the last connection keeps the dictionary to addresses with
                // connections open.
                _open.Remove(address);
            }
        }
    }
}
