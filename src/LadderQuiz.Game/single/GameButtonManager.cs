using LadderQuiz.Core;
using LadderQuiz.Engine;

namespace LadderQuiz.Single;

/// <summary>The click handlers of the game screen outside the answer buttons.</summary>
public sealed class GameButtonManager : Component
{
    public static GameButtonManager? Instance { get; private set; }

    public GameManager gameManager { get; set; } = null!;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Play again after a loss or a walk-away.</summary>
    public void RestartGame()
    {
        AudioManager.Instance?.playClick();
        Messenger.Broadcast(GameEvent.NEW_GAME);
    }

    /// <summary>Play again after the won game; the same as <see cref="RestartGame"/>.</summary>
    public void RestartWonGame() => RestartGame();

    public void ExitGame()
    {
        AudioManager.Instance?.playClick();
        Messenger.Broadcast(GameEvent.GAME_EXIT);
    }
}
