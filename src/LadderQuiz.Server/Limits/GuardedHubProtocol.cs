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
        if (_current.Guard is { IsClosing: true })
        {
            // A connection being closed is answered nothing: skip its frames unread, at the cost of a length.
            return TrySkipFrame(ref input, out message);
        }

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

    /// <summary>Drops one length-prefixed frame (the prefix is a base-128 varint of at most 5 bytes), read as a ping.</summary>
    private static bool TrySkipFrame(ref ReadOnlySequence<byte> input, [NotNullWhen(true)] out HubMessage? message)
    {
        message = null;
        var reader = new SequenceReader<byte>(input);
        ulong length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28 || !reader.TryRead(out var part))
            {
                // Not a whole prefix yet (or a broken one, which the next full read would refuse anyway).
                if (shift > 28)
                {
                    input = input.Slice(input.End);
                    message = PingMessage.Instance;
                    return true;
                }

                return false;
            }

            length |= (ulong)(part & 0x7F) << shift;
            if ((part & 0x80) == 0)
            {
                break;
            }
        }

        if ((ulong)reader.Remaining < length)
        {
            return false;
        }

        reader.Advance((long)length);
        input = input.Slice(reader.Position);
        message = PingMessage.Instance;
        return true;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => _inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => _inner.GetMessageBytes(message);

    public bool IsVersionSupported(int version) => _inner.IsVersionSupported(version);
}
