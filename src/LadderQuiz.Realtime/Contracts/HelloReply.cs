using MessagePack;

namespace LadderQuiz.Realtime.Contracts;

[MessagePackObject]
public sealed class HelloReply
{
    [Key(0)]
    public short Code { get; set; }

    [Key(1)]
    public string Message { get; set; } = "";

    /// <summary>The region in force for this connection (the server's default when none was asked for).</summary>
    [Key(2)]
    public string Region { get; set; } = "";

    [Key(3)]
    public string AppVersion { get; set; } = "";

    /// <summary>The server-assigned player id.</summary>
    [Key(4)]
    public string PlayerId { get; set; } = "";
}
