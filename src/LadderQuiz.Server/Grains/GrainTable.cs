using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Server.Grains;

/// <summary>An event payload or property table as grains carry it: plain dictionaries, never changed after creation.</summary>
[GenerateSerializer, Immutable]
public sealed class GrainTable
{
    [Id(0)]
    public Dictionary<string, string>? Strings { get; init; }

    [Id(1)]
    public Dictionary<string, int>? Integers { get; init; }

    /// <summary>
    /// Copies a table read off the wire into dictionaries the grains own. The copy matters: the hub's
    /// MessagePack reader builds its maps with its own hash-flooding-resistant comparer, which Orleans
    /// cannot serialize to another node.
    /// </summary>
    public static GrainTable? From(WireTable? wire)
    {
        if (wire is null || ((wire.Strings?.Count ?? 0) == 0 && (wire.Integers?.Count ?? 0) == 0))
        {
            return null;
        }

        return new GrainTable
        {
            Strings = wire.Strings is { Count: > 0 } strings ? new Dictionary<string, string>(strings, StringComparer.Ordinal) : null,
            Integers = wire.Integers is { Count: > 0 } integers ? new Dictionary<string, int>(integers, StringComparer.Ordinal) : null,
        };
    }

    /// <summary>The wire form; it shares the dictionaries, which nobody changes.</summary>
    public WireTable ToWire() => new() { Strings = Strings, Integers = Integers };
}
