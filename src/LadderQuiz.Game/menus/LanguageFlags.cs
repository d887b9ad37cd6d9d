/*
 * Builds small flags from coloured child rectangles and keeps them beside a language dropdown.
 * LanguageFlags.Draw makes one flag object, picks its pattern by list position and lets Band place
 * each rectangle in fractions of the flag's size, so later pieces lie over earlier ones.
 * DropdownFlags calls Draw from its Update: once whenever the chosen value changes, and once for
 * each option of the open list that has no flag yet.
 */
using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>The six flags of the language list, drawn from rectangles (list order: Russian, British, German, American, French, Spanish).</summary>
public static class LanguageFlags
{
    public const float Width = 36;
    public const float Height = 24;

    /// <summary>Draws the flag of list position <paramref name="index"/> into a new child "Flag" of the parent, at an offset from its left edge.</summary>
    public static GameObject Draw(GameObject parent, int index, float left)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var flag = parent.Scene.CreateObject("Flag", parent);
        flag.Transform.Place(new Vector2(0, 0.5f), new Vector2(Width, Height), new Vector2(left, 0), new Vector2(0, 0.5f));
        switch (index)
        {
            case 0:
                Stripes(flag, horizontal: true, "#FFFFFF", "#1C3FAA", "#D52B1E");
                break;
            case 1:
                Union(flag);
                break;
            case 2:
                Stripes(flag, horizontal: true, "#000000", "#DD0000", "#FFCE00");
                break;
            case 3:
                StarsAndStripes(flag);
                break;
            case 4:
                Stripes(flag, horizontal: false, "#0055A4", "#FFFFFF", "#EF4135");
                break;
            // Position 5 and any index outside 0 to 4 end here, so an unknown position still gets
            // a flag. The three bands split the height 1:2:1.
            default:
                Band(flag, 0, 0, 1, 0.25f, "#AA151B");
                Band(flag, 0, 0.25f, 1, 0.5f, "#F1BF00");
                Band(flag, 0, 0.75f, 1, 0.25f, "#AA151B");
                break;
        }

        // A thin frame keeps white fields visible on any background.
        var frame = flag.Scene.CreateObject("Frame", flag);
        frame.Transform.Fill();
        var frameImage = frame.AddComponent<Image>();
        frameImage.Color = Color.Clear;
        frameImage.Border = Color.FromHex("#00000066");
        frameImage.BorderWidth = 1;
        frameImage.RaycastTarget = false;
        return flag;
    }

    private static void Stripes(GameObject flag, bool horizontal, params string[] colours)
    {
        // Equal shares of the flag: three colours give bands starting at 0, 1/3 and 2/3, from the
        // top down or from left to right.
        var share = 1f / colours.Length;
        for (var i = 0; i < colours.Length; i++)
        {
            if (horizontal)
            {
                Band(flag, 0, i * share, 1, share, colours[i]);
            }
            else
            {
                Band(flag, i * share, 0, share, 1, colours[i]);
            }
        }
    }

    // The union flag: the diagonal cross under the upright one.
    private static void Union(GameObject flag)
    {
        Band(flag, 0, 0, 1, 1, "#012169");
        var diagonals = flag.Scene.CreateObject("Diagonals", flag);
        diagonals.Transform.Fill();
        diagonals.AddComponent<FlagDiagonals>().Color = Color.White;
        // White goes down first and the narrower red on the same centre line after it. Of the 24
        // units of height, white covers 0.36 to 0.64 and red 0.42 to 0.58, leaving a 1.44 unit
        // white edge; the upright bar's 0.04 of 36 gives the same 1.44.
        Band(flag, 0, 0.36f, 1, 0.28f, "#FFFFFF");
        Band(flag, 0.4f, 0, 0.2f, 1, "#FFFFFF");
        Band(flag, 0, 0.42f, 1, 0.16f, "#C8102E");
        Band(flag, 0.44f, 0, 0.12f, 1, "#C8102E");
    }

    private static void StarsAndStripes(GameObject flag)
    {
        // Seven stripes, red on the even ones, so both the first and the last are red.
        for (var i = 0; i < 7; i++)
        {
            Band(flag, 0, i / 7f, 1, 1 / 7f, i % 2 == 0 ? "#B22234" : "#FFFFFF");
        }

        // The blue field ends exactly on a stripe edge, four stripes down. It must precede the
        // white marks, which lie on it: the last one reaches 0.39 across and 0.47 down, inside
        // 0.45 and 0.571.
        Band(flag, 0, 0, 0.45f, 4 / 7f, "#3C3B6E");
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                Band(flag, 0.04f + (col * 0.1f), 0.07f + (row * 0.16f), 0.05f, 0.08f, "#FFFFFF");
            }
        }
    }

    /// <summary>
    /// Position and size are fractions of the flag, with y counted from the top. The anchors alone
    /// set the rectangle, so size and offset are zeroed.
    /// </summary>
    private static void Band(GameObject flag, float x, float y, float width, float height, string colour)
    {
        var band = flag.Scene.CreateObject("Band", flag);
        band.Transform.AnchorMin = new Vector2(x, y);
        band.Transform.AnchorMax = new Vector2(x + width, y + height);
        band.Transform.Size = Vector2.Zero;
        band.Transform.Offset = Vector2.Zero;
        var image = band.AddComponent<Image>();
        image.Color = Color.FromHex(colour);
        image.RaycastTarget = false;
    }
}

/// <summary>Puts the flags beside the language list's chosen entry and into each entry of the open list.</summary>
public sealed class DropdownFlags : Component
{
    private Dropdown? _dropdown;
    private GameObject? _shown;
    /// <summary>
    /// No list position is -1, so the first Update draws a flag even for value 0.
    /// </summary>
    private int _shownIndex = -1;

    protected override void Awake() => _dropdown = GetComponent<Dropdown>();

    protected override void Update()
    {
        if (_dropdown is null)
        {
            return;
        }

        if (_shownIndex != _dropdown.Value)
        {
            if (_shown is not null)
            {
                Scene.Destroy(_shown);
            }

            _shownIndex = _dropdown.Value;
            _shown = LanguageFlags.Draw(GameObject, _shownIndex, 14);
        }

        // The open list is checked on every Update; looking for an existing "Flag" child keeps an
        // option from getting a second one.
        if (_dropdown.IsOpen && GameObject.Find("Dropdown List") is { } list)
        {
            for (var i = 0; i < list.Children.Count; i++)
            {
                var option = list.Children[i];
                if (option.Name.StartsWith("Option ", StringComparison.Ordinal) && option.Find("Flag") is null
                    && int.TryParse(option.Name.AsSpan(7), System.Globalization.CultureInfo.InvariantCulture, out var index))
                {
                    LanguageFlags.Draw(option, index, 14);
                }
            }
        }
    }
}
