using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Scene;

/// <summary>
/// The computer opponent's avatar: a friendly robot head drawn from plates, discs and bars — antenna, ears, a
/// rounded head with two glowing eyes and a grille mouth. Built at 100×100 units inside an avatar of the given
/// size, as its "Robot" child, hidden until the computer plays.
/// </summary>
internal static class RobotArt
{
    private static readonly Color Metal = Color.FromHex("#D8E2F0");
    private static readonly Color MetalShade = Color.FromHex("#8FA2BF");
    private static readonly Color Visor = Color.FromHex("#1B2440");
    private static readonly Color Eye = Color.FromHex("#5FF2FF");
    private static readonly Color Light = Color.FromHex("#FFCC33");

    public static GameObject Build(SceneKit kit, GameObject avatar, float size)
    {
        var root = kit.Fill("Robot", avatar);
        var k = size / 100f;
        void Part(string name, float x, float y, float w, float h, Color color, ImageShape shape, float radius = 0)
        {
            var image = kit.Box(name, root, x * k, y * k, w * k, h * k).AddComponent<Image>();
            image.Shape = shape;
            image.Color = color;
            image.Radius = radius * k;
            image.RaycastTarget = false;
        }

        Part("Antenna", 0, -32, 4, 14, MetalShade, ImageShape.Rect);
        Part("AntennaLight", 0, -40, 10, 10, Light, ImageShape.Ellipse);
        Part("EarL", -30, 2, 8, 18, MetalShade, ImageShape.Rect, 3);
        Part("EarR", 30, 2, 8, 18, MetalShade, ImageShape.Rect, 3);
        Part("Head", 0, 4, 54, 46, Metal, ImageShape.Rect, 12);
        Part("Visor", 0, -2, 42, 18, Visor, ImageShape.Rect, 8);
        Part("EyeL", -10, -2, 9, 9, Eye, ImageShape.Ellipse);
        Part("EyeR", 10, -2, 9, 9, Eye, ImageShape.Ellipse);
        Part("Mouth", 0, 17, 24, 7, MetalShade, ImageShape.Rect, 3);
        for (var i = -1; i <= 1; i++)
        {
            Part($"Grille{i + 1}", i * 7, 17, 2, 7, Visor, ImageShape.Rect);
        }

        root.SetActive(false);
        return root;
    }
}
