using Orleans.Runtime.Placement;

namespace LadderQuiz.Server.Grains;

/// <summary>Puts a node's relay on that node, and nowhere else: a relay for a gone node cannot be placed.</summary>
public sealed class NodeRelayPlacementDirector : IPlacementDirector
{
    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var node = SiloAddress.FromParsableString(target.GrainIdentity.Key.ToString()!);
        if (Array.IndexOf(context.GetCompatibleSilos(target), node) < 0)
        {
            throw new SiloUnavailableException($"node {node} is not in the cluster");
        }

        return Task.FromResult(node);
    }
}
