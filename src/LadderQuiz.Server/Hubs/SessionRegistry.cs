/*
 * Maps connection ids to live sessions: RealtimeHub adds and removes them, RoomNodeWatcher walks
 * them, and ShutdownNotifier skips its notice when Count is zero.
 */
using System.Collections.Concurrent;

namespace LadderQuiz.Server.Hubs;

/// <summary>The open connections of this node.</summary>
public sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, ConnectionSession> _sessions = new(StringComparer.Ordinal);

    public int Count => _sessions.Count;

    /// <summary>
    /// Values is a snapshot, so a caller may await between items while connections come and go.
    /// </summary>
    public IEnumerable<ConnectionSession> All => _sessions.Values;

    public void Add(ConnectionSession session) => _sessions[session.ConnectionId] = session;

    public void Remove(string connectionId) => _sessions.TryRemove(connectionId, out _);

    public bool TryGet(string connectionId, out ConnectionSession session) => _sessions.TryGetValue(connectionId, out session!);
}
