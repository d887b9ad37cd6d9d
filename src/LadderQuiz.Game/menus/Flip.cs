using System.Collections;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Sequences;

namespace LadderQuiz.Menus;

/// <summary>Sways a decoration to and fro: its turning speed runs as a triangle wave between −5 and 5 degrees a second.</summary>
public sealed class Flip : Component
{
    public float speed { get; set; } = 5;

    public float i { get; set; } = 1;

    protected override void Start() => StartCoroutine(Sway(), nameof(Sway));

    /// <summary>The angle turned so far from the start, in degrees.</summary>
    public float angle { get; private set; }

    /// <summary>How far the object swings sideways per degree turned (the drawing has no rotation: a pendulum's sway stands in).</summary>
    public float SwayPerDegree { get; set; } = 1.5f;

    protected override void Update()
    {
        angle += speed * (float)Time.DeltaTime;
        GameObject.AnimatedOffset = GameObject.AnimatedOffset with { X = angle * SwayPerDegree };
    }

    private IEnumerator Sway()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(0.5);
            speed -= i;
            if (speed >= 5 || speed <= -5)
            {
                i = -i;
            }
        }
    }
}
