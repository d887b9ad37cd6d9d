using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Server.Grains;

/// <summary>A room member as the other members see it.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerRecord(
    [property: Id(0)] int Actor,
    [property: Id(1)] string NickName,
    [property: Id(2)] GrainTable? Properties)
{
    public WirePlayer ToWire() => new() { Actor = Actor, NickName = NickName, Properties = Properties?.ToWire() };
}
