using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using LadderQuiz.Realtime.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>
/// A hub connection written from the wire description alone: a WebSocket, the handshake, MessagePack frames.
/// It sends whatever a test tells it to, well-formed or not, and records everything the node sends back.
/// </summary>
public sealed class RawHubSocket : IAsyncDisposable
{
    private static readonly MessagePackHubProtocol Protocol = new(Options.Create(new MessagePackHubProtocolOptions()));
    private readonly ClientWebSocket _socket;
    private readonly Binder _binder = new();
    private readonly ConcurrentQueue<HubMessage> _received = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private readonly ManualResetEventSlim _reading = new(initialState: true);
    private int _nextId;

    private RawHubSocket(ClientWebSocket socket)
    {
        _socket = socket;
    }

    public IReadOnlyCollection<HubMessage> Received => _received;

    public bool IsClosed => _closed.Task.IsCompleted;

    /// <summary>Stops reading the socket, as a client that hangs would: what the node sends piles up.</summary>
    public void PauseReading() => _reading.Reset();

    public void ResumeReading() => _reading.Set();

    /// <summary>Opens the socket and completes the handshake; <paramref name="protocol"/> other than MessagePack is for refusal tests.</summary>
    public static async Task<RawHubSocket> ConnectAsync(Uri server, string protocol = "messagepack", string? origin = null, int? receiveBufferBytes = null)
    {
        var socket = new ClientWebSocket();
        if (origin is not null)
        {
            socket.Options.SetRequestHeader("Origin", origin);
        }

        var address = new UriBuilder(new Uri(server, RealtimeProtocol.HubPath)) { Scheme = "ws" }.Uri;
        using var timeout = new CancellationTokenSource(Pump.DefaultTimeout);
        if (receiveBufferBytes is { } bytes)
        {
            // A small receive window, so a socket that stops reading pushes back on the node at once.
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancellationToken) =>
                {
                    var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = bytes };
                    await tcp.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(tcp, ownsSocket: true);
                },
            };
            await socket.ConnectAsync(address, new HttpMessageInvoker(handler), timeout.Token);
        }
        else
        {
            await socket.ConnectAsync(address, timeout.Token);
        }
        var raw = new RawHubSocket(socket);
        await socket.SendAsync(Encoding.UTF8.GetBytes($"{{\"protocol\":\"{protocol}\",\"version\":1}}\u001e"), WebSocketMessageType.Binary, true, timeout.Token);
        var handshake = await raw.ReceiveFrameAsync(timeout.Token);
        raw.HandshakeReply = handshake is null ? null : Encoding.UTF8.GetString(handshake).TrimEnd('\u001e');
        _ = raw.ReadLoopAsync();
        return raw;
    }

    /// <summary>The node's answer to the handshake: "{}" when accepted, an error object when not, null when it closed.</summary>
    public string? HandshakeReply { get; private set; }

    /// <summary>Says hello and waits for the reply.</summary>
    public async Task<HelloReply> HelloAsync(string appVersion)
    {
        var id = await InvokeAsync<HelloReply>(HubMethods.Hello, new HelloRequest { AppVersion = appVersion });
        return (HelloReply)(await CompletionAsync(id)).Result!;
    }

    /// <summary>Sends an invocation that expects a result of type <typeparamref name="TResult"/>; returns its id.</summary>
    public async Task<string> InvokeAsync<TResult>(string target, params object?[] arguments)
    {
        var id = Interlocked.Increment(ref _nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _binder.Expect(id, typeof(TResult));
        await SendAsync(new InvocationMessage(id, target, arguments));
        return id;
    }

    public Task SendOneWayAsync(string target, params object?[] arguments) => SendAsync(new InvocationMessage(target, arguments));

    public Task PingAsync() => SendAsync(PingMessage.Instance);

    /// <summary>Writes many frames in one socket message, as a flooding client would.</summary>
    public async Task SendBatchAsync(IEnumerable<HubMessage> messages)
    {
        var buffer = new ArrayBufferWriter<byte>();
        foreach (var message in messages)
        {
            Protocol.WriteMessage(message, buffer);
        }

        await SendBytesAsync(buffer.WrittenMemory);
    }

    /// <summary>Sends one frame of the given MessagePack body, length prefix added: for bytes no encoder would write.</summary>
    public async Task SendFrameAsync(ReadOnlyMemory<byte> body)
    {
        var frame = new ArrayBufferWriter<byte>();
        var length = (uint)body.Length;
        do
        {
            var part = (byte)(length & 0x7F);
            length >>= 7;
            frame.Write(new[] { length > 0 ? (byte)(part | 0x80) : part });
        }
        while (length > 0);
        frame.Write(body.Span);
        await SendBytesAsync(frame.WrittenMemory);
    }

    /// <summary>Reserves an invocation id whose completion carries a <typeparamref name="TResult"/>, for hand-written frames.</summary>
    public string NextId<TResult>()
    {
        var id = Interlocked.Increment(ref _nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _binder.Expect(id, typeof(TResult));
        return id;
    }

    public async Task SendAsync(HubMessage message)
    {
        var buffer = new ArrayBufferWriter<byte>();
        Protocol.WriteMessage(message, buffer);
        await SendBytesAsync(buffer.WrittenMemory);
    }

    public async Task<CompletionMessage> CompletionAsync(string id) =>
        (CompletionMessage)await WaitForAsync(message => message is CompletionMessage completion && completion.InvocationId == id, "completion " + id);

    /// <summary>Waits, for a bounded time, for a message the node sent; fails the test with what did arrive.</summary>
    public async Task<HubMessage> WaitForAsync(Func<HubMessage, bool> match, string what)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            if (_received.FirstOrDefault(match) is { } found)
            {
                return found;
            }

            if (waited.Elapsed > Pump.DefaultTimeout || (IsClosed && _received.FirstOrDefault(match) is null))
            {
                throw new TimeoutException($"no {what}; heard: {string.Join(", ", _received.Select(Describe))}; closed: {IsClosed}");
            }

            await Task.Delay(5);
        }
    }

    /// <summary>The invocations the node sent of <paramref name="target"/>, e.g. "Refused".</summary>
    public IEnumerable<InvocationMessage> Calls(string target) => _received.OfType<InvocationMessage>().Where(call => call.Target == target);

    public async Task WaitClosedAsync(TimeSpan timeout) => await _closed.Task.WaitAsync(timeout);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _socket.Abort();
        _socket.Dispose();
        await Task.CompletedTask;
    }

    private static string Describe(HubMessage message) => message switch
    {
        InvocationMessage call => $"{call.Target}({string.Join(", ", call.Arguments)})",
        CompletionMessage completion => $"completion {completion.InvocationId} {completion.Error}",
        _ => message.GetType().Name,
    };

    private async Task SendBytesAsync(ReadOnlyMemory<byte> bytes)
    {
        using var timeout = new CancellationTokenSource(Pump.DefaultTimeout);
        await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, timeout.Token);
    }

    private async Task ReadLoopAsync()
    {
        try
        {
            while (await ReceiveFrameAsync(_stop.Token) is { } frame)
            {
                while (!_reading.IsSet && !_stop.IsCancellationRequested)
                {
                    await Task.Delay(20);
                }

                var buffer = new ReadOnlySequence<byte>(frame);
                while (Protocol.TryParseMessage(ref buffer, _binder, out var message))
                {
                    _received.Enqueue(message);
                }
            }
        }
        catch (Exception exception) when (exception is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            _closed.TrySetResult();
        }
    }

    private async Task<byte[]?> ReceiveFrameAsync(CancellationToken cancellationToken)
    {
        var frame = new ArrayBufferWriter<byte>();
        while (true)
        {
            var result = await _socket.ReceiveAsync(frame.GetMemory(4096), cancellationToken);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            frame.Advance(result.Count);
            if (result.EndOfMessage)
            {
                return frame.WrittenSpan.ToArray();
            }
        }
    }

    /// <summary>Knows the receiver's methods and the result type of each invocation sent.</summary>
    private sealed class Binder : IInvocationBinder
    {
        private readonly ConcurrentDictionary<string, Type> _results = new();

        public void Expect(string id, Type result) => _results[id] = result;

        public IReadOnlyList<Type> GetParameterTypes(string methodName) =>
            typeof(IRealtimeReceiver).GetMethod(methodName)?.GetParameters().Select(parameter => parameter.ParameterType).ToArray()
            ?? throw new InvalidOperationException("unknown receiver method " + methodName);

        public Type GetReturnType(string invocationId) => _results.TryGetValue(invocationId, out var type) ? type : typeof(object);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }
}
