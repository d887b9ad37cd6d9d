using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.Limits;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Hosting;

/// <summary>
/// Keeps web pages away from the node. The game's clients send no Origin header; a browser always does, so
/// a request carrying an origin that is not configured is refused before it reaches the hub or an endpoint.
/// The hub's negotiate endpoint is closed: clients go straight to the WebSocket.
/// </summary>
public sealed class BrowserGuard
{
    private readonly HashSet<string> _allowed;
    private readonly ILogger<BrowserGuard> _logger;
    private readonly LogThrottle _logThrottle;

    public BrowserGuard(IOptions<RealtimeServerOptions> options, ServerClock clock, ILogger<BrowserGuard> logger)
    {
        _allowed = new HashSet<string>(options.Value.AllowedOrigins.Select(origin => origin.TrimEnd('/')), StringComparer.OrdinalIgnoreCase);
        _logger = logger;
        _logThrottle = new LogThrottle(clock.Time, TimeSpan.FromSeconds(10));
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (context.Request.Headers.Origin is { Count: > 0 } origins && !origins.All(origin => origin is not null && (_allowed.Contains(origin) || IsOperatorPageItself(context, origin))))
        {
            if (_logThrottle.ShouldLog("origin", out var suppressed))
            {
                _logger.LogWarning("Refused a request from origin {Origin} to {Path} ({Suppressed} more not logged)", origins.ToString(), context.Request.Path.Value, suppressed);
            }

            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        if (context.Request.Path.StartsWithSegments(RealtimeProtocol.HubPath + "/negotiate", StringComparison.OrdinalIgnoreCase))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await next(context);
    }

    // The operator page is a web page: its own forms post back to it from its own origin.
    private static bool IsOperatorPageItself(HttpContext context, string origin) =>
        context.Request.Path.StartsWithSegments(GameServices.OperatorPaths.Root, StringComparison.Ordinal)
        && string.Equals(origin, $"{context.Request.Scheme}://{context.Request.Host}", StringComparison.OrdinalIgnoreCase);
}
