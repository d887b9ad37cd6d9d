/*
 * Plays a game client in a child process that a test can kill to imitate a lost player. Connecting
 * leads to creating the room, and joining it prints the ready line the test waits for. The loop
 * services the client until it disconnects or reaches the lifetime limit.
 */
using System.Diagnostics;
using LadderQuiz.Realtime;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>Child mode: a game client that creates a room, says READY once inside, and pumps until killed.</summary>
public static class PeerProcess
{
    public static async Task<int> RunAsync(string[] args)
    {
        // The arguments are positional: server address, application version, room name.
        var (server, version, room) = (args[0], args[1], args[2]);
        using var client = new RealtimeClient(new RealtimeSettings { ServerAddress = server, AppVersion = version }, TimeProvider.System);
        client.LocalPlayer.NickName = "peer";
        // The handlers are attached before connecting, so that no event is missed.
        client.ConnectedToMaster += () => client.CreateRoom(room, new RoomOptions());
        client.JoinedRoom += () => Console.WriteLine(ChildModes.ReadyLine);
        client.Disconnected += cause => Console.WriteLine("DISCONNECTED " + cause);
        client.ConnectUsingSettings();
        var lifetime = Stopwatch.StartNew();
        while (lifetime.Elapsed < ChildModes.MaxLifetime && client.State != ClientState.Disconnected)
        {
            client.Service();
            await Task.Delay(5);
        }

        return 0;
    }
}
