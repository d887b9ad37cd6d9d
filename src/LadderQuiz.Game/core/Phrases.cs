/*
 * Gives compile-time names to the keys under which interface texts are looked up, so a mistyped
 * key fails to build instead of missing its text at run time. Each value repeats its constant's
 * name, and a changed value must be changed in the language texts too.
 */
namespace LadderQuiz.Core;

/// <summary>Phrase keys of the interface texts; assets/i18n holds their texts per language.</summary>
public static class Phrases
{
    public const string menu_title = "menu_title";
    public const string menu_subtitle = "menu_subtitle";
    public const string menu_play = "menu_play";
    public const string menu_quit = "menu_quit";
    public const string menu_quit_question = "menu_quit_question";
    public const string yes = "yes";
    public const string no = "no";
    public const string dialog_lose_title = "dialog_lose_title";
    public const string dialog_over_title = "dialog_over_title";
    public const string dialog_won_title = "dialog_won_title";
    public const string dialog_won_text = "dialog_won_text";
    public const string dialog_prize_caption = "dialog_prize_caption";
    public const string play_again = "play_again";
    public const string to_menu = "to_menu";
    public const string second_chance = "second_chance";
    public const string question_for = "question_for";
    public const string walk_away = "walk_away";
    public const string walk_away_question = "walk_away_question";
    public const string take_money = "take_money";
    public const string keep_playing = "keep_playing";
    public const string prize_ladder = "prize_ladder";
    public const string guaranteed = "guaranteed";
    public const string expert_title = "expert_title";
    public const string thanks = "thanks";
    /// <summary>
    /// Where a key has numbered variants, the first has no number and the next ends in _2, so there
    /// is no key ending in _1. Each variant is an independent key with its own text.
    /// </summary>
    public const string strings_isure = "strings_isure";
    public const string strings_isure_2 = "strings_isure_2";
    public const string strings_answer = "strings_answer";
    public const string strings_answer_2 = "strings_answer_2";
    public const string strings_ez = "strings_ez";
    public const string strings_ez_2 = "strings_ez_2";
    public const string strings_busy = "strings_busy";
    public const string strings_toez = "strings_toez";
    /// <summary>
    /// Three variants here, while strings_busy and strings_toez have one each; code that picks
    /// among variants has to know the count for each group.
    /// </summary>
    public const string strings_notsure = "strings_notsure";
    public const string strings_notsure_2 = "strings_notsure_2";
    public const string strings_notsure_3 = "strings_notsure_3";
    /// <summary>
    /// The plain key and _2 to _4 form a numbered group of four; the share_ keys with a word after
    /// the prefix are single texts outside it.
    /// </summary>
    public const string share = "share";
    public const string share_2 = "share_2";
    public const string share_3 = "share_3";
    public const string share_4 = "share_4";
    public const string share_copy_text = "share_copy_text";
    public const string share_copy_picture = "share_copy_picture";
    public const string share_save_picture = "share_save_picture";
    public const string share_email = "share_email";
    public const string share_copied = "share_copied";
    public const string share_saved = "share_saved";
    public const string share_failed = "share_failed";
    public const string share_button = "share_button";
    public const string share_close = "share_close";
}
