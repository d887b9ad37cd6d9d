namespace LadderQuiz.Server.Hosting;

public enum HealthProbe
{
    /// <summary>Nothing answered (no listener, or one that is still starting).</summary>
    Silent,

    /// <summary>A Ladder Quiz real-time server of this protocol.</summary>
    LadderQuiz,

    /// <summary>Something answered, but not as a Ladder Quiz server.</summary>
    Foreign,
}
