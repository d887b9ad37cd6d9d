/*
 * Keeps what is known of the current room: fixed settings, a changeable master number and the
 * member list, which internal callers alter through Add and Remove while others get a read-only
 * view.
 */
namespace LadderQuiz.Realtime;

/// <summary>The room this client is in.</summary>
public sealed class RealtimeRoom
{
    /// <summary>
    /// The list passed to the constructor is kept, not copied.
    /// </summary>
    private readonly List<RealtimePlayer> _players;

    internal RealtimeRoom(string name, int maxPlayers, bool isOpen, bool isVisible, int masterActor, List<RealtimePlayer> players)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        MasterActorNumber = masterActor;
        _players = players;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsOpen { get; }

    public bool IsVisible { get; }

    public int MasterActorNumber { get; internal set; }

    /// <summary>Members in joining order, the local player included.</summary>
    public IReadOnlyList<RealtimePlayer> Players => _players;

    public int PlayerCount => _players.Count;

    /// <summary>
    /// Null when no member has that number.
    /// </summary>
    public RealtimePlayer? FindPlayer(int actorNumber) => _players.Find(player => player.ActorNumber == actorNumber);

    internal void Add(RealtimePlayer player) => _players.Add(player);

    /// <summary>
    /// Compares by reference, so pass the instance FindPlayer returned.
    /// </summary>
    internal bool Remove(RealtimePlayer player) => _players.Remove(player);
}
