using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Testing.Realtime;

/// <summary>How the fake service answers the next create.</summary>
public sealed class FakeCreateAnswer
{
    private FakeCreateAnswer(bool hold, short code, string message)
    {
        IsHeld = hold;
        Code = code;
        Message = message;
    }

    /// <summary>The room is created and this client waits in it alone (the default).</summary>
    public static FakeCreateAnswer Succeed { get; } = new(false, ErrorCodes.Ok, "");

    /// <summary>The name is taken.</summary>
    public static FakeCreateAnswer NameTaken { get; } = new(false, ErrorCodes.RoomNameTaken, "a room of that name already exists");

    /// <summary>No answer until the test calls <see cref="FakeRealtimeClient.AnswerCreate"/>.</summary>
    public static FakeCreateAnswer Hold { get; } = new(true, 0, "");

    public bool IsHeld { get; }

    public short Code { get; }

    public string Message { get; }

    public static FakeCreateAnswer Fail(short code, string message) => new(false, code, message);
}
