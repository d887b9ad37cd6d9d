using System.Diagnostics;
using System.Threading.Channels;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Grains;
using LadderQuiz.Server.Limits;
using LadderQuiz.Server.Metrics;
using Microsoft.AspNetCore.SignalR;

namespace LadderQuiz.Server.Hubs;

/// <summary>
/// Receives a room's deliveries for one connection of this node and writes them to its socket. Deliveries
/// are queued, in order, and written by one loop of this connection's own, so a room never waits on a
/// member's socket: a member that stops reading only fills its own queue. A member whose queue overflows,
/// or whose socket takes no write for the send-stall limit, is dropped as too slow.
/// </summary>
public sealed class ConnectionObserver : IRoomObserver
{
    private readonly IRealtimeReceiver _client;
    private readonly RelayMetrics _metrics;
    private readonly Channel<Func<IRealtimeReceiver, Task>> _queue;
    private readonly TimeProvider _time;
    private readonly Action<string> _tooSlow;
    private long _writeStarted;

    public ConnectionObserver(
        string connectionId,
        IHubContext<RealtimeHub, IRealtimeReceiver> hub,
        RelayMetrics metrics,
        int queueLength,
        TimeProvider time,
        Action<string> tooSlow)
    {
        _client = hub.Clients.Client(connectionId);
        _metrics = metrics;
        _time = time;
        _tooSlow = tooSlow;
        _queue = Channel.CreateBounded<Func<IRealtimeReceiver, Task>>(new BoundedChannelOptions(queueLength)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _ = WriteLoopAsync();
    }

    /// <summary>The connection this observer delivers to; set once the session exists.</summary>
    public ConnectionSession? Session { get; set; }

    /// <summary>How long the write under way has waited on the socket; zero when none is.</summary>
    public TimeSpan StalledFor => Interlocked.Read(ref _writeStarted) is var started and not 0 ? _time.GetElapsedTime(started) : TimeSpan.Zero;

    public Task Event(byte code, GrainTable? payload, int senderActor, long hubStamp, long roomStamp) => Enqueue(async client =>
    {
        var observerStamp = Stopwatch.GetTimestamp();
        await client.Event(code, payload?.ToWire(), senderActor);
        _metrics.EventDelivered(hubStamp, roomStamp, observerStamp);
    });

    public Task PlayerEntered(PlayerRecord player) => Enqueue(client => client.PlayerEntered(player.ToWire()));

    public Task PlayerLeft(int actor, int masterActor) => Enqueue(client => client.PlayerLeft(actor, masterActor));

    public Task PlayerUpdated(PlayerRecord player) => Enqueue(client => client.PlayerUpdated(player.ToWire()));

    public Task RoomLost() => Session is { } session && session.TryMarkRoomLost(deadNode: null) ? Enqueue(client => client.RoomLost()) : Task.CompletedTask;

    /// <summary>The connection closed: what is still queued is dropped.</summary>
    public void Complete() => _queue.Writer.TryComplete();

    private Task Enqueue(Func<IRealtimeReceiver, Task> write)
    {
        if (!_queue.Writer.TryWrite(write) && Session is { } session && !session.IsClosing)
        {
            _tooSlow($"did not read its room's messages ({_queue.Reader.Count} waiting)");
        }

        return Task.CompletedTask;
    }

    private async Task WriteLoopAsync()
    {
        await foreach (var write in _queue.Reader.ReadAllAsync())
        {
            Interlocked.Exchange(ref _writeStarted, _time.GetTimestamp());
            try
            {
                await write(_client);
            }
            catch (Exception)
            {
                // The connection is going; its close handler takes it out of its room.
            }
            finally
            {
                Interlocked.Exchange(ref _writeStarted, 0);
            }
        }
    }
}
