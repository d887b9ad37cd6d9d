using MessagePack;

namespace LadderQuiz.Realtime.Contracts;

/// <summary>The first call on a connection: where the client wants to play.</summary>
[MessagePackObject]
public sealed class HelloRequest
{
    /// <summary>Requested region; null or empty takes the server's default region.</summary>
    [Key(0)]
    public string? Region { get; set; }

    [Key(1)]
    public string AppVersion { get; set; } = "";

    /// <summary>Sign-in token; anonymous when null. Reserved for game-services sign-in.</summary>
    [Key(2)]
    public string? Token { get; set; }

    [Key(3)]
    public int ProtocolVersion { get; set; } = RealtimeProtocol.Version;
}
