/*
 * Ties a grain class to the shared strategy that places it by its key.
 */
using Orleans.Placement;

namespace LadderQuiz.Server.Grains;

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class NodeRelayPlacementAttribute : PlacementAttribute
{
    public NodeRelayPlacementAttribute()
        : base(NodeRelayPlacementStrategy.Instance)
    {
    }
}
