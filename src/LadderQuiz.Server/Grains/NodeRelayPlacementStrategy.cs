namespace LadderQuiz.Server.Grains;

/// <summary>Places a grain on the node its key names (a silo address).</summary>
[GenerateSerializer, Immutable]
public sealed class NodeRelayPlacementStrategy : PlacementStrategy
{
    public static NodeRelayPlacementStrategy Instance { get; } = new();
}
