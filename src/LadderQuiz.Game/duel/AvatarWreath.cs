using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>A wreath around an avatar by duel wins: bronze, silver, then gold, and larger wreaths for more.</summary>
public sealed class AvatarWreath : Component
{
    public Image? wreath1 { get; set; }

    public Image? wreath2 { get; set; }

    public Image? wreath3 { get; set; }

    public Color bronze { get; } = new(204 / 255f, 127 / 255f, 50 / 255f, 1);

    public Color silver { get; } = new(180 / 255f, 180 / 255f, 180 / 255f, 1);

    // Components above 1 saturate when drawn: gold shows as opaque yellow.
    public Color gold { get; } = new(100f, 84.3f, 0f, 1f);

    public void wreathCreate(int value)
    {
        foreach (var wreath in new[] { wreath1, wreath2, wreath3 })
        {
            wreath?.GameObject.SetActive(false);
        }

        var (shown, color) = value switch
        {
            <= 10 => (null, default(Color)),
            < 30 => (wreath1, bronze),
            < 60 => (wreath1, silver),
            < 100 => (wreath1, gold),
            < 250 => (wreath2, gold),
            _ => (wreath3, gold),
        };
        if (shown is not null)
        {
            shown.GameObject.SetActive(true);
            shown.Color = color;
        }
    }
}
