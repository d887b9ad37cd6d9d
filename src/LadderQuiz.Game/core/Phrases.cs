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
    public const string strings_isure = "strings_isure";
    public const string strings_isure_2 = "strings_isure_2";
    public const string strings_answer = "strings_answer";
    public const string strings_answer_2 = "strings_answer_2";
    public const string strings_ez = "strings_ez";
    public const string strings_ez_2 = "strings_ez_2";
    public const string strings_busy = "strings_busy";
    public const string strings_toez = "strings_toez";
    public const string strings_notsure = "strings_notsure";
    public const string strings_notsure_2 = "strings_notsure_2";
    public const string strings_notsure_3 = "strings_notsure_3";

    public const string online_game_rules = "online_game_rules";
    public const string strings_online_getready = "strings_online_getready";
    public const string strings_online_draw = "strings_online_draw";
    public const string online_game_giveup_text = "online_game_giveup_text";
    public const string online_game_win_text = "online_game_win_text";
    public const string strings_online_disconnect = "strings_online_disconnect";
    public const string online_game_over = "online_game_over";
    public const string duel_menu = "duel_menu";
    public const string duel_title = "duel_title";
    public const string duel_find = "duel_find";
    public const string duel_connecting = "duel_connecting";
    public const string duel_searching = "duel_searching";
    public const string duel_cancel = "duel_cancel";
    public const string duel_give_up = "duel_give_up";
    public const string duel_give_up_question = "duel_give_up_question";
    public const string duel_won_title = "duel_won_title";
    public const string duel_lost_title = "duel_lost_title";
    public const string duel_you = "duel_you";
    public const string duel_back = "duel_back";
}
