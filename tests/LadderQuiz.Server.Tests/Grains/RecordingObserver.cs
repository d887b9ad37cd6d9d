/*
 * Turns each delivery from a room into one line of text, queued in order of arrival. The room
 * tests compare these lines literally, so a change of wording here breaks their expectations.
 */
using System.Collections.Concurrent;
using LadderQuiz.Server.Grains;

namespace LadderQuiz.Server.Tests.Grains;

/// <summary>A connection's delivery target that writes down what its room delivers, or fails like a dead node.</summary>
public sealed class RecordingObserver : IRoomObserver
{
    /// <summary>
    /// Concurrent, because a test may read the log while a delivery is being added.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();

    public bool Unreachable { get; set; }

    public IReadOnlyCollection<string> Log => _log;

    /// <summary>
    /// Only the integer under "i" is written down; without a payload or integers the text ends
    /// after the colon.
    /// </summary>
    public Task Event(byte code, GrainTable? payload, int senderActor, long hubStamp, long roomStamp) =>
        Record($"event {code} from {senderActor}: {payload?.Integers?["i"]}");

    public Task PlayerEntered(PlayerRecord player) => Record($"entered {player.Actor} {player.NickName}");

    public Task PlayerLeft(int actor, int masterActor) => Record($"left {actor}, master {masterActor}");

    public Task PlayerUpdated(PlayerRecord player) => Record($"updated {player.Actor}");

    public Task RoomLost() => Record("room lost");

    private Task Record(string entry)
    {
        // Checked before the entry is queued, so a failed delivery leaves no trace in the log.
        if (Unreachable)
        {
            throw new InvalidOperationException("unreachable");
        }

        _log.Enqueue(entry);
        return Task.CompletedTask;
    }
}
