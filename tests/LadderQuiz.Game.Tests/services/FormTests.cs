/*
 * Drives the question and bug report dialogs of a headless game through clicks and keys, then
 * inspects the posted requests and the state of the dialogs. A typical test opens a dialog, types,
 * presses SendButton and steps the game so that the send can finish. Refused input must leave the
 * dialog open and the request list empty, while accepted input must close it after one post. The
 * last test checks only how the form addresses are built.
 */
using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Services;
using LadderQuiz.Single;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Services;

/// <summary>The bug report and the proposed question: checks, blinking fields, what is posted and in which order.</summary>
public sealed class FormTests
{
    /// <summary>
    /// The blink changes the colour of the Image on the field itself, not of its text child.
    /// </summary>
    private static Color BackgroundOf(HeadlessGame game, string dialog, string field) => game.Find(dialog, field).GetComponent<Image>()!.Color;

    /// <summary>
    /// Single throws unless exactly one request was made, so each use also checks that the form was
    /// not sent twice. The fields keep the order in which they were posted.
    /// </summary>
    private static string[] Fields(HeadlessGame game) => [.. game.Web.Requests.Single().Fields!.Select(f => f.Key + "=" + f.Value)];

    [Fact]
    public void A_question_of_14_characters_with_empty_answers_blinks_all_five_fields_together_and_sends_nothing()
    {
        using var game = new HeadlessGame();
        game.Step(3);
        game.Click("AddQuestionButton");
        // No field is clicked first: opening the dialog already gives the question field the
        // focus. 14 characters is one short of the accepted minimum.
        game.Type(new string('q', 14));
        game.Click("AddQuestionDialog", "SendButton");

        string[] fields = ["Question", "AnswerA", "AnswerB", "AnswerC", "AnswerD"];
        var seen = new List<Color[]>();
        for (var i = 0; i < 40; i++)
        {
            // The colours are taken before the step, so seen[0] is the state right after the click
            // and seen[i] the state i frames later.
            seen.Add([.. fields.Select(f => BackgroundOf(game, "AddQuestionDialog", f))]);
            game.Step();
        }

        // Red at once, white after 0.2 s, red after 0.4 s, white after 0.6 s: every field on the same frames.
        Assert.All(seen, frame => Assert.Single(frame.Distinct()));
        Assert.Equal(FieldBlink.redColor, seen[0][0]);
        // At 60 frames a second 0.2 s is 12 frames, so index 13 lies just past the first change;
        // 25 and 37 lie just past the changes at 24 and 36.
        Assert.Equal(FieldBlink.white, seen[13][0]);
        Assert.Equal(FieldBlink.redColor, seen[25][0]);
        Assert.Equal(FieldBlink.white, seen[37][0]);
        Assert.Empty(game.Web.Requests);
        Assert.True(game.Find("AddQuestionDialog").ActiveSelf);
    }

    [Fact]
    public void A_question_of_exactly_15_characters_with_one_letter_answers_is_sent_in_order_and_the_form_emptied()
    {
        using var game = new HeadlessGame();
        game.Step(3);
        game.Click("AddQuestionButton");
        // Exactly 15 characters, counting spaces and the question mark: the shortest question that
        // passes.
        game.Type("Which is a cat?");
        foreach (var answer in new[] { "A", "B", "C", "D" })
        {
            // Tab moves the focus from the question through the answers A to D, so this also
            // checks the tab order.
            game.PressKey(Key.Tab);
            game.Type(answer);
        }

        // A one-letter answer blinks nothing: only the question's length is checked beyond emptiness.
        game.Click("AddQuestionDialog", "SendButton");
        game.Step(2);

        Assert.Equal(["entry.485259446=Which is a cat?", "entry.1810497099=A", "entry.1538564378=B", "entry.1295028765=C", "entry.1459078590=D"], Fields(game));
        Assert.EndsWith("/forms/question/formResponse", game.Web.Requests.Single().Url);
        Assert.False(game.Find("AddQuestionDialog").ActiveSelf);
        // The fields can still be found and read although their dialog is now inactive.
        Assert.All(new[] { "Question", "AnswerA", "AnswerB", "AnswerC", "AnswerD" }, f => Assert.Equal("", game.Find("AddQuestionDialog", f).GetComponent<InputField>()!.Value));
    }

