using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>
/// Tints its object and everything under it by the colour of a carrier image, so a background drawn as a
/// gradient of several layers takes the theme's background colour as a whole.
/// </summary>
public sealed class BackgroundTint : Component
{
    public Image? Carrier { get; set; }

    protected override void Update()
    {
        if (Carrier is not null)
        {
            GameObject.Tint = Carrier.Color;
        }
    }
}
