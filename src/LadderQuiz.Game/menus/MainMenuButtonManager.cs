using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Menus;

/// <summary>The handlers of the main menu's buttons.</summary>
public sealed class MainMenuButtonManager : Component
{
    /// <summary>The exit confirmation dialog.</summary>
    public GameObject sure_dialog { get; set; } = null!;

    public void PlayNewGame()
    {
        Messenger.Broadcast(GameEvent.NEW_GAME);
        PlatformServices.Analytics.LogEvent("singleplayer_new_game");
    }

    public void ExitGame()
    {
        AudioManager.Instance?.playClick();
        PlatformServices.Application.Quit();
    }

    public void showSureDialog(bool value) => sure_dialog.SetActive(value);

    /// <summary>Closes the exit confirmation; no stored data is touched.</summary>
    public void clearData() => sure_dialog.SetActive(false);
}
