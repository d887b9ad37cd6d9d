namespace LadderQuiz.Realtime.Contracts;

/// <summary>Failure codes of the service's replies and refusals.</summary>
public static class ErrorCodes
{
    public const short Ok = 0;

    /// <summary>Join random: no open visible room with a free place in this region and version.</summary>
    public const short NoMatchFound = 1;

    /// <summary>Create: a room of that name already exists in this region and version.</summary>
    public const short RoomNameTaken = 2;

    public const short RoomFull = 3;
    public const short RoomClosed = 4;

    /// <summary>An argument broke the service's limits (lengths, sizes, codes).</summary>
    public const short InvalidArgument = 5;

    /// <summary>The connection has not said hello, or is not where the request needs it to be.</summary>
    public const short NotReady = 6;

    public const short NotInRoom = 7;
    public const short AlreadyInRoom = 8;

    /// <summary>The per-connection rate limit refused the call.</summary>
    public const short RateLimited = 9;

    /// <summary>The connection is being closed for repeated abuse.</summary>
    public const short Abuse = 10;

    public const short ServerError = 11;

    /// <summary>The sign-in token was not accepted.</summary>
    public const short SignInRefused = 12;

    /// <summary>The node is shutting down.</summary>
    public const short ServerShutdown = 13;

    /// <summary>Nothing was heard from the connection in time: no hello after the socket opened, or silence after it.</summary>
    public const short TimedOut = 14;

    /// <summary>Hello: the application version is below the lowest the service accepts. The game asks the player to update.</summary>
    public const short UpdateRequired = 15;

    /// <summary>A nick name or string value holds control, bidirectional-override or zero-width characters.</summary>
    public const short InvalidCharacters = 16;

    /// <summary>The connection did not read what the room sent it fast enough and was dropped.</summary>
    public const short TooSlow = 17;
}
