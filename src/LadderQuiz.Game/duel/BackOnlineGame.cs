/*
 * Polls the Escape key each update and asks OnlineUIManager to show the give-up dialog, but only
 * while interactable is switched on.
 */
using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;

namespace LadderQuiz.Duel;

/// <summary>The back key during a duel question: opens the give-up dialog while answering is open.</summary>
public sealed class BackOnlineGame : Component
{
    public static BackOnlineGame? Instance
    {
        get => GameContext.Current.Instances.Get<BackOnlineGame>();
        private set => GameContext.Current.Instances.Set(value);
    }

    /// <summary>
    /// Starts false, so the key does nothing until other code enables it.
    /// </summary>
    public bool interactable { get; set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        // The pattern also passes when the manager or dialog is null; an already open dialog
        // blocks a second request.
        if (interactable && Input.GetKeyDown(Key.Escape) && OnlineUIManager.Instance?.GiveUpDialog is not { ActiveSelf: true })
        {
            OnlineUIManager.Instance?.showGiveUpDialog(true);
        }
    }

    public void Interactable(bool value) => interactable = value;
}
