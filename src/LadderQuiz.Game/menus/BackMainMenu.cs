using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Menus;

/// <summary>The back key on the main menu quits the game at once.</summary>
public sealed class BackMainMenu : Component
{
    private bool _dialogWasOpen;

    /// <summary>
    /// The menu's dialogs: while one is shown (or was shown when the frame began) the back key is theirs, so
    /// Esc closes a dialog without also quitting.
    /// </summary>
    public List<GameObject> Dialogs { get; } = [];

    protected override void Update()
    {
        // A dialog closed this very frame took the key (its own back button ran before this).
        var dialogOpen = Dialogs.Any(d => (d.ActiveInHierarchy && d.Visible) || d.GetComponent<MenuDialog>()?.ClosedAtFrame == Time.FrameCount);
        if (Input.GetKeyDown(Key.Escape) && !dialogOpen && !_dialogWasOpen)
        {
            PlatformServices.Application.Quit();
            Log.Write("ExitGame");
        }

        _dialogWasOpen = dialogOpen;
    }
}
