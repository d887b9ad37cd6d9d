/*
 * Holds the shared palette as fixed values that the scene builders read when they create images
 * and texts. In values of eight hex digits the last two are the opacity. Some colours also serve
 * as marks: ThemeBuilder compares images with ButtonTop, ButtonBorder, PanelBorder and Gold to
 * decide how they follow the dark theme, so an image painted with a near match instead of the
 * constant is not recognised.
 */
using LadderQuiz.Engine;

namespace LadderQuiz.Scene;

/// <summary>The colours and sizes of the look: a lit stage in deep blue and violet with gold accents.</summary>
public static class Theme
{
    public static readonly Color StageTop = Color.FromHex("#060A2C");
    public static readonly Color StageBottom = Color.FromHex("#23104A");
    /// <summary>
    /// The spots are see-through tints: 55 is about 33% opacity, 44 about 27% and 2A about 16%.
    /// </summary>
    public static readonly Color SpotBlue = Color.FromHex("#3A5BFF55");
    public static readonly Color SpotViolet = Color.FromHex("#A040FF44");
    public static readonly Color SpotGold = Color.FromHex("#FFC84A2A");

    public static readonly Color PanelTop = Color.FromHex("#1B2370F2");
    public static readonly Color PanelBottom = Color.FromHex("#0E1240F2");
    public static readonly Color PanelBorder = Color.FromHex("#5A6CFF");
    /// <summary>
    /// C8 is about 78% opacity, so the screen behind a dialog stays faintly visible.
    /// </summary>
    public static readonly Color Dim = Color.FromHex("#02031AC8");

    public static readonly Color ButtonTop = Color.FromHex("#26339A");
    public static readonly Color ButtonBottom = Color.FromHex("#111862");
    public static readonly Color ButtonBorder = Color.FromHex("#7F8CFF");
    /// <summary>
    /// The primary top differs from ButtonTop, and that keeps gold buttons out of the
    /// blue-to-charcoal switch.
    /// </summary>
    public static readonly Color PrimaryTop = Color.FromHex("#F9D765");
    public static readonly Color PrimaryBottom = Color.FromHex("#D08A12");
    public static readonly Color PrimaryBorder = Color.FromHex("#FFF1B8");

    public static readonly Color Gold = Color.FromHex("#F7C948");
    public static readonly Color GoldPale = Color.FromHex("#FFE7A0");
    public static readonly Color Text = Color.FromHex("#F2F4FF");
    public static readonly Color TextMuted = Color.FromHex("#AEB6E8");
    public static readonly Color TextDark = Color.FromHex("#1A1033");
    public static readonly Color Shadow = Color.FromHex("#00000099");
    public static readonly Color TooltipBackground = Color.FromHex("#0A0E36F2");

    // Deep enough that white answer text (4.5:1) and the gold letter (3:1) read on them.
    public static readonly Color Right = Color.FromHex("#228951");
    public static readonly Color RightBottom = Color.FromHex("#105830");
    public static readonly Color Wrong = Color.FromHex("#D94646");
    public static readonly Color WrongBottom = Color.FromHex("#8A1D1D");
    public static readonly Color Chosen = Color.FromHex("#C8600A");
    public static readonly Color ChosenBottom = Color.FromHex("#7A3204");
}
