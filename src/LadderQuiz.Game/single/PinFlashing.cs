using System.Collections;
using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Sequences;

namespace LadderQuiz.Single;

/// <summary>Makes a prize text breathe: it grows from 0.8 to 1.0 and shrinks back, in steps of 0.04 s of game time.</summary>
public sealed class PinFlashing : Component
{
    public const float TargetScale = 1.0f;
    public const float InitScale = 0.8f;
    public const int FramesCount = 10;
    public const float AnimationTimeSeconds = 0.4f;

    private readonly float _deltaTime = AnimationTimeSeconds / FramesCount;
    private readonly float _dx = (TargetScale - InitScale) / FramesCount;
    private float _currentScale = InitScale;
    private bool _upScale = true;

    public Sequence? breathTask { get; private set; }

    public PinFlashing() => Enabled = false;

    public float CurrentScale => _currentScale;

    /// <summary>Stops the breathing and puts the text back at full size; the phase is kept for the next breath.</summary>
    public void reset()
    {
        StopCoroutine(breathTask);
        breathTask = null;
        GameObject.Transform.Scale = Vector2.One;
    }

    protected override void OnEnable()
    {
        if (breathTask is null || breathTask.IsDone)
        {
            breathTask = StartCoroutine(Breathe(), nameof(Breathe));
        }
    }

    private IEnumerator Breathe()
    {
        while (true)
        {
            if (_upScale)
            {
                _currentScale += _dx;
                if (_currentScale > TargetScale)
                {
                    _currentScale = TargetScale;
                    _upScale = false;
                }
            }
            else
            {
                _currentScale -= _dx;
                if (_currentScale < InitScale)
                {
                    _currentScale = InitScale;
                    _upScale = true;
                }
            }

            GameObject.Transform.Scale = new Vector2(_currentScale, _currentScale);
            yield return new WaitForSeconds(_deltaTime);
        }
    }
}