    [Fact]
    public void The_report_button_is_under_the_game_dialogs_and_takes_no_click_through_them()
    {
        using var game = StartGame();
        Assert.True(game.IsClickable(game.Find("BugReportButton")));
        // Back opens the save-money dialog during a game. The button was clickable just before, so
        // only the dialog can account for the change.
        game.PressBack();
        game.Step();
        Assert.True(game.Find("SaveMoneyDialog").ActiveInHierarchy);
        Assert.False(game.IsClickable(game.Find("BugReportButton")));
    }

    [Theory]
    [InlineData("x\uD83D\uDE00y", false)] // 4 text units: an emoji counts twice
    [InlineData("four", false)]
    [InlineData("five!", true)]
    public void A_bug_report_needs_a_comment_of_five_text_units(string comment, bool sent)
    {
        using var game = StartGame();
        game.Click("BugReportButton");
        game.Type(comment);
        game.Click("BugReportDialog", "SendButton");
        game.Step(2);
        Assert.Equal(sent ? 1 : 0, game.Web.Requests.Count);
        // A sent report closes the dialog; a refused one leaves it open with the comment field
        // red, so the player can add to the text.
        Assert.Equal(!sent, game.Find("BugReportDialog").ActiveSelf);
        if (!sent)
        {
            Assert.Equal(FieldBlink.redColor, BackgroundOf(game, "BugReportDialog", "Comment"));
        }
    }

    [Fact]
    public void A_bug_report_sends_the_question_as_displayed_without_markup_and_the_answers_in_button_order()
    {
        using var game = StartGame();
        var display = QuestionsManager.Instance!;
        // The tags are set by hand so that the test does not depend on which question was drawn.
        display.question_text.Value = "<b>Which</b> river is the <size=35>longest</size>?";
        // The answers are read from the buttons before the dialog opens, because their order is
        // only known at run time; both the dialog and the post are compared with it.
        string[] shown = [.. display.Buttons.Select(b => b.answerText)];

        game.Click("BugReportButton");
        Assert.Equal("Which river is the longest?", game.Find("BugReportDialog", "Question").Find("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(shown, new[] { "AnswerA", "AnswerB", "AnswerC", "AnswerD" }.Select(a => game.Find("BugReportDialog", a).Find("Text")!.GetComponent<Text>()!.Value));
        game.Type("Two answers fit");
        game.Click("BugReportDialog", "SendButton");
        game.Step(2);

        Assert.Equal(
        [
            "entry.130215380=Which river is the longest?",
            "entry.954729993=" + shown[0],
            "entry.164649381=" + shown[1],
            "entry.757466657=" + shown[2],
            "entry.790643405=" + shown[3],
            "entry.1821930228=Two answers fit",
        ], Fields(game));
        Assert.EndsWith("/forms/bug-report/formResponse", game.Web.Requests.Single().Url);
        Assert.False(game.Find("BugReportDialog").ActiveSelf);
    }

    [Fact]
    public void The_three_forms_post_to_their_endpoints_on_the_game_server()
    {
        using var game = new HeadlessGame();
        // The server is set after the game is built, and the two FORM_URL calls below still pick
        // it up, because they work out the address when called.
        game.Context.State<FormEndpoints>().Server = () => "http://127.0.0.1:5999";
        game.Step(2);
        Assert.Equal("http://127.0.0.1:5999/forms/bug-report/formResponse", BugReportManager.Instance!.FORM_URL());
        Assert.Equal("http://127.0.0.1:5999/forms/question/formResponse", AddQuestion.Instance!.FORM_URL());

        // The menu's form is set when the scene is built: before the server is known it is a path the outbox resolves.
        Assert.Equal("/forms/feedback/formResponse", LadderQuiz.Menus.MainMenuManager.Instance!.FORM_URL);
    }

    /// <summary>
    /// Gets from the menu into a running game, where QuestionsManager.Instance is set and the
    /// report button can be clicked. The caller owns the game and must dispose it.
    /// </summary>
    private static HeadlessGame StartGame()
    {
        var game = new HeadlessGame();
        game.Step(3);
        game.Click("PlayButton");
        game.RunFor(4);
        return game;
    }
}
