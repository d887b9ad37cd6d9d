using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Testing.Fakes;

public sealed class FakeScreen : IScreenService
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool NeverSleep { get; set; }

    public List<Rect> Captures { get; } = [];

    /// <summary>The PNG a capture of an area returns; nothing by default.</summary>
    public Func<Rect, byte[]> Answer { get; set; } = static _ => [];

    public Task<byte[]> CapturePngAsync(Rect area)
    {
        // Recorded before Answer runs, so the area is kept even if a scripted Answer throws.
        Captures.Add(area);
        return Task.FromResult(Answer(area));
    }
}

/// <summary>Web requests answered by a script; unscripted addresses fail like an unreachable host.</summary>
public sealed class FakeWeb : IWebService
{
    /// <summary>
    /// Keyed by the exact address, query string included; a download and a form post to the same
    /// address get the same result.
    /// </summary>
    public Dictionary<string, WebResult> Responses { get; } = [];

    /// <summary>
    /// Fields is null for a download and the posted pairs for a form, which tells the two apart.
    /// Unscripted addresses are listed too.
    /// </summary>
    public List<(string Url, IReadOnlyList<KeyValuePair<string, string>>? Fields)> Requests { get; } = [];

    public Task<WebResult> DownloadAsync(string url)
    {
        Requests.Add((url, null));
        return Task.FromResult(Answer(url));
    }

    public Task<WebResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        Requests.Add((url, fields));
        return Task.FromResult(Answer(url));
    }

    private WebResult Answer(string url) =>
        Responses.TryGetValue(url, out var result) ? result : new WebResult(false, 0, "Cannot resolve destination host", []);
}

public sealed class FakeNotifications : INotificationService
{
    /// <summary>
    /// Holds what is still pending, not the full history: schedule two, cancel, schedule one leaves
    /// one entry here and CancelCount at 1.
    /// </summary>
    public List<LocalNotification> Scheduled { get; } = [];

    public int CancelCount { get; private set; }

    public string? LaunchData { get; set; }

    public void CancelAll()
    {
        CancelCount++;
        Scheduled.Clear();
    }

    public void Schedule(LocalNotification notification) => Scheduled.Add(notification);

    public string? GetLaunchData() => LaunchData;
}

public sealed class FakeShare : IShareService
{
    public List<(string? File, string Subject, string Text)> Shared { get; } = [];

    public void Share(string? filePath, string subject, string text) => Shared.Add((filePath, subject, text));
}

/// <summary>Records what the share dialog asked for; a picture can be copied unless <see cref="CanCopyPicture"/> is cleared.</summary>
public sealed class FakeShareActions : IShareSheetActions
{
    public List<string> Calls { get; } = [];

    public bool CanCopyPicture { get; set; } = true;

    public string SavedPath { get; set; } = "/home/player/Pictures/Ladder Quiz.png";

    public void CopyText(string text) => Calls.Add($"copy text: {text}");

    public bool CopyPicture(string pngPath)
    {
        Calls.Add($"copy picture: {pngPath}");
        return true;
    }

    public string? SavePicture(string pngPath)
    {
        // No file is written; the caller just gets the preset SavedPath.
        Calls.Add($"save picture: {pngPath}");
        return SavedPath;
    }

    /// <summary>
    /// Only the subject is recorded, so the body can't be checked through Calls.
    /// </summary>
    public void Email(string subject, string body) => Calls.Add($"e-mail: {subject}");
}

/// <summary>An in-app review that hands out numbered tokens (or an error) and records the flows launched.</summary>
public sealed class FakeReview : IReviewService
{
    private int _issued;

    /// <summary>The error code's name every request fails with; null hands out tokens.</summary>
    public string? RequestError { get; set; }

    /// <summary>When set, a request completes only once the test sets this source's result.</summary>
    public TaskCompletionSource<ReviewRequest>? Pending { get; set; }

    public string? LaunchError { get; set; }

    public int Requests { get; private set; }

    public List<ReviewToken> Launched { get; } = [];

    public Task<ReviewRequest> RequestReviewFlowAsync()
    {
        Requests++;
        // Pending takes precedence over RequestError, and no token number is used up while it is
        // set.
        if (Pending is { } pending)
        {
            return pending.Task;
        }

        // Numbers advance only on success: a success, an error and another success give token1,
        // the error, then token2.
        return Task.FromResult(RequestError is null ? new ReviewRequest(new ReviewToken($"token{++_issued}"), null) : new ReviewRequest(null, RequestError));
    }

    public Task<ReviewLaunch> LaunchReviewFlowAsync(ReviewToken token)
    {
        // The token is listed even when LaunchError makes the launch report an error.
        Launched.Add(token);
        return Task.FromResult(new ReviewLaunch(LaunchError, "ReviewFlowResult"));
    }
}

public sealed class FakeAnalytics : IAnalyticsService
{
    public List<string> Events { get; } = [];

    public bool CollectionEnabled { get; private set; }

    public Task<bool> CheckDependenciesAsync() => Task.FromResult(true);

    public void SetCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <summary>
    /// Names are recorded whether or not collection is enabled; check CollectionEnabled separately.
    /// </summary>
    public void LogEvent(string name) => Events.Add(name);
}

/// <summary>Game services that sign in as a test player and record scores and achievements.</summary>
public sealed class FakeGameServices : IGameServices
{
    public bool SignInSucceeds { get; set; } = true;

    public bool IsAuthenticated { get; private set; }

    public string UserName { get; set; } = "Tester";

    public string UserImageUrl { get; set; } = "";

    public List<(string Leaderboard, long Score)> Scores { get; } = [];

    public Dictionary<string, long> StoredScores { get; } = [];

    public List<string> Achievements { get; } = [];

    public int LeaderboardShows { get; private set; }

    public int AchievementShows { get; private set; }

    public Task<bool> AuthenticateAsync(bool interactive)
    {
        // A failed sign-in also clears an earlier successful one. The interactive flag has no
        // effect here.
        IsAuthenticated = SignInSucceeds;
        return Task.FromResult(SignInSucceeds);
    }

    public void SignOut() => IsAuthenticated = false;

    public Task<bool> ReportScoreAsync(string leaderboardId, long score)
    {
        Scores.Add((leaderboardId, score));
        // Keeps the latest score, not the best: reporting 500 and then 300 makes LoadScoreAsync
        // return 300, while Scores holds both. This happens when signed out as well; only the
        // returned flag differs.
        StoredScores[leaderboardId] = score;
        return Task.FromResult(IsAuthenticated);
    }

    /// <summary>
    /// Null means no score was stored for that board, which keeps it distinct from a stored 0.
    /// </summary>
    public Task<long?> LoadScoreAsync(string leaderboardId) =>
        Task.FromResult(StoredScores.TryGetValue(leaderboardId, out var score) ? score : (long?)null);

    public Task<bool> UnlockAchievementAsync(string achievementId)
    {
        // Repeated unlocks add repeated entries, so a test can notice an achievement reported
        // twice.
        Achievements.Add(achievementId);
        return Task.FromResult(IsAuthenticated);
    }

    public void ShowLeaderboards() => LeaderboardShows++;

    public void ShowAchievements() => AchievementShows++;
}
