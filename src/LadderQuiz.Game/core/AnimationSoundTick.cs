using LadderQuiz.Engine;

namespace LadderQuiz.Core;

/// <summary>Plays the tick effect when its object is first shown, so animated items tick as they appear.</summary>
public sealed class AnimationSoundTick : Component
{
    private bool _played;

    protected override void OnEnable()
    {
        if (_played)
        {
            return;
        }

        _played = true;
        AudioManager.Instance?.playTick();
    }
}
