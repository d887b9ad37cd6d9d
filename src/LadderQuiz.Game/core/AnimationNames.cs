/*
 * Holds the strings that select animations, as compile-time constants without any logic. Each
 * value repeats its identifier, but renaming a constant leaves its string unchanged, and the
 * string is what reaches an animation player. Because constants are copied into the code that uses
 * them, other assemblies must be rebuilt after a value changes.
 */
namespace LadderQuiz.Core;

/// <summary>Names of the animation states, triggers and booleans the game asks its animation players for.</summary>
public static class AnimationNames
{
    public const string unburn_anim = "unburn_anim";
    public const string game_button_show = "game_button_show";
    public const string game_button_hide = "game_button_hide";
    public const string clicked = "clicked";
    public const string correct = "correct";
    public const string wrong = "wrong";
    public const string flash_bg_click = "flash_bg_click";
    public const string flash_bg = "flash_bg";
    public const string flash_bg_lose = "flash_bg_lose";
    public const string start_game_anim = "start_game_anim";
    public const string question_show = "question_show";
    public const string question_hide = "question_hide";
    public const string money_add_anim = "money_add_anim";
    public const string open = "open";
    public const string moneytree_show = "moneytree_show";
    public const string moneytree_hide = "moneytree_hide";
    public const string save_money_dialog_show = "save_money_dialog_show";
    public const string save_money_dialog_hide = "save_money_dialog_hide";
    /// <summary>
    /// A second way to show the scientist; there is no fast counterpart for hiding.
    /// </summary>
    public const string scientist_show_fast = "scientist_show_fast";
    public const string scientist_show = "scientist_show";
    public const string scientist_hide = "scientist_hide";

    public const string settings_menu_show = "settings_menu_show";
    public const string settings_menu_hide = "settings_menu_hide";
    public const string rate_menu_show = "rate_menu_show";
    public const string rate_menu_hide = "rate_menu_hide";
    public const string stars_rate_scale = "stars_rate_scale";
    public const string feedback_show = "feedback_show";
    public const string pumpkin_anim = "pumpkin_anim";
    public const string idle = "idle";
    /// <summary>
    /// The verb comes first in this pair, unlike the show and hide names above.
    /// </summary>
    public const string show_smiles = "show_smiles";
    public const string hide_smiles = "hide_smiles";
    /// <summary>
    /// Singular and distinct from show_smiles, so the two are not interchangeable.
    /// </summary>
    public const string smile_show = "smile_show";
}
