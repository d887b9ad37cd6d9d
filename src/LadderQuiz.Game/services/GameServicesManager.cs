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
        _ = PlatformServices.GameServices.AuthenticateAsync(interactive: false);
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
}
