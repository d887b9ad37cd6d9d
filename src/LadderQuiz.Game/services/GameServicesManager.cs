using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Services;

/// <summary>
/// The game-services manager: signs in when the game starts, reports the three leaderboard scores, loads the
/// player's own score on each board, unlocks and advances achievements, and opens the game's own
/// leaderboard and achievement screens.
/// </summary>
public sealed class GameServicesManager : Component, IGameManager
{
    public static GameServicesManager? Instance
    {
        get => GameContext.Current.Instances.Get<GameServicesManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public ManagerStatus status { get; private set; }

    /// <summary>The player's score on the duel-wins board as last loaded; 0 until loaded; 0 again after <see cref="LogOut"/>.</summary>
    public int score_duels { get; set; }

    /// <summary>The player's score on the single-player board as last loaded; 0 until loaded.</summary>
    public int score_single { get; set; }

    /// <summary>The player's score on the duel-points board as last loaded; 0 until loaded.</summary>
    public int score_online { get; set; }

    /// <summary>Raised on the main thread after each successful sign-in, once the duel's controller has heard of it.</summary>
    public event Action? GameServicesReady;

    private static IGameServices Services => PlatformServices.GameServices;

    public void Startup()
    {
        // A fixed log text: it keeps the manager's former name.
        Log.Write("PlayServiceManager manager starting...");
        status = ManagerStatus.Started;
    }

    protected override void Start()
    {
        Instance = this;
        LogIn();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Signs in without asking the player; the answer arrives later.</summary>
    public void LogIn() => StartCoroutine(SignIn(interactive: false), nameof(SignIn));

    public void LogOut()
    {
        score_duels = 0;
        Services.SignOut();
    }

    public void UnlockAchievement(string id) => _ = Services.UnlockAchievementAsync(id);

    public void increaseAchv(string id) => _ = Services.IncrementAchievementAsync(id, 1);

    public void sendToLeadbordSingle() => Report(GameServiceIds.leaderboard_single, PlayerPrefsController.getTotalMoney());

    /// <summary>Reports the duel's points plus the duel-points score of the last completed load.</summary>
    public void sendToLeadbordOnline(int score)
    {
        loadScoreOnline();
        Report(GameServiceIds.leaderboard_online, (long)score + score_online);
    }

    /// <summary>After a won duel: the last loaded wins plus one, a step on both win achievements, then a fresh load.</summary>
    public void increaseLeaderbordDuels()
    {
        sendToLeadbordDuelWins(score_duels + 1);
        increaseAchv(GameServiceIds.onlie_winner_10);
        increaseAchv(GameServiceIds.onlie_winner_100);
        loadScoreDuelsWins();
    }

    public void sendToLeadbordDuelWins(int value) => Report(GameServiceIds.leaderboard_duels_win, value);

    public void loadScoreSingle() => StartCoroutine(LoadScore(GameServiceIds.leaderboard_single), nameof(LoadScore));

    public void loadScoreOnline() => StartCoroutine(LoadScore(GameServiceIds.leaderboard_online), nameof(LoadScore));

    public void loadScoreDuelsWins() => StartCoroutine(LoadScore(GameServiceIds.leaderboard_duels_win), nameof(LoadScore));

    public int getScoreSingle() => score_single;

    public int getScoreOnline() => score_online;

    public int getDuelScore() => score_duels;

    public string getDuelScoreString() => score_duels.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game's leaderboard screen; signed out, the sign-in comes first and the screen opens whatever its outcome.</summary>
    public void ShowLeaderboards() => StartCoroutine(ShowAfterSignIn(leaderboards: true), nameof(ShowAfterSignIn));

    public void ShowAchievementsUI() => StartCoroutine(ShowAfterSignIn(leaderboards: false), nameof(ShowAfterSignIn));

    private System.Collections.IEnumerator SignIn(bool interactive)
    {
        var (signIn, signedIn) = Awaited<bool>.Of(Services.AuthenticateAsync(interactive), false);
        yield return signIn;
        if (signedIn.Value)
        {
            loadScoreDuelsWins();
            loadScoreSingle();
            loadScoreOnline();
            Duel.NetworkController.Instance?.GAPPSConnected();
            GameServicesReady?.Invoke();
            Log.Write("Login Sucess");
        }
        else
        {
            Log.Write("Login failed");
        }
    }

    private System.Collections.IEnumerator ShowAfterSignIn(bool leaderboards)
    {
        if (!Services.IsAuthenticated)
        {
            var signIn = Services.AuthenticateAsync(interactive: true);
            yield return signIn;
        }

        if (leaderboards)
        {
            Services.ShowLeaderboards();
        }
        else
        {
            Services.ShowAchievements();
        }
    }

    private void Report(string board, long value) => StartCoroutine(ReportScore(board, value), nameof(ReportScore));

    private static System.Collections.IEnumerator ReportScore(string board, long value)
    {
        var (report, accepted) = Awaited<bool>.Of(Services.ReportScoreAsync(board, value), false);
        yield return report;
        var success = accepted.Value;
        Log.Write("Leaderboard update success: " + (success ? "True" : "False"));
    }

    private System.Collections.IEnumerator LoadScore(string board)
    {
        var (load, loaded) = Awaited<PlayerScorePageData?>.Of(Services.LoadPlayerScorePageAsync(board)!, null);
        yield return load;
        if (loaded.Value is not { } page)
        {
            yield break;
        }

        var record = page.PlayerScore;
        Log.Write(page.Valid ? "True" : "False");
        Log.Write(page.LeaderboardId);
        Log.Write(record?.ToString() ?? "");
        Log.Write(record?.PlayerId ?? "");
        Log.Write(record?.FormattedValue ?? "");

        // No score, or a value that is not a plain decimal integer: the cache stays, nothing follows.
        if (record is null || !int.TryParse(record.FormattedValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            yield break;
        }

        switch (board)
        {
            case GameServiceIds.leaderboard_duels_win:
                score_duels = value;
                break;
            case GameServiceIds.leaderboard_online:
                score_online = value;
                break;
            default:
                score_single = value;
                ScoreReconciliation.checkScores(score_single);
                Menus.MainMenuManager.Instance?.SetStstisticPanel();
                break;
        }
    }
}
