using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>A waiting indicator: a ring arc that grows and shrinks in a steady loop on real time.</summary>
public sealed class Spinner : Component
{
    public float period { get; set; } = 1.2f;

    protected override void Update()
    {
        if (GetComponent<Image>() is { } image)
        {
            var phase = (float)(Time.RealTime % period / period);
            image.FillAmount = 0.15f + (0.7f * MathF.Abs(MathF.Sin(phase * MathF.PI)));
        }
    }
}
