namespace LadderQuiz.Server.Configuration;

public sealed class ClusteringSettings
{
    public ClusteringProvider Provider { get; set; } = ClusteringProvider.Localhost;

    /// <summary>StackExchange.Redis connection string of the membership table.</summary>
    public string RedisConnectionString { get; set; } = "127.0.0.1:6379";

    public string ClusterId { get; set; } = "ladder-quiz";

    public string ServiceId { get; set; } = "ladder-quiz-realtime";

    /// <summary>Port for node-to-node traffic; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>Address other nodes reach this one at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";
}
