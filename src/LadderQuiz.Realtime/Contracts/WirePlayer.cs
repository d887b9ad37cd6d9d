using MessagePack;

namespace LadderQuiz.Realtime.Contracts;

/// <summary>A room member as the other members see it.</summary>
[MessagePackObject]
public sealed class WirePlayer
{
    [Key(0)]
    public int Actor { get; set; }

    [Key(1)]
    public string NickName { get; set; } = "";

    [Key(2)]
    public WireTable? Properties { get; set; }
}
