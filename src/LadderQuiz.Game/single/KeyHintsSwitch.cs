/*
 * Loads the stored key-hint preference into a toggle on Awake and writes each later change back,
 * which enabled KeyHint labels pick up in their next Update.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>The settings' "key hints" switch: shows it as stored in "KEY_HINTS" and stores each change at once.</summary>
public sealed class KeyHintsSwitch : Component
{
    public Toggle? key_hints_toggle { get; set; }

    protected override void Awake()
    {
        if (key_hints_toggle is not null)
        {
            // Set silently, before subscribing, so showing the stored value neither clicks nor
            // saves.
            key_hints_toggle.SetIsOn(KeyHint.Shown(), notify: false);
            key_hints_toggle.ValueChanged += setKeyHints;
        }
    }

    protected override void OnDestroy()
    {
        if (key_hints_toggle is not null)
        {
            key_hints_toggle.ValueChanged -= setKeyHints;
        }
    }

    public void setKeyHints(bool value)
    {
        AudioManager.Instance?.playClick();
        // KeyHint.Shown reads 0 as off, any other number or a missing key as on.
        PlayerPrefs.SetInt(PrefsOptions.KEY_HINTS, value ? 1 : 0);
        PlayerPrefs.Save();
    }
}
