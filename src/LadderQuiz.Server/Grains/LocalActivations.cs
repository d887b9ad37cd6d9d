using System.Collections.Concurrent;

namespace LadderQuiz.Server.Grains;

/// <summary>
/// The room and matchmaker activations of this node, so that they can claim their grain directory entries
/// again when the directory was lost (Redis restarted empty).
/// </summary>
public sealed class LocalActivations
{
    private readonly ConcurrentDictionary<string, IRoomGrain> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, IMatchmakerGrain> _matchmakers = new(StringComparer.Ordinal);

    public void AddRoom(string key, IRoomGrain room) => _rooms[key] = room;

    public void RemoveRoom(string key) => _rooms.TryRemove(key, out _);

    public void AddMatchmaker(string key, IMatchmakerGrain matchmaker) => _matchmakers[key] = matchmaker;

    public void RemoveMatchmaker(string key) => _matchmakers.TryRemove(key, out _);

    /// <summary>Asks every local room and matchmaker to register itself in the directory again.</summary>
    public Task ReclaimAllAsync() => Task.WhenAll(
        _rooms.Values.Select(room => room.Reclaim()).Concat(_matchmakers.Values.Select(matchmaker => matchmaker.Reclaim())));
}
