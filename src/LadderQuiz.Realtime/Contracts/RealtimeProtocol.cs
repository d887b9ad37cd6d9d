namespace LadderQuiz.Realtime.Contracts;

/// <summary>Addresses and identity shared by the client library and the server.</summary>
public static class RealtimeProtocol
{
    /// <summary>Path of the SignalR hub that game clients connect to.</summary>
    public const string HubPath = "/realtime";

    /// <summary>Path of the health endpoint; its reply names the service so a client can tell our server from any other.</summary>
    public const string HealthPath = "/health";

    /// <summary>Service name the health endpoint answers with.</summary>
    public const string ServiceName = "ladder-quiz-realtime";

    /// <summary>Bumped when the wire contracts change incompatibly.</summary>
    public const int Version = 1;

    /// <summary>Lowest event code a game may raise; 0 is reserved.</summary>
    public const byte MinEventCode = 1;

    /// <summary>Highest event code a game may raise; codes above are reserved for the service.</summary>
    public const byte MaxEventCode = 199;
}
