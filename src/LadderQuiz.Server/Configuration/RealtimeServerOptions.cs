namespace LadderQuiz.Server.Configuration;

/// <summary>The "Realtime" configuration section (appsettings.json, or environment variables Realtime__…).</summary>
public sealed class RealtimeServerOptions
{
    public const string SectionName = "Realtime";

    /// <summary>Region of connections that do not fix one.</summary>
    public string DefaultRegion { get; set; } = "eu";

    /// <summary>Name this node gives in its health and metrics replies; none when empty (see <see cref="ShowHostDetails"/>).</summary>
    public string NodeName { get; set; } = "";

    /// <summary>Operator setting: name the node by machine name and process id when <see cref="NodeName"/> is empty.</summary>
    public bool ShowHostDetails { get; set; }

    /// <summary>Operator setting: accept POST /metrics/reset (load measurements). Off, metrics are read-only.</summary>
    public bool AllowMetricsReset { get; set; }

    /// <summary>
    /// Browser origins allowed to open the hub or read the endpoints. Game clients send no Origin; any request
    /// that carries one not listed here is refused, so a web page cannot reach a node on the player's machine.
    /// </summary>
    public string[] AllowedOrigins { get; set; } = [];

    /// <summary>Application versions below this one are refused with a "please update" code; empty accepts all.</summary>
    public string MinimumAppVersion { get; set; } = "";

    /// <summary>How often the server pings a silent client.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Silence from a client after which the server drops it.</summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How often a room checks that the nodes of its members are still alive.</summary>
    public TimeSpan MemberNodeCheckPeriod { get; set; } = TimeSpan.FromSeconds(3);

    public ClusteringSettings Clustering { get; set; } = new();

    public RealtimeLimits Limits { get; set; } = new();
}
