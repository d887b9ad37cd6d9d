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
}
