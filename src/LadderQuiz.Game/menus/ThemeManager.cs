using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>
/// Switches the whole game between the light look (the configured one) and the dark look: every picture has a
/// light and a dark form (two palettes of the same shapes), and the backgrounds, shines and duel avatar holders
/// take the theme's colours. The stored choice is applied again when the component starts.
/// </summary>
public sealed class ThemeManager : Component
{
    /// <summary>The fixed light colour of the two duel avatar holders.</summary>
    public static readonly Color AvatarHolderLight = new(0.475f, 0.77f, 0.945f, 1f);

    public ImageLook? answer_button { get; set; }
    public ImageLook? answer_button_black { get; set; }
    public ImageLook? fiftyfifty_button { get; set; }
    public ImageLook? fiftyfifty_button_black { get; set; }
    public ImageLook? audience_button { get; set; }
    public ImageLook? audience_button_black { get; set; }
    public ImageLook? friend_button { get; set; }
    public ImageLook? friend_button_black { get; set; }
    public ImageLook? banner { get; set; }
    public ImageLook? banner_black { get; set; }
    public ImageLook? line_lifeline { get; set; }
    public ImageLook? line_lifeline_black { get; set; }
    public ImageLook? line_left_lifeline { get; set; }
    public ImageLook? line_left_lifeline_black { get; set; }
    public ImageLook? logo_bg { get; set; }
    public ImageLook? logo_bg_black { get; set; }
    public ImageLook? moneytree_button_bg { get; set; }
    public ImageLook? moneytree_button_bg_black { get; set; }
    public ImageLook? scientists_bg { get; set; }
    public ImageLook? scientists_bg_black { get; set; }
    public ImageLook? top_panel_bg { get; set; }
    public ImageLook? top_panel_bg_black { get; set; }
    public ImageLook? change_question { get; set; }
    public ImageLook? change_question_black { get; set; }
    public ImageLook? einstein { get; set; }
    public ImageLook? einstein_black { get; set; }
    public ImageLook? newton { get; set; }
    public ImageLook? newton_black { get; set; }
    public ImageLook? lomonosov { get; set; }
    public ImageLook? lomonosov_black { get; set; }
    public ImageLook? tesla { get; set; }
    public ImageLook? tesla_black { get; set; }

    public Toggle? darkmode_toggle { get; set; }

    public List<Image> menu_buttons { get; } = [];
    public List<Image> dialogs { get; } = [];
    public List<Image> backgrounds { get; } = [];
    public List<Image> lines_lifeline_img { get; } = [];
    public List<Image> lines_left_lifeline_img { get; } = [];

    public Image? logo_bg_img { get; set; }
    public Image? banner_img { get; set; }
    public Image? shine { get; set; }
    public Image? shine2 { get; set; }
    public Image? top_pannel { get; set; }
    public Image? einstein_img { get; set; }
    public Image? newton_img { get; set; }
    public Image? lomonosov_img { get; set; }
    public Image? tesla_img { get; set; }
    public Image? moneytree_button_img { get; set; }
    public Image? fiftyfifty_button_img { get; set; }
    public Image? audience_button_img { get; set; }
    public Image? friend_button_img { get; set; }
    public Image? change_question_img { get; set; }
    public Image? top_pannel_online { get; set; }
    public Image? avatar_holder_online { get; set; }
    public Image? avatar_2_holder_online { get; set; }

    public Color shine_color { get; set; } = new(1, 1, 1, 0.5f);
    public Color shine_color_black { get; set; } = new(1, 1, 1, 0.2f);
    public Color bg_color { get; set; } = new(1, 1, 1, 1);
    public Color bg_color_black { get; set; } = new(0.25f, 0.25f, 0.25f, 1);

    /// <summary>Further pictures that follow the theme, each with its own pair of looks (the settings' small controls, the duel board).</summary>
    public List<ThemedImage> themed_images { get; } = [];

    /// <summary>The on/off switches, whose off track and rim follow the theme.</summary>
    public List<SwitchLook> switches { get; } = [];

    /// <summary>Drop-down lists, whose opened list takes the theme's panel colour.</summary>
    public List<ThemedDropdown> dropdowns { get; } = [];

    /// <summary>The prize ladder, whose plain rows take <see cref="ladder_row"/> or <see cref="ladder_row_black"/>.</summary>
    public Single.MoneyTreeProgress? ladder { get; set; }

    public ImageLook? ladder_row { get; set; }

