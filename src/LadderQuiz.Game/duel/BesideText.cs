using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>
/// Keeps its object just left of where a centred text begins, whatever the language makes its length: the
/// connecting spinner beside its line.
/// </summary>
public sealed class BesideText : Component
{
    public Text? text { get; set; }

    /// <summary>Space between this object's right edge and the text's first letter.</summary>
    public float gap { get; set; } = 10;

    protected override void Update()
    {
        if (text?.LastLayout is not { Runs.Count: > 0 } layout || GameObject.Parent is not { } parent)
        {
            return;
        }

        var left = layout.Runs.Min(r => r.X);
        var half = GameObject.Transform.Size.X / 2;
        GameObject.Transform.Offset = new Vector2(left - parent.WorldRect.Center.X - gap - half, GameObject.Transform.Offset.Y);
    }
}
