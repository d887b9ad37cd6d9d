namespace LadderQuiz.Realtime;

/// <summary>Why the client lost its connection; the game logs the name.</summary>
public enum DisconnectCause
{
    None,

    /// <summary>The game asked to disconnect.</summary>
    ClientDisconnect,

    /// <summary>The server could not be reached.</summary>
    ConnectFailed,

    /// <summary>The server did not complete the connection in time.</summary>
    ConnectTimeout,

    /// <summary>The server refused the connection's settings, or closed it for abuse.</summary>
    Refused,

    /// <summary>The server closed the connection (for example, the node is stopping).</summary>
    ServerClosed,

    /// <summary>The socket broke (for example, the node died).</summary>
    ConnectionLost,

    /// <summary>Nothing was heard from the server within the server timeout.</summary>
    Timeout,

    /// <summary>Any other failure inside the client.</summary>
    Exception,
}
