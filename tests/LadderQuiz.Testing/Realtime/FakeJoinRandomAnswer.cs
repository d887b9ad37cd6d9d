using LadderQuiz.Realtime;
using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Testing.Realtime;

/// <summary>How the fake service answers the next join-random.</summary>
public sealed class FakeJoinRandomAnswer
{
    private FakeJoinRandomAnswer(bool hold, short code, string message, string? roomName, string? creatorNick, RealtimeTable? creatorProperties)
    {
        IsHeld = hold;
        Code = code;
        Message = message;
        RoomName = roomName;
        CreatorNick = creatorNick;
        CreatorProperties = creatorProperties;
    }

    /// <summary>No open room: the callback a lone searcher gets (the default).</summary>
    public static FakeJoinRandomAnswer NoMatch { get; } = new(false, ErrorCodes.NoMatchFound, "no open room with a free place", null, null, null);

    /// <summary>No answer until the test calls <see cref="FakeRealtimeClient.AnswerJoinRandom"/>.</summary>
    public static FakeJoinRandomAnswer Hold { get; } = new(true, 0, "", null, null, null);

    public bool IsHeld { get; }

    public short Code { get; }

    public string Message { get; }

    public string? RoomName { get; }

    public string? CreatorNick { get; }

    public RealtimeTable? CreatorProperties { get; }

    public bool Joins => RoomName is not null;

    public static FakeJoinRandomAnswer Fail(short code, string message) => new(false, code, message, null, null, null);

    /// <summary>Joins a room whose creator (actor 1, master) is waiting: the opponent the test then plays.</summary>
    public static FakeJoinRandomAnswer JoinCreator(string creatorNick, RealtimeTable? creatorProperties = null, string roomName = "Room1") =>
        new(false, ErrorCodes.Ok, "", roomName, creatorNick, creatorProperties ?? new RealtimeTable());
}
