using LadderQuiz.Engine;
using LadderQuiz.Engine.Graphics;

namespace LadderQuiz.Menus;

/// <summary>
/// A still of the menu's stage painted by code: the night-blue to violet sky and its three coloured spotlights.
/// Blurred, it is the soft haze the menu shows over the stage in the first games.
/// </summary>
public static class StageSnapshot
{
    public static Picture Paint(int width, int height, Color skyTop, Color skyBottom, params (float X, float Y, float RadiusX, float RadiusY, Color Color)[] spots)
    {
        ArgumentNullException.ThrowIfNull(spots);
        var picture = new Picture(width, height);
        var pixels = picture.Pixels;
        for (var y = 0; y < height; y++)
        {
            var sky = Color.Lerp(skyTop, skyBottom, y / (float)(height - 1));
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = (sky.R, sky.G, sky.B);
                foreach (var spot in spots)
                {
                    // Spots are given on the 1280×720 canvas; light falls off smoothly to their edge.
                    var dx = ((x * RectTransform.CanvasWidth / width) - spot.X) / spot.RadiusX;
                    var dy = ((y * RectTransform.CanvasHeight / height) - spot.Y) / spot.RadiusY;
                    var d = (dx * dx) + (dy * dy);
                    if (d < 1)
                    {
                        var a = spot.Color.A * (1 - d) * (1 - d);
                        r += (spot.Color.R - r) * a;
                        g += (spot.Color.G - g) * a;
                        b += (spot.Color.B - b) * a;
                    }
                }

                var i = ((y * width) + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = 255;
            }
        }

        picture.MarkChanged();
        return picture;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255), 0, 255);
}
