namespace LadderQuiz.Server.Configuration;

/// <summary>What one connection may send; everything beyond is refused.</summary>
public sealed class RealtimeLimits
{
    public int MaxRegionLength { get; set; } = 16;

    public int MaxAppVersionLength { get; set; } = 32;

    public int MaxTokenLength { get; set; } = 4096;

    public int MaxRoomNameLength { get; set; } = 64;

    public int MaxNickNameLength { get; set; } = 64;

    public int MaxPlayersPerRoom { get; set; } = 16;

    public int MaxProperties { get; set; } = 16;

    public int MaxKeyLength { get; set; } = 32;

    /// <summary>Encoded size of a player's custom properties.</summary>
    public int MaxPropertiesBytes { get; set; } = 2048;

    /// <summary>Encoded size of an event payload.</summary>
    public int MaxPayloadBytes { get; set; } = 4096;

    public int MaxPayloadEntries { get; set; } = 64;

    /// <summary>Largest message the hub reads; a bigger one closes the connection.</summary>
    public int MaxMessageBytes { get; set; } = 16 * 1024;

    /// <summary>Calls a connection may make at once before the rate applies.</summary>
    public double RateBurst { get; set; } = 20;

    public double RatePerSecond { get; set; } = 10;

    /// <summary>Refused calls a connection may make before it is closed.</summary>
    public double AbuseBurst { get; set; } = 30;

    /// <summary>How fast refused calls are forgiven.</summary>
    public double AbuseForgivenPerSecond { get; set; } = 1;

    /// <summary>Leaves a connection may make at once before they count against its ordinary budget.</summary>
    public double LeaveBurst { get; set; } = 4;

    public double LeavePerSecond { get; set; } = 1;

    /// <summary>
    /// Connections the node holds at once. The node lowers it to stay below the process's open-files limit
    /// (read at start), so that sockets, never file handles, are what runs out.
    /// </summary>
    public int MaxConnections { get; set; } = 50_000;

    /// <summary>Connections one remote address may hold at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 128;

    /// <summary>Time from the socket's opening to the hello; a connection that has not said it by then is closed.</summary>
    public TimeSpan HelloTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Time a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Time an idle HTTP connection is kept between requests.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public int MaxRequestHeadersBytes { get; set; } = 16 * 1024;

    public int MaxRequestHeaderCount { get; set; } = 40;

    public int MaxRequestLineBytes { get; set; } = 4 * 1024;

    /// <summary>Room messages queued for one connection; a member whose queue overflows is dropped as too slow.</summary>
    public int SendQueueLength { get; set; } = 64;

    /// <summary>How long one write to a member's socket may wait before the member is dropped as too slow.</summary>
    public TimeSpan SendStallTimeout { get; set; } = TimeSpan.FromSeconds(5);
}
