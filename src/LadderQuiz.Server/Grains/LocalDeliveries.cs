using System.Collections.Concurrent;

namespace LadderQuiz.Server.Grains;

/// <summary>The delivery targets of the connections this node holds, by connection id.</summary>
public sealed class LocalDeliveries
{
    private readonly ConcurrentDictionary<string, IRoomObserver> _targets = new(StringComparer.Ordinal);

    public void Add(string connectionId, IRoomObserver target) => _targets[connectionId] = target;

    public void Remove(string connectionId) => _targets.TryRemove(connectionId, out _);

    /// <summary>The connection's target; throws when the connection has closed, so the room drops the seat.</summary>
    public IRoomObserver Get(string connectionId) =>
        _targets.TryGetValue(connectionId, out var target) ? target : throw new ConnectionGoneException(connectionId);
}
