namespace LadderQuiz.Server.Configuration;

/// <summary>The "Realtime" configuration section (appsettings.json, or environment variables Realtime__…).</summary>
public sealed class RealtimeServerOptions
{
    public const string SectionName = "Realtime";

    /// <summary>Region of connections that do not fix one.</summary>
    public string DefaultRegion { get; set; } = "eu";

    /// <summary>Name this node gives in its health reply; the machine name and process id when empty.</summary>
    public string NodeName { get; set; } = "";

    /// <summary>How often the server pings a silent client.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Silence from a client after which the server drops it.</summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How often a room checks that the nodes of its members are still alive.</summary>
    public TimeSpan MemberNodeCheckPeriod { get; set; } = TimeSpan.FromSeconds(3);

    public ClusteringSettings Clustering { get; set; } = new();

    public RealtimeLimits Limits { get; set; } = new();
}
