using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>Moves the stage's spotlights slowly to and fro, each on its own phase, so the stage feels alive.</summary>
public sealed class StageLights : Component
{
    public List<Image> Lights { get; } = [];

    /// <summary>How far a light swings from its place, in canvas units.</summary>
    public float Swing { get; set; } = 70;

    public bool Animated { get; set; } = true;

    private const float StepsPerSecond = 10;

    protected override void Update()
    {
        if (!Animated)
        {
            return;
        }

        // The lights are wide soft glows drifting a few canvas units a second, so they move in tenths of a second:
        // a step of two or three units on a gradient hundreds wide does not show, and the frames in between are the
        // same picture, which the window need not draw again (on the idle menu about half the drawing of twentieths).
        var t = MathF.Floor((float)Time.RealTime * StepsPerSecond) / StepsPerSecond;
        for (var i = 0; i < Lights.Count; i++)
        {
            var phase = i * 1.7f;
            var speed = 0.23f + (0.07f * i);
            Lights[i].GameObject.AnimatedOffset = new Vector2(MathF.Sin((t * speed) + phase) * Swing, MathF.Cos((t * speed * 0.8f) + phase) * Swing * 0.4f);
            Lights[i].GameObject.Alpha = 0.75f + (0.25f * MathF.Sin((t * 0.6f) + phase));
        }
    }
}
