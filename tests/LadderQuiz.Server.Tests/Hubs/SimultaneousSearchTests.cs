/*
 * Lets many clients search for a partner at once and checks that they end up in pairs. Every
 * client is connected first, then all of them ask for a random room in one pass; a failed join
 * makes that client create a room of its own, which others can then find.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Hubs;

[Collection(HubCollection.Name)]
public sealed class SimultaneousSearchTests(ServerFixture server)
{
    // Players searching as a duel does: join a random room, and create one of their own when none is free.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(200)]
    public async Task Players_who_search_at_the_same_moment_meet_all_but_at_most_one(int players)
    {
        var version = ServerFixture.NewVersion();
        var clients = Enumerable.Range(0, players).Select(i => new TestClient(server.Address, version, name: "p" + i)).ToArray();
        try
        {
            foreach (var (client, index) in clients.Select((c, i) => (c, i)))
            {
                // Attached before connecting, and given the client's index, so the fallback rooms
                // have distinct names.
                client.Client.JoinRandomFailed += (_, _) => client.Client.CreateRoom("Room" + index, new RoomOptions());
                client.Client.ConnectUsingSettings();
            }

            await Pump.UntilAsync(() => clients.All(c => c.Client.State == ClientState.ConnectedToMaster), "all connected", TimeSpan.FromSeconds(30), clients);
            foreach (var client in clients)
            {
                Assert.True(client.Client.JoinRandomRoom());
                client.Client.SendOutgoingCommands();
            }

            // Rounds down to an even number: 3 players need 2 paired and 200 need all 200.
            await Pump.UntilAsync(() => clients.Count(c => c.Client.CurrentRoom is { PlayerCount: 2 }) >= players - (players % 2),
                "everyone paired", TimeSpan.FromSeconds(60), clients);
            var rooms = clients.Where(c => c.Client.InRoom).GroupBy(c => c.Client.CurrentRoom!.Name).ToArray();
            // Grouping the seated clients by room name shows that no room took in a third player
            // during the rush.
            Assert.All(rooms, room => Assert.True(room.Count() <= 2));
            Assert.True(clients.Count(c => c.Client.CurrentRoom is not { PlayerCount: 2 }) <= 1);
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }
}
