using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Limits;

/// <summary>
/// The hub's only protocol: MessagePack, with every frame shown to the guard of the connection it was read
/// from, so frames that never reach a hub method (unknown methods, arguments that do not bind, pings,
/// stream frames) still count against the connection's budget.
/// </summary>
public sealed class GuardedHubProtocol : IHubProtocol
{
    public const string ProtocolName = "messagepack";

    private readonly MessagePackHubProtocol _inner = new(Options.Create(new MessagePackHubProtocolOptions()));
    private readonly CurrentConnection _current;

    public GuardedHubProtocol(CurrentConnection current)
    {
        _current = current;
    }

    public string Name => _inner.Name;

    public int Version => _inner.Version;

    public TransferFormat TransferFormat => _inner.TransferFormat;

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (!_inner.TryParseMessage(ref input, binder, out message))
        {
            return false;
        }

        if (_current.Guard is { } guard)
        {
            message = guard.Screen(message);
        }

        return true;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => _inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => _inner.GetMessageBytes(message);

    public bool IsVersionSupported(int version) => _inner.IsVersionSupported(version);
}
