/*
 * Draws a sticker as a stack of flat ellipses and rounded bars, each a child image of one root
 * box. Creation order matters: a later shape covers an earlier one, and mouths get their curve
 * from a face-coloured disc laid over part of them. Build draws the rim and face, then the
 * features of the chosen number, passing coordinates through local helpers that scale them before
 * Shape creates the image. Positions count from the centre of the face, with negative y upwards.
 */
using System.Globalization;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Scene;

/// <summary>
/// The eight reaction stickers, drawn from discs and bars: smiling, laughing, surprised, sad, cool, angry,
/// puzzled and winking faces. Each is built at 100×100 units inside a box of the caller's size.
/// </summary>
internal static class StickerArt
{
    public const int Count = 8;

    private static readonly Color Face = Color.FromHex("#FFCC33");
    private static readonly Color FaceShade = Color.FromHex("#F0A020");
    private static readonly Color AngryFace = Color.FromHex("#FF6A4A");
    private static readonly Color Ink = Color.FromHex("#3A2410");
    private static readonly Color Mouth = Color.FromHex("#8A2A1A");
    private static readonly Color Tear = Color.FromHex("#5AB8FF");

    /// <summary>Builds sticker <paramref name="value"/> (1..8) as a child named by its number.</summary>
    public static GameObject Build(SceneKit kit, GameObject parent, int value, float size)
    {
        // The value is not range-checked: a number outside 1 to 7 gets the winking face of the
        // default case, while the root is still named by the number given.
        var root = kit.Box(value.ToString(CultureInfo.InvariantCulture), parent, 0, 0, size, size);
        // With a size of 50, k is 0.5 and the 94-unit face becomes 47 wide.
        var k = size / 100f;
        void Disc(string name, float x, float y, float w, float h, Color color) => Shape(kit, root, name, x * k, y * k, w * k, h * k, color, ImageShape.Ellipse);
        // A radius of half the height rounds the ends fully: a bar 6 high gets a radius of 3,
        // before scaling.
        void Bar(string name, float x, float y, float w, float h, Color color) => Shape(kit, root, name, x * k, y * k, w * k, h * k, color, ImageShape.Rect, h * k / 2);

        // The mouth covers use this same colour, so they vanish into the face.
        var face = value == 6 ? AngryFace : Face;
        // The rim spans -47 to 51 and the face -47 to 47, so the shade shows as a crescent up to 4
        // units thick at the bottom and nothing at the top.
        Disc("Rim", 0, 2, 98, 98, FaceShade);
        Disc("Face", 0, 0, 94, 94, face);

        // A smile is a mouth disc with a face disc above it covering all but its lower edge; a frown the reverse.
        void Smile(float width, float depth, Color color)
        {
            // For Smile(50, 18) the mouth spans 0 to 36 and its cover -9.9 to 26.1, leaving a
            // crescent 9.9 high in the middle; the cover is 8% wider so that the corners taper.
            Disc("Mouth", 0, 18, width, depth * 2, color);
            Disc("MouthCover", 0, 18 - (depth * 0.55f), width * 1.08f, depth * 2, face);
        }

        switch (value)
        {
            case 1:
                Disc("EyeL", -17, -14, 12, 18, Ink);
                Disc("EyeR", 17, -14, 12, 18, Ink);
                Smile(50, 18, Ink);
                break;
            case 2:
                Bar("EyeL", -17, -14, 20, 6, Ink);
                Bar("EyeR", 17, -14, 20, 6, Ink);
                Disc("Mouth", 0, 20, 56, 36, Mouth);
                // The cover ends at 16 and the mouth at 38, which leaves a deep open laugh.
                Disc("MouthCover", 0, 6, 62, 20, face);
                break;
            case 3:
                Disc("EyeL", -17, -16, 16, 22, Ink);
                Disc("EyeR", 17, -16, 16, 22, Ink);
                Disc("Mouth", 0, 22, 20, 26, Mouth);
                break;
            case 4:
                Disc("EyeL", -17, -12, 11, 16, Ink);
                Disc("EyeR", 17, -12, 11, 16, Ink);
                Disc("Tear", 24, 6, 10, 16, Tear);
                Disc("Mouth", 0, 34, 44, 30, Ink);
                // Here the cover sits lower than the mouth, so only the arc from 19 to 27 remains,
                // curving down as a frown.
                Disc("MouthCover", 0, 42, 48, 30, face);
                break;
            case 5:
                Bar("Bridge", 0, -14, 24, 5, Ink);
                // The lenses call Shape directly because their corner radius of 8 is not the half
                // height that Bar would give; the scaling by k must then be done by hand.
                Shape(kit, root, "LensL", -18 * k, -12 * k, 30 * k, 20 * k, Ink, ImageShape.Rect, 8 * k);
                Shape(kit, root, "LensR", 18 * k, -12 * k, 30 * k, 20 * k, Ink, ImageShape.Rect, 8 * k);
                Bar("Band", 0, -20, 84, 4, Ink);
                Smile(44, 14, Ink);
                break;
            case 6:
                Bar("BrowL", -17, -26, 22, 6, Ink);
                Bar("BrowR", 17, -26, 22, 6, Ink);
                Disc("EyeL", -17, -12, 12, 12, Ink);
                Disc("EyeR", 17, -12, 12, 12, Ink);
                Bar("Mouth", 0, 24, 36, 7, Ink);
                break;
            case 7:
                Disc("EyeL", -17, -14, 12, 18, Ink);
                Disc("EyeR", 17, -18, 12, 12, Ink);
                Bar("Mouth", 6, 24, 30, 6, Ink);
                var mark = kit.Label(root, "Mark", "?", 46 * k, Ink, bold: true);
                mark.Shadow = Color.Clear;
                // Label stretches the text over the whole sticker, so it is placed again as a
                // small box at the upper right.
                mark.GameObject.Transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(40 * k, 50 * k), new System.Numerics.Vector2(36 * k, -36 * k));
                break;
            default:
                Disc("EyeL", -17, -14, 12, 18, Ink);
                Bar("EyeR", 17, -14, 18, 6, Ink);
                Smile(50, 18, Mouth);
                break;
        }

        return root;
    }

    /// <summary>
    /// Takes values already multiplied by the sticker's scale, and lets the pointer through to
    /// whatever holds the sticker.
    /// </summary>
    private static void Shape(SceneKit kit, GameObject parent, string name, float x, float y, float w, float h, Color color, ImageShape shape, float radius = 0)
    {
        var image = kit.Box(name, parent, x, y, w, h).AddComponent<Image>();
        image.Shape = shape;
        image.Color = color;
        image.Radius = radius;
        image.RaycastTarget = false;
    }
}
