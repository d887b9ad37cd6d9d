/*
 * Wraps a RealtimeClient so that tests can drive it with awaitable steps and check what it heard.
 * The constructor subscribes to the client's callbacks and turns them into short text entries in
 * Log, while received events go to Events. ConnectAsync comes first, then CreateAsync or
 * JoinRandomAsync; each starts an operation, pumps until the client's state shows it has ended,
 * and asserts the outcome.
 */
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>A real client library instance that writes down every callback it receives.</summary>
public sealed class TestClient : IDisposable
{
    public TestClient(Uri server, string appVersion, string? region = null, string? name = null, TimeProvider? time = null)
    {
        Name = name ?? "client";
        Client = new RealtimeClient(new RealtimeSettings { ServerAddress = server.ToString(), AppVersion = appVersion, FixedRegion = region }, time ?? TimeProvider.System);
        Client.LocalPlayer.NickName = Name;
        Client.ConnectedToMaster += () => Log.Add("ConnectedToMaster");
        Client.CreatedRoom += () => Log.Add("CreatedRoom");
        Client.JoinedRoom += () => Log.Add("JoinedRoom");
        // The entry keeps the code and drops the second argument, so tests and JoinRandomAsync can
        // compare it exactly.
        Client.JoinRandomFailed += (code, _) => Log.Add("JoinRandomFailed:" + code);
        Client.CreateRoomFailed += (code, _) => Log.Add("CreateRoomFailed:" + code);
        Client.PlayerEntered += player => Log.Add("PlayerEntered:" + player.NickName);
        Client.PlayerLeft += player => Log.Add("PlayerLeft:" + player.NickName);
        Client.PlayerUpdated += player => Log.Add("PlayerUpdated:" + player.NickName);
        Client.RequestRefused += (code, _) => Log.Add("Refused:" + code);
        // Kept out of Log, so a received event never displaces the last entry that JoinRandomAsync
        // checks.
        Client.EventReceived += received => Events.Add(received);
        Client.Disconnected += cause => Log.Add("Disconnected:" + cause);
    }

    public string Name { get; }

    public RealtimeClient Client { get; }

    public List<string> Log { get; } = [];

    public List<RealtimeEvent> Events { get; } = [];

    public int Count(string entry) => Log.Count(line => line == entry);

    public bool Has(string entry) => Log.Contains(entry);

    public async Task ConnectAsync()
    {
        Assert.True(Client.ConnectUsingSettings(), Name + " could not start connecting");
        // Disconnected ends the wait too, so a refused connection fails at the assertion below
        // rather than by running out the wait.
        await Pump.UntilAsync(() => Client.State == ClientState.ConnectedToMaster || Client.State == ClientState.Disconnected, Name + " connected", this);
        Assert.Equal(ClientState.ConnectedToMaster, Client.State);
    }

    public async Task CreateAsync(string room, int maxPlayers = 2)
    {
        Assert.True(Client.CreateRoom(room, new RoomOptions { MaxPlayers = maxPlayers }));
        // Leaving Joining means success or failure; InRoom tells which, and the log in the message
        // shows the reason.
        await Pump.UntilAsync(() => Client.State != ClientState.Joining, Name + " created " + room, this);
        Assert.True(Client.InRoom, $"{Name} failed to create {room}: {string.Join(", ", Log)}");
    }

    /// <summary>Join-random; true when joined, false when it failed with no match.</summary>
    public async Task<bool> JoinRandomAsync()
    {
        Assert.True(Client.JoinRandomRoom());
        await Pump.UntilAsync(() => Client.State != ClientState.Joining, Name + " join-random", this);
        if (Client.InRoom)
        {
            return true;
        }

        // Only "no match" counts as a normal false; another error code fails the test. The failure
        // must be the newest log entry.
        Assert.Equal("JoinRandomFailed:" + ErrorCodes.NoMatchFound, Log[^1]);
        return false;
    }

    public void Dispose() => Client.Dispose();
}
