/*
 * Repositions Knob at every update from the slider on the same object, so value changes made
 * without notification still show.
 */
using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>Keeps a slider's knob over its value.</summary>
public sealed class SliderKnob : Component
{
    private Slider? _slider;

    public GameObject? Knob { get; set; }

    protected override void Awake() => _slider = GetComponent<Slider>();

    protected override void Update()
    {
        if (_slider is null || Knob is null)
        {
            return;
        }

        var width = GameObject.Transform.Size.X;
        // Offsets count from the middle: at width 200, 0 gives -100, 0.5 gives 0 and 0.75 gives
        // 50.
        Knob.Transform.Offset = new Vector2((_slider.Normalized - 0.5f) * width, 0);
    }
}
