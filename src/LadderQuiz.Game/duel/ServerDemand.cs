using LadderQuiz.Engine;

namespace LadderQuiz.Duel;

/// <summary>
/// The game's wish for its online server. A host that starts its server only when the player first needs one
/// (the duel screen opened, a search begun) listens to <see cref="Wanted"/>; a host with a server already
/// there ignores it. The wish outlives a reload of the scene, like the rest of the game's shared state.
/// </summary>
public sealed class ServerDemand
{
    /// <summary>Raised on the main thread each time the game asks for its server.</summary>
    public event Action? Wanted;

    /// <summary>Whether the game has asked for its server at least once.</summary>
    public bool IsWanted { get; private set; }

    public static ServerDemand Current => GameContext.Current.State<ServerDemand>();

    public void Want()
    {
        IsWanted = true;
        Wanted?.Invoke();
    }
}
