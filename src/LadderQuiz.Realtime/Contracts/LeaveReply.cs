/*
 * Reports a leave's outcome as an ErrorCodes value with a message.
 */
using MessagePack;

namespace LadderQuiz.Realtime.Contracts;

[MessagePackObject]
public sealed class LeaveReply
{
    [Key(0)]
    public short Code { get; set; }

    [Key(1)]
    public string Message { get; set; } = "";
}
