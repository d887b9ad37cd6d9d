/*
 * Drives the fifty-fifty, poll, expert and swap lifelines of the single-player game, mostly
 * through clicks on a headless game and partly by calling the draw logic directly. A test that
 * needs the screen begins with StartGame, since the manager singletons it reads belong to the
 * running game, then clicks and lets game time pass with RunFor before it looks. Results are read
 * from button components, recorded broadcasts, log lines and the stored usage counters. The
 * statistical tests replace the tick source or fix a random seed and then check averages or counts
 * against wide bounds.
 */
using LadderQuiz.Core;
using LadderQuiz.Questions;
using LadderQuiz.Single;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Single;

public sealed class LifelineTests
{
    /// <summary>
    /// The buttons come in letter order A to D, which the ordered comparisons and the index lookups
    /// in the tests rely on.
    /// </summary>
    private static AnswerButton[] Buttons(HeadlessGame game) =>
        [.. "ABCD".Select(l => game.Find($"Answer{l}").GetComponent<AnswerButton>()!)];

    /// <summary>
    /// Judges a button by the hash of its text, not by its position, so two buttons with equal text
    /// are both right. It reads the current question, so the answer for the same button can change
    /// after a swap or a new level.
    /// </summary>
    private static bool IsRight(AnswerButton b) => StringHash.Of(b.answerText) == QuestionsManager.Instance!.getCorrectHash();

    [Fact]
    public void Fifty_fifty_hides_two_wrong_answers_and_keeps_the_right_one()
    {
        using var game = StartGame();
        game.Click("FiftyFiftyButton");
        game.RunFor(0.5);

        // Half a second of game time has passed, so the hiding is done and visibility can be read
        // from the scene.
        var hidden = Buttons(game).Where(b => !b.GameObject.Visible).ToList();
        Assert.Equal(2, hidden.Count);
        Assert.DoesNotContain(hidden, IsRight);
        var flash = game.Broadcasts.Single(b => b.Name == LiteralEvents.FLASH_HIHT);
        // The sequences are compared in order, so the broadcast must carry the animators of
        // exactly the hidden buttons, in letter order.
        Assert.Equal(hidden.Select(h => h.GameObject.Path), flash.Args.Select(a => ((Engine.Animation.Animator)a!).GameObject.Path));
        Assert.False(game.Find("FiftyFiftyButton").GetComponent<Engine.UI.Button>()!.Interactable);
        Assert.Equal(1, PlayerPrefsController.getStastisticValue(PrefsOptions.FLASH_USED_HINT));
    }

