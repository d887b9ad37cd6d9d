/*
 * Draws the expert characters as stacks of plain shapes instead of loading pictures. Build walks
 * the Looks table and has Portrait make one root object per row, and Portrait adds the body pieces
 * through Part in back-to-front order. All the roots fill the same parent, so they lie on top of
 * one another; nothing here picks or hides one, which is left to whoever holds the returned array.
 */
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Scene;

/// <summary>
/// Four stylised expert portraits drawn from shapes — a professor with glasses, a librarian with a bun, a
/// bearded captain of trivia, a young scientist — one of which answers each call.
/// </summary>
internal static class ExpertPortraits
{
    private sealed record Look(string Name, Color Skin, Color Hair, Color Coat, bool Glasses, bool Bun, bool Beard, bool Curls);

    private static readonly Look[] Looks =
    [
        new("Professor", Color.FromHex("#F1C9A5"), Color.FromHex("#D9D9E0"), Color.FromHex("#3B4A8C"), Glasses: true, Bun: false, Beard: false, Curls: false),
        new("Librarian", Color.FromHex("#C98E63"), Color.FromHex("#3A2418"), Color.FromHex("#8C2F5A"), Glasses: true, Bun: true, Beard: false, Curls: false),
        new("Captain", Color.FromHex("#E8B48A"), Color.FromHex("#8A4B22"), Color.FromHex("#1E5E4E"), Glasses: false, Bun: false, Beard: true, Curls: false),
        new("Scientist", Color.FromHex("#8D5A3B"), Color.FromHex("#141414"), Color.FromHex("#E8E8F0"), Glasses: false, Bun: false, Beard: false, Curls: true),
    ];

    /// <summary>
    /// The result keeps the order of Looks, so index 2 is the Captain. GameScreenBuilder stores the
    /// array as the scientists of LifeLineManager.
    /// </summary>
    public static GameObject[] Build(SceneKit kit, GameObject parent)
    {
        var result = new GameObject[Looks.Length];
        for (var i = 0; i < Looks.Length; i++)
        {
            result[i] = Portrait(kit, parent, Looks[i]);
        }

        return result;
    }

    /// <summary>
    /// Offsets are measured from the middle of the portrait with y growing downwards: the bun sits
    /// at -78, the coat at 76. Pieces overlap on purpose, so moving a call changes what covers
    /// what. The hair must come before the face, which leaves 16 units of it showing above the
    /// forehead.
    /// </summary>
    private static GameObject Portrait(SceneKit kit, GameObject parent, Look look)
    {
        var root = kit.Fill(look.Name, parent);
        var frame = root.AddComponent<Image>();
        frame.Shape = ImageShape.Ellipse;
        frame.Color = Color.FromHex("#2A3590");
        frame.GradientBottom = Color.FromHex("#141A55");
        frame.RaycastTarget = false;
        kit.Glow(root, "Light", 0, -30, 190, 190, Color.FromHex("#9FB0FF55"));

        Part(kit, root, "Coat", 0, 76, 150, 84, ImageShape.Ellipse, look.Coat);
        Part(kit, root, "Collar", 0, 44, 44, 30, ImageShape.Ellipse, Color.White);
        Part(kit, root, "Neck", 0, 30, 34, 30, ImageShape.Rect, look.Skin);
        if (look.Bun)
        {
            Part(kit, root, "Bun", 0, -78, 46, 40, ImageShape.Ellipse, look.Hair);
        }

        if (look.Curls)
        {
            for (var c = 0; c < 7; c++)
            {
                // Seven curls run from x = -42 to 42 in steps of 14, odd ones 6 lower, giving a
                // zigzag edge. The hair ellipse added next covers their lower parts.
                Part(kit, root, $"Curl{c}", -42 + (14 * c), -58 + (c % 2 * 6), 30, 30, ImageShape.Ellipse, look.Hair);
            }
        }

        Part(kit, root, "Hair", 0, -34, 100, 96, ImageShape.Ellipse, look.Hair);
        Part(kit, root, "Face", 0, -18, 84, 96, ImageShape.Ellipse, look.Skin);
        if (look.Beard)
        {
            // Drawn after the face, and before the mouth, which would otherwise vanish beneath it.
            Part(kit, root, "Beard", 0, 12, 80, 56, ImageShape.Ellipse, look.Hair);
            Part(kit, root, "Mouth", 0, 4, 24, 8, ImageShape.Ellipse, Color.FromHex("#5A2A1A"));
        }
        else
        {
            Part(kit, root, "Mouth", 0, 10, 26, 8, ImageShape.Ellipse, Color.FromHex("#9A3B3B"));
        }

        foreach (var side in new[] { -1, 1 })
        {
            Part(kit, root, side < 0 ? "EyeL" : "EyeR", side * 18, -24, 10, 12, ImageShape.Ellipse, Color.FromHex("#1B1B2A"));
            if (look.Glasses)
            {
                // Lens and eye share a centre, and the nearly clear fill lets the eye show
                // through. The lenses end 3 units either side of the middle.
                var lens = kit.Box(side < 0 ? "LensL" : "LensR", root, side * 18, -24, 30, 24).AddComponent<Image>();
                lens.Color = Color.FromHex("#FFFFFF22");
                lens.Border = Color.FromHex("#1B1B2A");
                lens.BorderWidth = 3;
                lens.Radius = 8;
                lens.RaycastTarget = false;
            }
        }

        return root;
    }

    private static void Part(SceneKit kit, GameObject parent, string name, float x, float y, float w, float h, ImageShape shape, Color color)
    {
        var image = kit.Box(name, parent, x, y, w, h).AddComponent<Image>();
        image.Shape = shape;
        image.Color = color;
        image.RaycastTarget = false;
    }
}
