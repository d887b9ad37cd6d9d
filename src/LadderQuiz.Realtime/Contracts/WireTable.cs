using MessagePack;

namespace LadderQuiz.Realtime.Contracts;

/// <summary>
/// A string-keyed table on the wire. Strings and 32-bit integers travel in two typed maps so neither side
/// has to guess an integer's width from the encoding; a key appears in at most one of them.
/// </summary>
[MessagePackObject]
public sealed class WireTable
{
    [Key(0)]
    public Dictionary<string, string>? Strings { get; set; }

    [Key(1)]
    public Dictionary<string, int>? Integers { get; set; }
}
