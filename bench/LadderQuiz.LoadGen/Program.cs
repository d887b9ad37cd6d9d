/*
 * Drives load against one or more real-time server nodes and prints what it measured. The options
 * pick a mode, and the matching local function runs from start to finish and gives the process its
 * exit code. Each of the four load modes opens its hub connections, prints READY, works for the
 * set duration, writes its results through Figure and disposes the connections. The modes share
 * only the parsed options and the checked source address; counters, clocks and gates are local to
 * each run and captured by its callbacks, hence the Interlocked and Volatile access.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using LadderQuiz.LoadGen;
using LadderQuiz.Realtime.Contracts;
using Microsoft.AspNetCore.SignalR.Client;

// A load generator for the real-time server, on loopback only. Every mode ends by itself after --duration.
var options = LoadOptions.Parse(args);
// An absent or empty --source gives null, which skips the loopback check below and is passed to
// Connections.Create as it is.
var source = options.Text("source", "") is { Length: > 0 } address ? IPAddress.Parse(address) : null;
if (source is not null && !IPAddress.IsLoopback(source))
{
    Console.Error.WriteLine("only loopback source addresses are allowed");
    return 2;
}

return options.Mode switch
{
    "hold" => await HoldAsync(),
    "relay" => await RelayAsync(),
    "match" => await MatchAsync(),
    "flood" => await FloodAsync(),
    _ => Usage(),
};

// Reached for any mode the switch doesn't know. It returns 2, as the refused source address does,
// so a caller can tell a bad command line from a finished run, which returns 0.
int Usage()
{
    Console.WriteLine("""
        LadderQuiz.LoadGen hold  --server URL --connections N [--source 127.0.0.x] --duration S
        LadderQuiz.LoadGen relay --server URL[,URL2] --rooms R --rate EVENTS_PER_S_PER_PLAYER (0 = flat out) --warmup S --duration S
        LadderQuiz.LoadGen match --server URL[,URL2] --clients N --duration S
        LadderQuiz.LoadGen flood --server URL --flooders N --duration S   (bad frames flat out, a control duel beside them)
        """);
    return 2;
}

// Opens connections and keeps them open: how many one node holds.
async Task<int> HoldAsync()
{
    var count = options.Int("connections", 10_000);
    var duration = TimeSpan.FromSeconds(options.Double("duration", 30));
    // Each task writes only its own slot. A slot stays null when Connections.Create throws, which
    // is why the count and the disposal at the end allow for null.
    var connections = new HubConnection[count];
    var opened = 0;
    var failed = 0;
    var clock = Stopwatch.StartNew();
    // Limits how many connections are being opened at the same time, not how many are open: a
    // permit is given back as soon as the start has succeeded or failed.
    using var gate = new SemaphoreSlim(options.Int("parallel", 256));
    await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            // Spreads connections over the servers in turn: with two servers, even numbers go to
            // the first and odd ones to the second.
            connections[i] = Connections.Create(options.Servers[i % options.Servers.Length], source);
            var hello = await Connections.StartAsync(connections[i], "hold");
            if (hello.Code == ErrorCodes.Ok)
            {
                Interlocked.Increment(ref opened);
            }
            else
            {
                Interlocked.Increment(ref failed);
            }
        }
        catch (Exception exception)
        {
            // Increment returns the new value, so at most one task sees 1 and thousands of equal
            // failures can't fill the error output.
            if (Interlocked.Increment(ref failed) == 1)
            {
                Console.Error.WriteLine("first failure: " + exception);
            }
        }
        finally
        {
            gate.Release();
        }
    }));
    Figure("hold.opened", opened);
    Figure("hold.failed", failed);
    Figure("hold.open_seconds", clock.Elapsed.TotalSeconds);
    Console.WriteLine("READY");
    await Task.Delay(duration);
    // Judged by connection state after the wait, not by the hello code, so drops during the hold
    // show here.
    var stillOpen = connections.Count(connection => connection?.State == HubConnectionState.Connected);
    Figure("hold.still_open", stillOpen);
    await Task.WhenAll(connections.Where(connection => connection is not null).Select(connection => connection.DisposeAsync().AsTask()));
    return 0;
}

// Rooms of two exchanging events: relayed events per second and end-to-end latency.
async Task<int> RelayAsync()
{
    var rooms = options.Int("rooms", 1000);
    var rate = options.Double("rate", 1);
    var warmup = TimeSpan.FromSeconds(options.Double("warmup", 5));
    var duration = TimeSpan.FromSeconds(options.Double("duration", 20));
    var version = "relay" + Environment.ProcessId;
    var start = Stopwatch.GetTimestamp();
    var endToEnd = new Histogram();
    long received = 0;
    long sent = 0;
    var measuring = false;

    // Microseconds since the run began, as an int because that is what WireTable.Integers carries.
    // At a frequency of 1,000,000,000, 2,500,000 ticks give 2500. The int range lasts about 2147
    // seconds. Both ends of a room live in this process, so a stamp can be subtracted from a later
    // reading without matching clocks.
    int NowMicros() => (int)((Stopwatch.GetTimestamp() - start) * 1_000_000 / Stopwatch.Frequency);

    // Flat out is closed-loop: each player keeps --window events in flight and sends the next when the
    // other player of its room has one; an open loop would only measure how fast queues grow.
    var window = options.Int("window", 1);
    // One semaphore per player, creators at 0 to rooms - 1 and joiners from rooms on, the same
    // order as the players array below. Used only when the rate is 0 or less; a permit is room for
    // one more event in flight.
    var inFlight = new SemaphoreSlim[rooms * 2];
    for (var i = 0; i < inFlight.Length; i++)
    {
        inFlight[i] = new SemaphoreSlim(window, window);
    }

    // Builds a connection whose event handler gives a permit back to the player at otherIndex. The
    // handler is attached before the connection starts, so no early event is missed.
    HubConnection Player(string server, int otherIndex)
    {
        var connection = Connections.Create(server, source);
        connection.On<byte, WireTable?, int>(nameof(IRealtimeReceiver.Event), (_, payload, _) =>
        {
            // Stands outside the measuring check because permits must also flow during warm-up;
            // otherwise each sender would stall once its window was used up.
            if (rate <= 0)
            {
                inFlight[otherIndex].Release();
            }

            // The flag is looked at on arrival: an event sent just before the window opens can
            // count as received though not as sent, and one still under way when it closes is left
            // out.
            if (Volatile.Read(ref measuring) && payload?.Integers is { } integers && integers.TryGetValue("t", out var sent))
            {
                endToEnd.Record(NowMicros() - sent);
                Interlocked.Increment(ref received);
            }
        });
        return connection;
    }

    // Player i's partner is i + rooms (creators first, then joiners).
    var creators = Enumerable.Range(0, rooms).Select(i => Player(options.Servers[0], i + rooms)).ToArray();
    // Joiners use the last server and creators the first. With one URL they are the same node;
    // with two, a room's players sit on different nodes and events have to cross between them.
    var joiners = Enumerable.Range(0, rooms).Select(i => Player(options.Servers[^1], i)).ToArray();
    using var gate = new SemaphoreSlim(options.Int("parallel", 256));
    var setupFailures = 0;
    // Runs one setup step under the shared gate and turns a failure into a count, so one refused
    // connection doesn't fault the WhenAll around it.
    async Task Limited(Func<Task> work)
    {
        await gate.WaitAsync();
        try
        {
            await work();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // A connection the node refused or dropped while setting up: counted, the run goes on without it.
            Interlocked.Increment(ref setupFailures);
        }
        finally
        {
            gate.Release();
        }
    }

    var setup = Stopwatch.StartNew();
    // The three setup phases must stay in this order, each awaited in full: a room can be created
    // only on a started connection, and JoinRandom needs rooms that already exist.
    await Task.WhenAll(creators.Concat(joiners).Select(connection => Limited(() => Connections.StartAsync(connection, version))));
    await Task.WhenAll(creators.Select((connection, i) => Limited(() =>
        connection.InvokeAsync<RoomReply>(HubMethods.CreateRoom, new CreateRoomRequest { Name = "r" + i, MaxPlayers = 2 }))));
    var paired = 0;
    await Task.WhenAll(joiners.Select(connection => Limited(async () =>
    {
        var reply = await connection.InvokeAsync<RoomReply>(HubMethods.JoinRandom, new PlayerProfile { NickName = "j" });
        if (reply.Code == ErrorCodes.Ok)
        {
            Interlocked.Increment(ref paired);
        }
    })));
    Figure("relay.rooms_paired", paired);
    Figure("relay.setup_failures", setupFailures);
    Figure("relay.setup_seconds", setup.Elapsed.TotalSeconds);
    Console.WriteLine("READY");

    // The timer starts here, so setup time doesn't eat into the warm-up or the measured stretch.
    using var stop = new CancellationTokenSource(warmup + duration);
    var players = creators.Concat(joiners).ToArray();
    // Select is lazy; the ToArray at the end is what starts the senders, and they run while the
    // code below waits and measures.
    var senders = players.Select(async (connection, index) =>
    {
        // Spread the first sends over one interval, so the load is even.
        var interval = rate > 0 ? TimeSpan.FromSeconds(1 / rate) : TimeSpan.Zero;
        // One table per player, reused for each event. Only this loop writes to it, and the send
        // is awaited before the next stamp goes in.
        var payload = new WireTable { Integers = new Dictionary<string, int> { ["t"] = 0, ["answer"] = 2, ["score"] = 11 } };
        try
        {
            if (rate > 0)
            {
                // With 2000 players at rate 1, the interval is one second and player 500 starts
                // after 0.25 s.
                await Task.Delay(TimeSpan.FromTicks(interval.Ticks * index / players.Length), stop.Token);
            }

            var next = Stopwatch.GetTimestamp();
            while (!stop.IsCancellationRequested)
            {
                if (rate <= 0)
                {
                    await inFlight[index].WaitAsync(stop.Token);
                }

                // Stamped after the permit is obtained, so time spent waiting for the window isn't
                // counted as latency.
                payload.Integers["t"] = NowMicros();
                await connection.SendAsync(HubMethods.RaiseEvent, (byte)2, payload, stop.Token);
                if (Volatile.Read(ref measuring))
                {
                    Interlocked.Increment(ref sent);
                }
                if (rate > 0)
                {
                    // The due time moves on from the last due time, not from now, so delays don't
                    // lower the rate. At 10 events/s, if a send takes 130 ms, the next was due at
                    // 100 ms: the wait is -30 ms, it goes out at once, and the one after is due at
                    // 200 ms.
                    next += (long)(interval.TotalSeconds * Stopwatch.Frequency);
                    var wait = TimeSpan.FromSeconds((double)(next - Stopwatch.GetTimestamp()) / Stopwatch.Frequency);
                    if (wait > TimeSpan.Zero)
                    {
                        await Task.Delay(wait, stop.Token);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Run over.
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine("sender stopped: " + exception.Message);
        }
    }).ToArray();

    // One window for both sides: the node's counters are read as it opens and as it closes, and what this
    // generator offered and had delivered is counted over the same stretch.
    var metrics = new MetricsReader(options.Text("metrics", options.Servers[0]));
    await Task.Delay(warmup);
    // The reset comes before the first read, so that read is a baseline taken from the counters as
    // the reset left them.
    if (options.Flag("reset"))
    {
        await metrics.ResetAsync();
    }

    var before = await metrics.ReadAsync();
    Volatile.Write(ref measuring, true);
    var measured = Stopwatch.StartNew();
    await Task.Delay(duration);
    Volatile.Write(ref measuring, false);
    var seconds = measured.Elapsed.TotalSeconds;
    var after = await metrics.ReadAsync();
    // Senders must be finished before the connections are disposed. Their own catch blocks keep a
    // stopped sender from throwing here.
    await Task.WhenAll(senders);

    // Timed between the returns of the two reads, which is slightly different from the local
    // window, so server counters are divided by this and local ones by seconds.
    var serverSeconds = (after.At - before.At).TotalSeconds;
    Figure("relay.window_seconds", seconds);
    Figure("relay.offered_per_second", Interlocked.Read(ref sent) / seconds);
    Figure("relay.delivered_per_second", Interlocked.Read(ref received) / seconds);
    Figure("server.window_seconds", serverSeconds);
    Figure("server.received_per_second", (after.Long("eventsReceived") - before.Long("eventsReceived")) / serverSeconds);
    Figure("server.delivered_per_second", (after.Long("eventsDelivered") - before.Long("eventsDelivered")) / serverSeconds);
    Figure("server.cores", (after.Double("cpuSeconds") - before.Double("cpuSeconds")) / serverSeconds);
    Figure("server.gc_pause_ms", after.Double("runtime", "gcPauseMillis") - before.Double("runtime", "gcPauseMillis"));
    Figure("server.gen2_collections", after.Long("runtime", "gen2Collections") - before.Long("runtime", "gen2Collections"));
    Figure("server.refused", after.Long("refused") - before.Long("refused"));
    if (options.Flag("reset"))
    {
        // The latency histograms were reset as the window opened, so they hold this window only.
        Figure("server.relay_p50_us", after.Double("relay", "p50"));
        Figure("server.relay_p99_us", after.Double("relay", "p99"));
        Figure("server.relay_p999_us", after.Double("relay", "p999"));
        Figure("server.hub_to_room_p99_us", after.Double("hubToRoom", "p99"));
    }

    Figure("relay.e2e_p50_ms", endToEnd.PercentileMillis(0.5));
    Figure("relay.e2e_p99_ms", endToEnd.PercentileMillis(0.99));
    Figure("relay.e2e_samples", endToEnd.Count);
    await Task.WhenAll(players.Select(connection => connection.DisposeAsync().AsTask()));
    return 0;
}

// Clients that search, pair, leave and search again: matched pairs per second.
async Task<int> MatchAsync()
{
    var clients = options.Int("clients", 2000);
    var duration = TimeSpan.FromSeconds(options.Double("duration", 20));
    var version = "match" + Environment.ProcessId;
    long pairs = 0;
    long rooms = 0;
    var connections = Enumerable.Range(0, clients).Select(i => Connections.Create(options.Servers[i % options.Servers.Length], source)).ToArray();
    // A one-element array per client serves as a replaceable slot: the handler is registered once
    // but finds whichever completion source the client's loop put there last. The slot is null
    // until the client first creates a room.
    var entered = connections.Select(_ => new TaskCompletionSource[1]).ToArray();
    for (var i = 0; i < clients; i++)
    {
        // A local copy for the handler to capture; the loop variable i is shared by all iterations
        // and would have moved on by the time an event arrives.
        var slot = entered[i];
        connections[i].On<WirePlayer>(nameof(IRealtimeReceiver.PlayerEntered), _ => slot[0]?.TrySetResult());
    }

    using var gate = new SemaphoreSlim(256);
    await Task.WhenAll(connections.Select(async connection =>
    {
        await gate.WaitAsync();
        try
        {
            await Connections.StartAsync(connection, version);
        }
        finally
        {
            gate.Release();
        }
    }));
    Console.WriteLine("READY");

    using var stop = new CancellationTokenSource(duration);
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(connections.Select(async (connection, i) =>
    {
        var serial = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var join = await connection.InvokeAsync<RoomReply>(HubMethods.JoinRandom, new PlayerProfile { NickName = "m" }, stop.Token);
                if (join.Code == ErrorCodes.Ok)
                {
                    // Only the joining side counts, so a pair adds one, not two.
                    Interlocked.Increment(ref pairs);
                }
                else
                {
                    // Put in place before CreateRoom is called, since a partner may enter before
                    // the reply is back. Asynchronous continuations keep this client's loop from
                    // resuming inside the event handler.
                    entered[i][0] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    var created = await connection.InvokeAsync<RoomReply>(HubMethods.CreateRoom, new CreateRoomRequest { Name = $"m{i}-{serial++}", MaxPlayers = 2 }, stop.Token);
                    if (created.Code == ErrorCodes.Ok)
                    {
                        Interlocked.Increment(ref rooms);
                        // The empty continuation swallows both the two-second timeout and the
                        // cancellation. After a timeout the client leaves and searches again;
                        // after a cancellation the LeaveRoom call below throws on the same token
                        // and ends the loop.
                        await entered[i][0].Task.WaitAsync(TimeSpan.FromSeconds(2), stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
                    }
                }

                await connection.InvokeAsync<LeaveReply>(HubMethods.LeaveRoom, true, stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
            // Run over.
        }
    }));
    var seconds = clock.Elapsed.TotalSeconds;
    Figure("match.pairs_per_second", Interlocked.Read(ref pairs) / seconds);
    Figure("match.rooms_created_per_second", Interlocked.Read(ref rooms) / seconds);
    await Task.WhenAll(connections.Select(connection => connection.DisposeAsync().AsTask()));
    return 0;
}

// Flooders send frames that never reach a hub method (unknown methods, wrong-typed arguments, pings) as
// fast as they can, reconnecting whenever the node closes them; a control duel beside them sends 10
// events/s each way and times them end to end.
async Task<int> FloodAsync()
{
    var flooders = options.Int("flooders", 40);
    var duration = TimeSpan.FromSeconds(options.Double("duration", 20));
    var version = "flood" + Environment.ProcessId;
    var server = options.Servers[0];
    long frames = 0;
    long closed = 0;
    var control = new Histogram();
    var start = Stopwatch.GetTimestamp();
    int NowMicros() => (int)((Stopwatch.GetTimestamp() - start) * 1_000_000 / Stopwatch.Frequency);

    var a = Connections.Create(server, source);
    var b = Connections.Create(server, source);
    long controlReceived = 0;
    foreach (var player in new[] { a, b })
    {
        player.On<byte, WireTable?, int>(nameof(IRealtimeReceiver.Event), (_, payload, _) =>
        {
            if (payload?.Integers is { } integers && integers.TryGetValue("t", out var sent))
            {
                control.Record(NowMicros() - sent);
                Interlocked.Increment(ref controlReceived);
            }
        });
    }

    // The control pair is connected and in its room before the first flooder starts, so the flood
    // can't disturb its setup.
    await Connections.StartAsync(a, version);
    await Connections.StartAsync(b, version);
    await a.InvokeAsync<RoomReply>(HubMethods.CreateRoom, new CreateRoomRequest { Name = "control", MaxPlayers = 2 });
    await b.InvokeAsync<RoomReply>(HubMethods.JoinRandom, new PlayerProfile { NickName = "control" });
    Console.WriteLine("READY");

    using var stop = new CancellationTokenSource(duration);
    var controlLoop = Task.Run(async () =>
    {
        try
        {
            // With --no-control the loop ends at once and no control event is sent.
            while (!stop.IsCancellationRequested && !options.Flag("no-control"))
            {
                foreach (var player in new[] { a, b })
                {
                    await player.SendAsync(HubMethods.RaiseEvent, (byte)5, new WireTable { Integers = new() { ["t"] = NowMicros() } }, stop.Token);
                }

                await Task.Delay(100, stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    });

    var floods = Enumerable.Range(0, flooders).Select(i => Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            // A new connection for each round, as the finally block disposes the old one.
            var connection = Connections.Create(server, source);
            try
            {
                await Connections.StartAsync(connection, version);
                for (var n = 0; !stop.IsCancellationRequested && connection.State == HubConnectionState.Connected; n++)
                {
                    // Cycles through an unknown method, a RaiseEvent with a string where the code
                    // belongs, and a plain LeaveRoom call. SendAsync doesn't wait for an answer
                    // from the hub, so round trips don't slow the loop.
                    var send = (n % 3) switch
                    {
                        0 => connection.SendAsync("NoSuchMethod", n, stop.Token),
                        1 => connection.SendAsync(HubMethods.RaiseEvent, "not a code", n, stop.Token),
                        _ => connection.SendAsync(HubMethods.LeaveRoom, false, stop.Token),
                    };
                    await send;
                    Interlocked.Increment(ref frames);
                }
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                // Closed by the node (that is the point) or refused; connect again.
            }
            finally
            {
                // Counts each finished round, including failed starts and the last round when time
                // runs out: 40 flooders that are never cut off give 40.
                Interlocked.Increment(ref closed);
                await connection.DisposeAsync();
            }
        }
    })).ToArray();

    var clock = Stopwatch.StartNew();
    await Task.WhenAll(floods.Append(controlLoop));
    var seconds = clock.Elapsed.TotalSeconds;
    Figure("flood.frames_per_second", Interlocked.Read(ref frames) / seconds);
    Figure("flood.connections_closed", Interlocked.Read(ref closed));
    Figure("flood.control_events", Interlocked.Read(ref controlReceived));
    // Two players at ten events a second: 400 for 20 seconds. The 100 ms pause comes on top of the
    // sending time, so the real count tends to be a little lower.
    Figure("flood.control_expected", 2 * 10 * seconds);
    Figure("flood.control_e2e_p50_ms", control.PercentileMillis(0.5));
    Figure("flood.control_e2e_p99_ms", control.PercentileMillis(0.99));
    await a.DisposeAsync();
    await b.DisposeAsync();
    return 0;
}

// One result per line, with at most three decimals and a point whatever the machine's culture:
// 1234.5 stays 1234.5 and 0.0004 prints as 0.
static void Figure(string name, double value) =>
    Console.WriteLine($"figure {name} {value.ToString("0.###", CultureInfo.InvariantCulture)}");
