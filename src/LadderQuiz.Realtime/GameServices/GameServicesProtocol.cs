namespace LadderQuiz.Realtime.GameServices;

/// <summary>Addresses and rules of the game-services HTTP interface, shared by the server and the game.</summary>
public static class GameServicesProtocol
{
    public const string SignInPath = "/api/accounts/sign-in";
    public const string ProfilePath = "/api/accounts/me";

    /// <summary>Followed by the board id and "/scores" (POST), "/me", "/top" or "/around-me" (GET).</summary>
    public const string LeaderboardsPath = "/api/leaderboards";

    /// <summary>GET lists the player's achievements; followed by the id and "/unlock" or "/increment" (POST).</summary>
    public const string AchievementsPath = "/api/achievements";

    /// <summary>Followed by the account id, optionally "=s" and a size in pixels.</summary>
    public const string AvatarsPath = "/avatars";

    /// <summary>Followed by the form name and "/formResponse"; URL-encoded bodies.</summary>
    public const string FormsPath = "/forms";

    public const string FeedbackForm = "feedback";
    public const string BugReportForm = "bug-report";
    public const string QuestionForm = "question";
    public const string FormResponse = "formResponse";

    /// <summary>Bytes of the device credential the client makes on its first sign-in.</summary>
    public const int CredentialBytes = 32;

    /// <summary>Size of the top page and the most rows any page holds.</summary>
    public const int TopRows = 100;

    /// <summary>Rows above and below the player on the around-me page.</summary>
    public const int AroundRows = 10;

    /// <summary>The address of one form's endpoint under <paramref name="server"/>.</summary>
    public static string FormAddress(Uri server, string form) => new Uri(server, $"{FormsPath}/{form}/{FormResponse}").ToString();
}