    /// <summary>
    /// Both lifelines are used on one question, so the poll has to leave out the two hidden answers
    /// and share all votes between the other two.
    /// </summary>
    [Fact]
    public void The_poll_after_fifty_fifty_shows_two_bars_that_add_up_to_all_votes()
    {
        using var game = StartGame();
        game.Click("FiftyFiftyButton");
        game.Click("PollButton");
        game.RunFor(0.4);

        var shown = Buttons(game).Where(b => b.statictic_slider.GameObject.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Contains(shown, IsRight);
        Assert.Equal(1f, shown.Sum(b => b.statictic_slider.Value), 3);
        Assert.All(shown, b => Assert.EndsWith("%", b.label.Value, StringComparison.Ordinal));
        // This holds only once the final labels are shown: truncated ones can fall short, as 0.53
        // reads 52% while the bar grows. Parsing as int also demands whole percentages, because a
        // label such as 37.6% would throw.
        Assert.Equal(100, shown.Sum(b => int.Parse(b.label.Value.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(4, 15)]
    [InlineData(2, 1)]
    [InlineData(2, 15)]
    public void Poll_votes_follow_the_level_odds(int candidates, int level)
    {
        // The fixed seed makes the 2000 polls the same on each run, so the narrow bounds below
        // cannot fail by chance from one run to the next.
        var random = new Random(7);
        var totals = new double[candidates];
        const int Polls = 2000;
        for (var i = 0; i < Polls; i++)
        {
            var shares = LifeLineManager.CastVotes(candidates, level, random);
            // Shares are fractions of one, whatever the number of candidates; the four decimals
            // allow for float rounding in the sum.
            Assert.Equal(1f, shares.Sum(), 4);
            for (var c = 0; c < candidates; c++)
            {
                totals[c] += shares[c];
            }
        }

        // Candidate 0 is the right answer. With four candidates at level 1 it should average (45 -
        // 1) / 100 = 0.44, leaving 0.56 / 3, about 0.187, for each wrong one. With two at level 15
        // it is (69 - 15) / 100 = 0.54 against 0.46.
        var right = (candidates == 2 ? 69 - level : 45 - level) / 100.0;
        Assert.InRange(totals[0] / Polls, right - 0.01, right + 0.01);
        var wrong = (1 - right) / (candidates - 1);
        Assert.All(totals.Skip(1), t => Assert.InRange(t / Polls, wrong - 0.01, wrong + 0.01));
    }

    /// <summary>
    /// The values 0.376 and 0.375 tell truncation from rounding, which would give 38%. The float
    /// nearest to 0.53 lies just below it, so truncation shows 52%, while the shortest text that
    /// identifies the float gives 53%.
    /// </summary>
    [Theory]
    [InlineData(0.376f, "37%", "37.6%")]
    [InlineData(0.375f, "37%", "37.5%")]
    [InlineData(0.37f, "37%", "37%")]
    [InlineData(0.53f, "52%", "53%")]
    public void Poll_labels_truncate_while_growing_and_show_the_shortest_float_at_the_end(float value, string step, string total)
    {
        using var game = StartGame();
        var button = Buttons(game)[0];
        button.setStatistic(value);
        Assert.Equal(step, button.label.Value);
        button.setTotalTextStatistic(value);
        Assert.Equal(total, button.label.Value);
        // A reset has to undo both effects of a poll: the label goes back to the button's letter
        // and the bar is switched off.
        button.resetStatistic();
        Assert.Equal("A", button.label.Value);
        Assert.False(button.statictic_slider.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_expert_after_fifty_fifty_names_only_the_two_remaining_letters_and_reopens_quietly()
    {
        using var game = StartGame();
        game.Click("FiftyFiftyButton");
        game.Click("ExpertButton");
        game.RunFor(0.6);

        // Taken after the fifty-fifty, so this set holds the letters of the two answers still on
        // screen.
        var remaining = Buttons(game).Where(b => b.GameObject.Visible).Select(b => b.game_label_button).ToHashSet();
        var sentence = RichTextLetters(QuestionsManager.Instance is null ? "" : game.Find("ScientistDialog").Find("Sentence")!.GetComponent<Engine.UI.Text>()!.Value);
        // The first argument is the allowed superset. A sentence that names no letter passes too,
        // which matters because the expert has a mode that names none.
        Assert.Subset(remaining, sentence);
        // The log shows what the expert worked from: two answers already removed, and one wrong
        // answer left beside the right one.
        Assert.Contains("wrongIndexes.Count=2", game.LogLines.Select(l => l.Text));
        Assert.Contains("wrong_answers.Count=1", game.LogLines.Select(l => l.Text));
        Assert.Single(game.Find("ScientistDialog").Find("Portraits")!.Children, p => p.ActiveSelf);

        game.Click("CloseExpertButton");
        game.RunFor(0.4);
        Assert.False(game.Find("ScientistDialog").ActiveSelf);
        // The count before reopening is the baseline. The second click on the same question must
        // add no phone sound, play the fast show animation and leave the usage counter at 1.
        var phones = AudioManager.Instance!.audioSource!.History.Count(h => h.Clip == "sounds/phone");
        game.Click("ExpertButton");
        game.RunFor(0.3);
        Assert.Equal(phones, AudioManager.Instance.audioSource.History.Count(h => h.Clip == "sounds/phone"));
        Assert.Equal(AnimationNames.scientist_show_fast, game.Scene.Animations.Records.Last(r => r.ObjectPath.EndsWith("ScientistDialog", StringComparison.Ordinal)).Name);
        Assert.Equal(1, PlayerPrefsController.getStastisticValue(PrefsOptions.SCIENTIST_USED_HINT));
        game.Click("CloseExpertButton");
        game.RunFor(0.4);

        // A used expert can be reopened only on its own question; once the next one is shown, the
        // button has to be off.
        AnswerRightAndContinue(game);
        Assert.False(game.Find("ExpertButton").GetComponent<Engine.UI.Button>()!.Interactable);
    }

    [Fact]
    public void Lifelines_are_locked_after_a_press_and_unlocked_by_the_swap_of_the_second_chance()
    {
        using var game = StartGame();
        // A wrong answer starts the reveal, so the poll click right after it must neither open the
        // poll nor raise its counter.
        Answer(game, right: false);
        game.Click("PollButton");
        Assert.Equal(0, PlayerPrefsController.getStastisticValue(PrefsOptions.STATISTIC_USED_HINT));

        // The first wrong answer earns a second chance that replaces the question 3.3 seconds
        // after the press, so four seconds bring the game back to an unlocked state. The same
        // click then counts as the first use.
        game.RunFor(4);
        game.Click("PollButton");
        game.RunFor(0.4);
        Assert.Equal(1, PlayerPrefsController.getStastisticValue(PrefsOptions.STATISTIC_USED_HINT));
    }

    [Fact]
    public void The_swap_brings_another_question_of_the_same_level()
    {
        using var game = StartGame();
        // Read before the swap, because the replacement counts as one more question seen while the
        // level stays at 1.
        var count = PlayerPrefsController.getStastisticValue(PrefsOptions.QUESTION_COUNT);
        game.Click("SwapButton");
        game.RunFor(1.5);

        Assert.Contains(GameEvent.GAME_CHANGE_QUESTION, game.BroadcastNames);
        Assert.Equal(1, GameManager.Instance!.current_lvl);
        Assert.Equal(count + 1, PlayerPrefsController.getStastisticValue(PrefsOptions.QUESTION_COUNT));
        Assert.False(game.Find("SwapButton").GetComponent<Engine.UI.Button>()!.Interactable);
        Assert.Equal(1, PlayerPrefsController.getStastisticValue(PrefsOptions.CHANGEQUESTION_USED_HINT));
    }

    /// <summary>
    /// The mode alone decides which letters appear in bold: only the right one, both, or none.
    /// </summary>
    [Theory]
    [InlineData("right", "B", "D", new[] { "B" })]
    [InlineData("notsure", "B", "D", new[] { "B", "D" })]
    [InlineData("wrong", "B", "D", new string[0])]
    public void Expert_sentences_name_the_letters_of_their_mode(string mode, string right, string wrong, string[] named)
    {
        using var game = StartGame();
        for (var tick = 0; tick < 12; tick++)
        {
            // Another tick value is set on each round, and the named letters must stay the same
            // for all twelve, whichever sentence comes back.
            Engine.Timing.TickSource.Milliseconds = () => tick;
            var sentence = GameVariables.getAnswer(mode, right, wrong);
            Assert.Equal(named.ToHashSet(), RichTextLetters(sentence));
        }
    }

    [Theory]
    [InlineData(0, "wrong")]
    [InlineData(1, "notsure")]
    [InlineData(2, "right")]
    [InlineData(28, "right")]
    public void Expert_modes(int draw, string mode) => Assert.Equal(mode, LifeLineManager.ExpertMode(draw));

    // The letters set in bold in the expert's sentence.
    private static HashSet<string> RichTextLetters(string text) =>
        [.. Engine.UI.RichText.Parse(text).Where(r => r.Bold).Select(r => r.Text.Trim()).Where(t => t.Length == 1)];

    /// <summary>
    /// Repeats the draw 300 times on one question and counts which wrong answer survives, to show
    /// that no letter is favoured.
    /// </summary>
    [Fact]
    public void Fifty_fifty_keeps_each_wrong_answer_about_a_third_of_the_time()
    {
        using var game = StartGame();
        var lifelines = game.Scene.FindComponents<LifeLineManager>().Single();
        var kept = new Dictionary<string, int>();
        for (var tick = 0; tick < 300; tick++)
        {
            Engine.Timing.TickSource.Milliseconds = () => tick * 7919;
            // The lifeline is meant for one use, so each round puts its state back first. Buttons
            // left in the list from earlier rounds could leave no survivor for Single to find
            // below, and the interactable flag, set through reflection, unlocks the next click.
            lifelines.wrongIndexes.Clear();
            typeof(LifeLineManager).GetProperty(nameof(LifeLineManager.buttonsInteractable))!.SetValue(lifelines, true);
            lifelines.clickFlashHint();
            // The survivor is the one wrong answer missing from wrongIndexes. Single throws if the
            // draw took fewer or more than two of the three.
            var keptWrong = Buttons(game).Single(b => !IsRight(b) && !lifelines.wrongIndexes.Contains(b)).game_label_button;
            kept[keptWrong] = kept.GetValueOrDefault(keptWrong) + 1;
        }

        Assert.Equal(3, kept.Count);
        // An even draw gives 300 / 3 = 100 per letter with a standard deviation of about 8, so 60
        // to 140 leaves nearly five deviations on either side.
        Assert.All(kept.Values, n => Assert.InRange(n, 60, 140));
    }

    [Fact]
    public void Two_answers_with_the_same_text_both_count_as_right_for_the_lifelines()
    {
        using var game = StartGame();
        var buttons = Buttons(game);
        var right = buttons.Single(IsRight).answerText;
        // Copying the right text onto a wrong button makes IsRight true for two buttons and leaves
        // only two wrong answers.
        buttons.First(b => !IsRight(b)).setText(right);

        game.Click("FiftyFiftyButton");
        game.Click("PollButton");
        game.Click("ExpertButton");
        game.RunFor(0.6);

        Assert.Empty(game.Errors);
        // One of the two wrong answers has to remain, so only one button can be hidden here
        // instead of the usual two, and three stay visible.
        var hidden = Assert.Single(buttons, b => !b.GameObject.Visible);
        Assert.False(IsRight(hidden));
        Assert.Equal(2, buttons.Count(b => b.GameObject.Visible && IsRight(b)));
    }

    [Fact]
    public void Lifeline_draws_made_within_one_millisecond_are_independent()
    {
        using var game = StartGame();
        // The clock stands still for the whole test. Generators seeded from the time alone would
        // all start alike and keep the same letter in each of the 300 rounds, so three different
        // survivors prove another source of variation.
        Engine.Timing.TickSource.Milliseconds = static () => 99;
        var lifelines = game.Scene.FindComponents<LifeLineManager>().Single();
        var kept = new Dictionary<string, int>();
        for (var i = 0; i < 300; i++)
        {
            lifelines.wrongIndexes.Clear();
            typeof(LifeLineManager).GetProperty(nameof(LifeLineManager.buttonsInteractable))!.SetValue(lifelines, true);
            lifelines.clickFlashHint();
            var keptWrong = Buttons(game).Single(b => !IsRight(b) && !lifelines.wrongIndexes.Contains(b)).game_label_button;
            kept[keptWrong] = kept.GetValueOrDefault(keptWrong) + 1;
        }

        Assert.Equal(3, kept.Count);
        Assert.All(kept.Values, n => Assert.InRange(n, 60, 140));

        // The expert's and the poll's generators, made in that same millisecond, follow neither each other nor
        // the fifty-fifty draws.
        var expert = new ExpertCall(DrawRandom.Create("expert call"));
        // Both generators live through the whole loop and are drawn from in turn, which would
        // expose a poll or a call that repeats itself.
        var poll = new AudiencePoll(DrawRandom.Create("audience poll"));
        var pictures = new int[4];
        var pairs = new HashSet<(int, int)>();
        var rightShares = new HashSet<float>();
        for (var i = 0; i < 400; i++)
        {
            var call = expert.Call(4, 3, 1);
            pictures[call.Picture]++;
            pairs.Add((call.Picture, call.Named));
            rightShares.Add(poll.Cast(4, 1)[0]);
        }

        // 400 calls over four pictures average 100 each. The 12 pairs are the four pictures times
        // three named values, so a picture tied to the named answer would yield fewer.
        Assert.All(pictures, n => Assert.InRange(n, 60, 140));
        Assert.Equal(12, pairs.Count);
        // Shares are compared as exact floats, so more than ten distinct values show that the poll
        // is drawn anew on each cast.
        Assert.True(rightShares.Count > 10, $"only {rightShares.Count} different poll results");
    }
}
