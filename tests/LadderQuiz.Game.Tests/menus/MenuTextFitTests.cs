/*
 * Opens each menu screen in turn in five interface languages, draws it and checks that its
 * localized texts fit their boxes. A table pairs each screen's name with the actions that open and
 * close it, and one loop runs them all. Fit is known only from the layout a draw leaves on a text,
 * so a screen must be open and drawn before it is measured.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Menus;

public sealed class MenuTextFitTests
{
    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    [InlineData("German")]
    [InlineData("French")]
    [InlineData("Spanish")]
    public void Every_menu_text_fits_its_box_in_every_language(string language)
    {
        using var game = new HeadlessGame(interfaceLanguage: language);
        game.Step(3);
        var menu = MainMenuManager.Instance!;
        // The settings dialog has an animator of its own; the rating and feedback dialogs are
        // moved by the menu's.
        var settings = game.Find("SettingsDialog").RequireComponent<Engine.Animation.Animator>();

        // Each screen as the player opens it, one at a time over the menu; every shown text is laid out when drawn.
        var screens = new (string Name, Action Open, Action Close)[]
        {
            ("MainPanel", () => { }, () => { }),
            ("SureDialog", () => game.Find("SureDialog").SetActive(true), () => game.Find("SureDialog").SetActive(false)),
            ("SettingsDialog", () => settings.Play(AnimationNames.settings_menu_show), () => settings.Play(AnimationNames.settings_menu_hide)),
            ("SignOutDialog", () => game.Find("SignOutDialog").SetActive(true), () => game.Find("SignOutDialog").SetActive(false)),
            ("StatisticsDialog", () => game.Find("StatisticsDialog").SetActive(true), () => game.Find("StatisticsDialog").SetActive(false)),
            ("RateDialog", () => menu.mainMenuAnimator.Play(AnimationNames.rate_menu_show), () => menu.mainMenuAnimator.Play(AnimationNames.rate_menu_hide)),
            ("FeedbackDialog", () => menu.mainMenuAnimator.Play(AnimationNames.feedback_show), () => menu.mainMenuAnimator.Play(AnimationNames.rate_menu_hide)),
            ("ReviewDialog", () => game.Find("ReviewDialog").SetActive(true), () => game.Find("ReviewDialog").SetActive(false)),
        };

        // Misfits are gathered over all screens, so one run reports the complete list.
        var failures = new List<string>();
        foreach (var (name, open, close) in screens)
        {
            open();
            game.RunFor(0.4);
            var shown = game.Find(name);
            var texts = shown.GetComponentsInChildren<LocalizedText>(includeInactive: false).Select(t => t.GameObject.RequireComponent<Text>()).ToList();
            game.Draw();
            // A text that was not drawn has no layout and cannot be judged.
            var laidOut = texts.Where(t => t.LastLayout is not null).ToList();
            // Without this, a screen that failed to open would pass with nothing measured.
            Assert.True(laidOut.Count > 0 && shown.Visible, $"{name} was shown and drawn");
            failures.AddRange(laidOut.Where(t => !t.LastLayout!.Fits).Select(t => $"{t.GameObject.Path} \"{t.Value}\""));
            close();
            // Let the closing animation end, so this screen does not lie over the next.
            game.RunFor(0.4);
        }

        Assert.Empty(failures);
    }
}
