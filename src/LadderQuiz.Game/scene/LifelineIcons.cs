/*
 * Draws a lifeline's icon onto its button out of labels and plain images, with no picture files.
 * Draw picks the drawing by kind and adds the parts as children of the button; later parts cover
 * earlier ones, so their order matters. The images have RaycastTarget off, which lets clicks reach
 * the button beneath.
 */
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Scene;

/// <summary>Draws the four lifeline icons from shapes: "50:50", poll bars, an expert's head, swap arrows.</summary>
internal static class LifelineIcons
{
    public static void Draw(SceneKit kit, GameObject button, int kind)
    {
        switch (kind)
        {
            // Kinds 0 to 2 have their own drawings; any other number, negative ones included,
            // falls to the default and gets the two cards.
            case 0:
                kit.Label(button, "Icon", "50:50", 24, Theme.Text, bold: true);
                break;
            case 1:
                float[] heights = [14, 30, 20, 10];
                for (var i = 0; i < heights.Length; i++)
                {
                    // The bars stand on a common base line at y = 14, so the centre is half a
                    // height above it: the bar of 30 is centred at -1 and spans -16 to 14.
                    var bar = kit.Box($"Bar{i}", button, -21 + (14 * i), 14 - (heights[i] / 2), 10, heights[i]).AddComponent<Image>();
                    bar.Color = i == 1 ? Theme.Gold : Theme.Text;
                    bar.Radius = 2;
                    bar.RaycastTarget = false;
                }

                break;
            case 2:
                Shape(kit, button, "Head", 0, -9, 20, 22, ImageShape.Ellipse, Theme.Text);
                Shape(kit, button, "Shoulders", 0, 13, 38, 18, ImageShape.Ellipse, Theme.Text);
                // Comes after the head so it is drawn over it; at 22 wide it sticks out 1 on both
                // sides.
                Shape(kit, button, "Glasses", 0, -9, 22, 6, ImageShape.Rect, Theme.ButtonBottom);
                break;
            default:
                // A fresh question card: a small card with a question mark, another peeking behind it.
                var back = kit.Box("CardBack", button, 7, -4, 24, 32).AddComponent<Image>();
                back.Color = Theme.TextMuted;
                back.Radius = 4;
                back.RaycastTarget = false;
                var front = kit.Box("Card", button, -4, 3, 24, 32).AddComponent<Image>();
                front.Color = Theme.Text;
                front.Radius = 4;
                front.RaycastTarget = false;
                kit.Label(front.GameObject, "Mark", "?", 24, Theme.ButtonBottom, bold: true).Shadow = Color.Clear;
                break;
        }
    }

    private static void Shape(SceneKit kit, GameObject parent, string name, float x, float y, float w, float h, ImageShape shape, Color color)
    {
        var image = kit.Box(name, parent, x, y, w, h).AddComponent<Image>();
        image.Shape = shape;
        image.Color = color;
        image.RaycastTarget = false;
    }
}