    public ImageLook? ladder_row_black { get; set; }

    /// <summary>Raised after every change of look with whether it is dark, for screens that paint themselves.</summary>
    public event Action<bool>? Changed;

    /// <summary>Whether the dark look is applied now.</summary>
    public bool IsDark { get; private set; }

    protected override void Start()
    {
        if (PlayerPrefsController.getDarkMode())
        {
            darkmode_toggle?.SetIsOn(true, notify: false);
            activateDarkMode();
            PlayerPrefsController.setDarkMode(1);
        }
    }

    public void setDarkMode(bool value)
    {
        if (value)
        {
            activateDarkMode();
        }
        else
        {
            deactivateDarkMode();
        }

        PlayerPrefsController.setDarkMode(value ? 1 : 0);
    }

    public void activateDarkMode() => Apply(dark: true);

    public void deactivateDarkMode() => Apply(dark: false);

    private void Apply(bool dark)
    {
        IsDark = dark;
        ImageLook? Pick(ImageLook? light, ImageLook? black) => dark ? black : light;

        foreach (var image in menu_buttons)
        {
            Show(image, Pick(answer_button, answer_button_black));
        }

        foreach (var image in dialogs)
        {
            Show(image, Pick(scientists_bg, scientists_bg_black));
        }

        Show(logo_bg_img, Pick(logo_bg, logo_bg_black));
        Show(banner_img, Pick(banner, banner_black));
        foreach (var image in backgrounds)
        {
            image.Color = dark ? bg_color_black : bg_color;
        }

        Paint(shine, dark ? shine_color_black : shine_color);
        Paint(shine2, dark ? shine_color_black : shine_color);
        Paint(avatar_holder_online, dark ? bg_color_black : AvatarHolderLight);
        Paint(avatar_2_holder_online, dark ? bg_color_black : AvatarHolderLight);
        foreach (var image in lines_lifeline_img)
        {
            Show(image, Pick(line_lifeline, line_lifeline_black));
        }

        foreach (var image in lines_left_lifeline_img)
        {
            Show(image, Pick(line_left_lifeline, line_left_lifeline_black));
        }

        Show(top_pannel, Pick(top_panel_bg, top_panel_bg_black));
        Show(einstein_img, Pick(einstein, einstein_black));
        Show(newton_img, Pick(newton, newton_black));
        Show(lomonosov_img, Pick(lomonosov, lomonosov_black));
        Show(tesla_img, Pick(tesla, tesla_black));
        Show(moneytree_button_img, Pick(moneytree_button_bg, moneytree_button_bg_black));
        Show(fiftyfifty_button_img, Pick(fiftyfifty_button, fiftyfifty_button_black));
        Show(audience_button_img, Pick(audience_button, audience_button_black));
        Show(friend_button_img, Pick(friend_button, friend_button_black));
        Show(change_question_img, Pick(change_question, change_question_black));
        Show(top_pannel_online, Pick(top_panel_bg, top_panel_bg_black));
        foreach (var themed in themed_images)
        {
            Show(themed.Image, dark ? themed.Dark : themed.Light);
        }

        foreach (var look in switches)
        {
            look.Dark = dark;
        }

        foreach (var list in dropdowns)
        {
            list.Dropdown.ListColor = dark ? list.Dark : list.Light;
        }

        Changed?.Invoke(dark);

        // The ladder's plain rows change look; the lit ones (passed, current, guaranteed, top) keep theirs.
        if (ladder is not null && ladder_row is not null && ladder_row_black is not null)
        {
            var (from, to) = dark ? (ladder_row, ladder_row_black) : (ladder_row_black, ladder_row);
            ladder.blue = to;
            foreach (var block in ladder.money_blocks)
            {
                if (block.GetComponent<Image>() is { } image && (image.Look == from || image.Look == to))
                {
                    to.ApplyTo(image);
                }
            }
        }
    }

    private static void Show(Image? image, ImageLook? look)
    {
        if (image is not null && look is not null)
        {
            look.ApplyTo(image);
        }
    }

    private static void Paint(Image? image, Color color)
    {
        if (image is not null)
        {
            image.Color = color;
        }
    }
}

/// <summary>A picture with its light and dark look.</summary>
public sealed record ThemedImage(Image Image, ImageLook Light, ImageLook Dark);

/// <summary>A drop-down list with the colour of its opened list in each theme.</summary>
public sealed record ThemedDropdown(Dropdown Dropdown, Color Light, Color Dark);
