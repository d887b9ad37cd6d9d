namespace LadderQuiz.Server.GameServices;

/// <summary>The "GameServices" configuration section: storage, sessions, boards, achievements, forms, the operator page.</summary>
public sealed class GameServicesOptions
{
    public const string SectionName = "GameServices";

    /// <summary>Folder of the SQLite database; the user's data folder when empty.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>When set, PostgreSQL holds the data instead of SQLite.</summary>
    public string PostgresConnectionString { get; set; } = "";

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    public string SingleBoard { get; set; } = "leaderboard_single";

    public string OnlineBoard { get; set; } = "leaderboard_online";

    public string DuelWinsBoard { get; set; } = "leaderboard_duels_win";

    /// <summary>A board that exists and that nothing writes.</summary>
    public string TimeBoard { get; set; } = "leaderboard_time";

    /// <summary>The most a single-player game can add to the total winnings (the top of the ladder).</summary>
    public long MaxSinglePerGame { get; set; } = 1_000_000;

    /// <summary>The most duel points one report may add (a duel's rounds score at most 15 each).</summary>
    public long MaxDuelPointsPerReport { get; set; } = 450;

    /// <summary>One-step achievements.</summary>
    public List<string> Achievements { get; set; } = [];

    /// <summary>Incremental achievements and their step totals.</summary>
    public Dictionary<string, int> IncrementalAchievements { get; set; } = [];

    public int FormsPerAccountPerHour { get; set; } = 20;

    public int FormsPerAddressPerHour { get; set; } = 40;

    public int SignInsPerAddressPerMinute { get; set; } = 20;

    /// <summary>Refuse real-time connections that bring no sign-in token.</summary>
    public bool RequireSignInForRealtime { get; set; }

    /// <summary>The address clients reach this server at, for picture addresses; the node's own address when empty.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>The picture address of an account, with its size after the "=".</summary>
    public string AvatarAddress(string accountId) =>
        $"{PublicAddress.TrimEnd('/')}{LadderQuiz.Realtime.GameServices.GameServicesProtocol.AvatarsPath}/{accountId}=s{LadderQuiz.Server.Avatars.AvatarPainter.DefaultSize}";

    /// <summary>Password of the operator page; empty disables the page.</summary>
    public string OperatorPassword { get; set; } = "";

    /// <summary>Fills what the configuration left empty with the game's own ids.</summary>
    public GameServicesOptions WithDefaults()
    {
        if (Achievements.Count == 0)
        {
            Achievements = ["first_fireproof", "second_fireproof", "first_million"];
        }

        if (IncrementalAchievements.Count == 0)
        {
            IncrementalAchievements = new() { ["onlie_winner_10"] = 10, ["onlie_winner_100"] = 100 };
        }

        return this;
    }

    public IEnumerable<string> Boards => [SingleBoard, OnlineBoard, DuelWinsBoard, TimeBoard];

    /// <summary>The SQLite file, in <see cref="DataFolder"/> or the user's data folder.</summary>
    public string ResolveDataFolder()
    {
        if (!string.IsNullOrEmpty(DataFolder))
        {
            return DataFolder;
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "LadderQuiz", "server");
    }
}
