/*
 * Drives one hub connection from opening to close and turns what happens on it into messages
 * handed to a callback. Start opens the connection, sends the hello and, once that is accepted,
 * drains the request queue that Enqueue fills. Server calls arrive through handlers registered in
 * the constructor and go straight to the callback. Connect failure, refusal, a server close and
 * Stop all lead to PostClosed, which lets a single closed message through. A link cannot be
 * reused, since its queue stays completed after closing.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading.Channels;
using LadderQuiz.Realtime.Contracts;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace LadderQuiz.Realtime;

/// <summary>
/// One connect attempt and the connection it opens. It runs on the connection's own threads and only ever
/// posts <see cref="InboundMessage"/>s; requests are written one at a time, in the order they were queued.
/// </summary>
internal sealed class RealtimeLink
{
    private readonly HubConnection _connection;
    /// <summary>
    /// SendLoopAsync is the one reader. The queue has no limit, so a write never waits, and
    /// requests queued before the hello is accepted stay here until the loop starts.
    /// </summary>
    private readonly Channel<OutboundRequest> _requests = Channel.CreateUnbounded<OutboundRequest>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

    private readonly Action<InboundMessage> _post;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stop = new();
    private readonly int _epoch;
    private int _closedPosted;
    /// <summary>
    /// Volatile because Stop may set it on one thread while RunAsync's exception filter and
    /// OnClosed read it on others.
    /// </summary>
    private volatile bool _stopRequested;

    public RealtimeLink(RealtimeSettings settings, int epoch, Action<InboundMessage> post, TimeProvider time)
    {
        _epoch = epoch;
        _post = post;
        _time = time;
        var hubUrl = new Uri(new Uri(settings.ServerAddress.TrimEnd('/') + "/"), RealtimeProtocol.HubPath.TrimStart('/'));
        // Skipping negotiation works only with the WebSockets transport, so these two settings
        // belong together.
        _connection = new HubConnectionBuilder()
            .WithUrl(hubUrl, HttpTransportType.WebSockets, options => options.SkipNegotiation = true)
            .AddMessagePackProtocol()
            .Build();
        _connection.KeepAliveInterval = settings.KeepAliveInterval;
        _connection.ServerTimeout = settings.ServerTimeout;
        _connection.Closed += OnClosed;
        // Handlers are in place before StartAsync runs, so a call the server makes right after
        // connecting finds its receiver.
        RegisterHandlers();
    }

    /// <summary>
    /// The task is discarded, so nobody sees its exceptions; RunAsync has to report connect
    /// failures as closed messages itself.
    /// </summary>
    public void Start(HelloRequest hello, TimeSpan connectTimeout) => _ = RunAsync(hello, connectTimeout);

    /// <summary>
    /// Once Stop or OnClosed has completed the queue, TryWrite returns false and the request is
    /// dropped.
    /// </summary>
    public void Enqueue(OutboundRequest request) => _requests.Writer.TryWrite(request);

    /// <summary>Closes the connection; the closed message it posts carries <see cref="DisconnectCause.ClientDisconnect"/>.</summary>
    public void Stop()
    {
        if (_stopRequested)
        {
            return;
        }

        // The flag goes up before the cancel, because cancelling wakes RunAsync, whose first catch
        // reads it.
        _stopRequested = true;
        _requests.Writer.TryComplete();
        _stop.Cancel();
        _ = StopConnectionAsync();
    }

    private async Task StopConnectionAsync()
    {
        try
        {
            await _connection.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The connection is going away either way.
        }

        // Covers a connection that never got far enough to raise Closed; after an earlier closed
        // message this does nothing.
        PostClosed(DisconnectCause.ClientDisconnect);
    }

    private async Task RunAsync(HelloRequest hello, TimeSpan connectTimeout)
    {
        // One time limit spans both opening the connection and waiting for the hello reply: with
        // 10 seconds, an opening that takes 7 leaves 3 for the reply.
        using var timeout = new CancellationTokenSource(connectTimeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _stop.Token);
        try
        {
            await _connection.StartAsync(linked.Token).ConfigureAwait(false);
            var reply = await _connection.InvokeAsync<HelloReply>(HubMethods.Hello, hello, linked.Token).ConfigureAwait(false);
            if (reply.Code != ErrorCodes.Ok)
            {
                // Posted before Stop, because Stop leads to a ClientDisconnect post and only the
                // first cause is delivered.
                PostClosed(DisconnectCause.Refused, reply.Message, reply.Code);
                Stop();
                return;
            }

            _post(new InboundMessage(_epoch, InboundKind.Connected) { Hello = reply });
        }
        catch (Exception) when (_stopRequested)
        {
            // This catch has to come first: a cancel by Stop also surfaces as an exception and
            // would otherwise end up as ConnectFailed.
            PostClosed(DisconnectCause.ClientDisconnect);
            return;
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            PostClosed(DisconnectCause.ConnectTimeout);
            Stop();
            return;
        }
        catch (Exception exception)
        {
            // A HubException means the server itself reported an error, so it counts as a refusal;
            // other failures, such as an unreachable host, are failed connects.
            PostClosed(exception is HubException ? DisconnectCause.Refused : DisconnectCause.ConnectFailed, exception.Message);
            Stop();
            return;
        }

        await SendLoopAsync().ConfigureAwait(false);
    }

    private async Task SendLoopAsync()
    {
        try
        {
            // Ends normally once the queue is completed and empty. Awaiting each request keeps the
            // order, so a join has its reply before the next request is written.
            await foreach (var request in _requests.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await SendAsync(request).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // Only a broken connection ends the loop early; its Closed handler reports it.
        }
    }

    /// <summary>
    /// Events and profiles are done once sent, with no result from the server; the room requests
    /// wait for the server's reply and post it.
    /// </summary>
    private async Task SendAsync(OutboundRequest request)
    {
        switch (request.Kind)
        {
            case OutboundKind.RaiseEvent:
                await _connection.SendAsync(HubMethods.RaiseEvent, request.EventCode, request.Payload).ConfigureAwait(false);
                break;
            case OutboundKind.SetProfile:
                await _connection.SendAsync(HubMethods.SetProfile, request.Profile).ConfigureAwait(false);
                break;
            case OutboundKind.JoinRandom:
                await InvokeRoomAsync(HubMethods.JoinRandom, request.Profile).ConfigureAwait(false);
                break;
            case OutboundKind.CreateRoom:
                await InvokeRoomAsync(HubMethods.CreateRoom, request.Create).ConfigureAwait(false);
                break;
            case OutboundKind.LeaveRoom:
                await InvokeLeaveAsync(request.BecomeInactive).ConfigureAwait(false);
                break;
        }
    }

    private async Task InvokeRoomAsync(string method, object? argument)
    {
        RoomReply reply;
        try
        {
            reply = await _connection.InvokeAsync<RoomReply>(method, argument).ConfigureAwait(false);
        }
        catch (HubException exception)
        {
            // A hub error becomes an error reply, so the request still gets its answer and the
            // loop goes on; other exceptions escape to SendLoopAsync and end it.
            reply = new RoomReply { Code = ErrorCodes.ServerError, Message = exception.Message };
        }

        _post(new InboundMessage(_epoch, InboundKind.RoomReply) { Room = reply });
    }

    private async Task InvokeLeaveAsync(bool becomeInactive)
    {
        try
        {
            await _connection.InvokeAsync<LeaveReply>(HubMethods.LeaveRoom, becomeInactive).ConfigureAwait(false);
        }
        catch (HubException)
        {
            // The server no longer holds us in a room: that is where a leave ends anyway.
        }

        _post(new InboundMessage(_epoch, InboundKind.LeftRoom));
    }

    private void RegisterHandlers()
    {
        _connection.On<byte, WireTable?, int>(nameof(IRealtimeReceiver.Event), (code, payload, sender) =>
            _post(new InboundMessage(_epoch, InboundKind.Event) { EventCode = code, Payload = payload, Actor = sender }));
        _connection.On<WirePlayer>(nameof(IRealtimeReceiver.PlayerEntered), player =>
            _post(new InboundMessage(_epoch, InboundKind.PlayerEntered) { Player = player }));
        _connection.On<int, int>(nameof(IRealtimeReceiver.PlayerLeft), (actor, master) =>
            _post(new InboundMessage(_epoch, InboundKind.PlayerLeft) { Actor = actor, MasterActor = master }));
        _connection.On<WirePlayer>(nameof(IRealtimeReceiver.PlayerUpdated), player =>
            _post(new InboundMessage(_epoch, InboundKind.PlayerUpdated) { Player = player }));
        _connection.On(nameof(IRealtimeReceiver.RoomLost), () =>
            _post(new InboundMessage(_epoch, InboundKind.RoomLost)));
        _connection.On<short, string>(nameof(IRealtimeReceiver.Refused), (code, message) =>
            _post(new InboundMessage(_epoch, InboundKind.Refused) { Code = code, Message = message }));
        _connection.On<short, string>(nameof(IRealtimeReceiver.Closing), (code, message) =>
            _post(new InboundMessage(_epoch, InboundKind.Closing) { Code = code, Message = message }));
    }

    private Task OnClosed(Exception? exception)
    {
        // Lets SendLoopAsync finish instead of waiting for requests that can no longer be sent.
        _requests.Writer.TryComplete();
        PostClosed(_stopRequested ? DisconnectCause.ClientDisconnect : CauseOf(exception), exception?.Message ?? "");
        return Task.CompletedTask;
    }

    private void PostClosed(DisconnectCause cause, string message = "", short code = ErrorCodes.Ok)
    {
        // Exchange returns 0 to the first caller only. After a refused hello, the Refused post
        // wins and the ClientDisconnect that follows from Stop gets 1 and is discarded.
        if (Interlocked.Exchange(ref _closedPosted, 1) == 0)
        {
            _post(new InboundMessage(_epoch, InboundKind.Closed) { Cause = cause, Message = message, Code = code });
        }
    }

    /// <summary>
    /// The outermost exception that matches decides; an unmatched one is unwrapped step by step. An
    /// InvalidOperationException around a SocketException gives ConnectionLost, and one with no
    /// inner exception gives Exception.
    /// </summary>
    private static DisconnectCause CauseOf(Exception? exception) => exception switch
    {
        null => DisconnectCause.ServerClosed,
        TimeoutException => DisconnectCause.Timeout,
        HubException => DisconnectCause.ServerClosed,
        WebSocketException or IOException or SocketException or HttpRequestException => DisconnectCause.ConnectionLost,
        _ when exception.InnerException is { } inner => CauseOf(inner),
        _ => DisconnectCause.Exception,
    };
}
