using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;

namespace LadderQuiz.Single;

/// <summary>The back key during a game offers to walk away (it never leaves the game directly).</summary>
public sealed class BackOnGame : Component
{
    public static BackOnGame? Instance
    {
        get => GameContext.Current.Instances.Get<BackOnGame>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public bool interactable { get; set; }

    /// <summary>
    /// Dialogs that take the back key for themselves (the end dialogs, the expert): while one is shown the back
    /// key does nothing here.
    /// </summary>
    public List<GameObject> BlockingDialogs { get; } = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Interactable(bool value) => interactable = value;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && interactable && !BlockingDialogs.Any(d => d.ActiveSelf))
        {
            GameButtonManager.Instance?.SaveMoneyDialogShow(true);
        }
    }
}
