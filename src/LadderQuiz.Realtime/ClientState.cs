namespace LadderQuiz.Realtime;

public enum ClientState
{
    Disconnected,
    Connecting,

    /// <summary>Connected and ready for matchmaking, not in a room.</summary>
    ConnectedToMaster,

    /// <summary>A join-random or a create is under way.</summary>
    Joining,
    Joined,

    /// <summary>A leave is under way; the client returns to <see cref="ConnectedToMaster"/>.</summary>
    Leaving,
    Disconnecting,
}
