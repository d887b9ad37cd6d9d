namespace LadderQuiz.Server.Configuration;

public enum ClusteringProvider
{
    /// <summary>One node on its own, state in memory: the embedded default.</summary>
    Localhost,

    /// <summary>Nodes find each other through a Redis membership table.</summary>
    Redis,
}
