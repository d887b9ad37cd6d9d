using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>
/// A small on-screen label naming the key of a control ("F1", "Esc", "L"). It shows while the setting
/// "KEY_HINTS" is on (the default) and hides when the player turns key hints off.
/// </summary>
public sealed class KeyHint : Component
{
    public Text label { get; set; } = null!;

    public static bool Shown() => PlayerPrefs.GetInt(PrefsOptions.KEY_HINTS, 1) != 0;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (label is not null)
        {
            label.Enabled = Shown();
        }
    }
}
