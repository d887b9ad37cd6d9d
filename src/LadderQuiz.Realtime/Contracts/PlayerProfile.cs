using MessagePack;

namespace LadderQuiz.Realtime.Contracts;

/// <summary>What a client publishes about its player: nick name and custom properties.</summary>
[MessagePackObject]
public sealed class PlayerProfile
{
    [Key(0)]
    public string NickName { get; set; } = "";

    [Key(1)]
    public WireTable? Properties { get; set; }
}
