using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests;

/// <summary>
/// Test runs load this assembly through the test host; the tests also start it as a child process, either
/// as a game client they can kill or as a server node they can kill.
/// </summary>
public static class Program
{
    public static Task<int> Main(string[] args) => args.FirstOrDefault() switch
    {
        ChildModes.Peer => PeerProcess.RunAsync(args[1..]),
        ChildModes.Node => NodeProcess.RunAsync(args[1..]),
        _ => Task.FromResult(2),
    };
}
