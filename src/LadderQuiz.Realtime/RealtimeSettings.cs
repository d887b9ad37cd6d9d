namespace LadderQuiz.Realtime;

/// <summary>Where and as what the client connects; read by <see cref="IRealtimeClient.ConnectUsingSettings"/>.</summary>
public sealed class RealtimeSettings
{
    /// <summary>Base address of the server, e.g. "http://127.0.0.1:5055".</summary>
    public string ServerAddress { get; set; } = "";

    /// <summary>Region to play in; null or empty takes the server's default region.</summary>
    public string? FixedRegion { get; set; }

    /// <summary>Only clients of the same application version (and region) ever meet.</summary>
    public string AppVersion { get; set; } = "";

    /// <summary>Sign-in token; null connects anonymously.</summary>
    public string? AuthToken { get; set; }

    /// <summary>How long a connect attempt may take before it fails with <see cref="DisconnectCause.ConnectTimeout"/>.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often the client pings an otherwise silent connection.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Silence from the server after which the client gives the connection up (<see cref="DisconnectCause.Timeout"/>).</summary>
    public TimeSpan ServerTimeout { get; set; } = TimeSpan.FromSeconds(15);
}
