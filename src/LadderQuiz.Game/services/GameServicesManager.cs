using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Services;

/// <summary>
/// The game-services manager: signs in before the first frame, reports the money total to the
/// single-player leaderboard and unlocks achievements.
/// </summary>
public sealed class GameServicesManager : Component, IGameManager
{
    public static GameServicesManager? Instance
    {
        get => GameContext.Current.Instances.Get<GameServicesManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public ManagerStatus status { get; private set; }

    /// <summary>The player's single-player leaderboard score as last loaded; 0 until one is loaded.</summary>
    public long score_single { get; set; }

    public void Startup()
    {
        // A fixed log text: it keeps the manager's former name.
        Log.Write("PlayServiceManager manager starting...");
        status = ManagerStatus.Started;
    }

    protected override void Start()
    {
        Instance = this;
        _ = SignInAsync();
    }

    private async Task SignInAsync()
    {
        if (await PlatformServices.GameServices.AuthenticateAsync(interactive: false))
        {
            // The duel button needs both the sign-in and the real-time connection; this may be the second.
            Duel.NetworkController.Instance?.GAPPSConnected();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Submits the stored money total to the single-player leaderboard.</summary>
    public void sendToLeadbordSingle() =>
        _ = PlatformServices.GameServices.ReportScoreAsync(GameServiceIds.leaderboard_single, PlayerPrefsController.getTotalMoney());

    public void UnlockAchievement(string id) => _ = PlatformServices.GameServices.UnlockAchievementAsync(id);

    /// <summary>The player's duel-wins score as last loaded; 0 until loaded.</summary>
    public int score_duels { get; set; }

    /// <summary>The player's accumulated duel points as last loaded; 0 until loaded.</summary>
    public int score_online { get; set; }

    /// <summary>After a won duel: the duel-wins board gets the last loaded score plus one, and both win achievements a step.</summary>
    public void increaseLeaderbordDuels()
    {
        _ = PlatformServices.GameServices.ReportScoreAsync(GameServiceIds.leaderboard_duels_win, score_duels + 1);
        UnlockAchievement(GameServiceIds.onlie_winner_10);
        UnlockAchievement(GameServiceIds.onlie_winner_100);
    }

    /// <summary>After a finished duel: its points plus the last loaded accumulated score go to the duel-points board.</summary>
    public void sendToLeadbordOnline(int score) =>
        _ = PlatformServices.GameServices.ReportScoreAsync(GameServiceIds.leaderboard_online, (long)score + score_online);
}
