/*
 * Polls the slider found on the same object at every update and resizes Fill to match, doing
 * nothing while either is missing.
 */
using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>Stretches a slider's fill object to the slider's value, from the left.</summary>
public sealed class SliderFill : Component
{
    private Slider? _slider;

    public GameObject? Fill { get; set; }

    protected override void Awake() => _slider = GetComponent<Slider>();

    protected override void Update()
    {
        if (_slider is null || Fill is null)
        {
            return;
        }

        var t = _slider.Normalized;
        // The anchors alone carry the value: at 0.25 the right anchor sits at 0.25, with size and
        // offset zeroed.
        Fill.Transform.AnchorMin = Vector2.Zero;
        Fill.Transform.AnchorMax = new Vector2(t, 1);
        Fill.Transform.Size = Vector2.Zero;
        Fill.Transform.Offset = Vector2.Zero;
        Fill.Visible = t > 0.001f;
    }
}
