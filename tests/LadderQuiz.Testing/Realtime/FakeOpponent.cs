using LadderQuiz.Realtime;

namespace LadderQuiz.Testing.Realtime;

/// <summary>The other player of the fake's room, played by the test.</summary>
public sealed class FakeOpponent
{
    private readonly FakeRealtimeClient _client;

    internal FakeOpponent(FakeRealtimeClient client, RealtimePlayer player)
    {
        _client = client;
        Player = player;
    }

    public RealtimePlayer Player { get; }

    /// <summary>Sends an event to the game; it arrives at the game's next service call.</summary>
    public void Raise(byte code, RealtimeTable? payload = null) => _client.DeliverEvent(this, code, payload);

    /// <summary>Leaves the room (or its process dies): the game hears that the player left.</summary>
    public void Leave() => _client.DeliverLeave(this);

    /// <summary>Changes the opponent's published properties.</summary>
    public void Update(string nickName, RealtimeTable properties) => _client.DeliverUpdate(this, nickName, properties);
}
