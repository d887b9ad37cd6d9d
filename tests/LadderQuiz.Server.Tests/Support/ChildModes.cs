namespace LadderQuiz.Server.Tests.Support;

public static class ChildModes
{
    public const string Peer = "peer";
    public const string Node = "node";
    public const string ReadyLine = "READY";

    /// <summary>A child that the tests forget never outlives this.</summary>
    public static readonly TimeSpan MaxLifetime = TimeSpan.FromMinutes(3);
}
