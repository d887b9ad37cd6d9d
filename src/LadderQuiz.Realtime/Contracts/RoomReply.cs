using MessagePack;

namespace LadderQuiz.Realtime.Contracts;

/// <summary>Answer to a join or a create: a failure code, or the room as the client enters it.</summary>
[MessagePackObject]
public sealed class RoomReply
{
    [Key(0)]
    public short Code { get; set; }

    [Key(1)]
    public string Message { get; set; } = "";

    [Key(2)]
    public string Name { get; set; } = "";

    [Key(3)]
    public int MaxPlayers { get; set; }

    [Key(4)]
    public bool IsOpen { get; set; }

    [Key(5)]
    public bool IsVisible { get; set; }

    [Key(6)]
    public int MasterActor { get; set; }

    [Key(7)]
    public int YourActor { get; set; }

    /// <summary>Members in joining order, this client included.</summary>
    [Key(8)]
    public WirePlayer[] Players { get; set; } = [];
}
