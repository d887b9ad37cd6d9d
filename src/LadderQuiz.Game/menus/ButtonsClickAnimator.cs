/*
 * Registers itself in the current game context on waking, so other code can reach the shared
 * button flags through `Instance`, which is null before that and after destruction.
 */
using LadderQuiz.Engine;

namespace LadderQuiz.Menus;

/// <summary>Holds the shared flag that tells whether the game's buttons accept presses.</summary>
public sealed class ButtonsClickAnimator : Component
{
    public static ButtonsClickAnimator? Instance
    {
        get => GameContext.Current.Instances.Get<ButtonsClickAnimator>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public bool interactable { get; set; } = true;

    public bool isClickDown { get; set; }

    public bool isAnimationEnd { get; set; } = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // If a later instance has taken the slot, destroying this one must not clear it.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void setInteractable(bool value) => interactable = value;
}
