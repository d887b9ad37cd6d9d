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
}
