using LadderQuiz.Core;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Menus;

public sealed class MenuBlurTests
{
    private static byte[] PlainStage()
    {
        var plain = StageSnapshot.Paint(640, 360, global::LadderQuiz.Scene.Theme.StageTop, global::LadderQuiz.Scene.Theme.StageBottom,
            (220, 100, 450, 350, global::LadderQuiz.Scene.Theme.SpotBlue), (1070, 120, 430, 340, global::LadderQuiz.Scene.Theme.SpotViolet), (640, 660, 700, 260, global::LadderQuiz.Scene.Theme.SpotGold));
        return plain.Pixels;
    }

    /// <summary>
    /// Waits (in real time, bounded) for each background blur to finish, then runs the frame that takes its pixels
    /// in; the blur is work on another thread, not timed behaviour, so only this wait is real.
    /// </summary>
    private static void LetBlursLand(HeadlessGame game, Blur blur)
    {
        for (var round = 0; round < 16 && blur.Blurring; round++)
        {
            Assert.True(SpinWait.SpinUntil(() => blur.Background is { IsCompleted: true }, TimeSpan.FromSeconds(60)), "the background blur did not finish");
            game.Step();
        }

        Assert.False(blur.Blurring);
    }

    [Fact]
    public void The_first_frame_does_not_wait_for_the_haze_which_fades_in_once_blurred()
    {
        using var game = new HeadlessGame();
        game.Step(1);
        var haze = game.Find("BlurBg");
        var picture = haze.GetComponent<Image>()!.Picture!;
        var blur = haze.GetComponent<Blur>()!;
        Assert.Same(picture, blur.Tex2D);
        var plain = PlainStage();

        // Until the blurred pixels land the haze stays transparent and its picture untouched (the still is painted
        // with the first blur, off the main thread): they land whole.
        if (blur.Blurring)
        {
            Assert.Equal(0f, haze.Alpha);
            Assert.All(picture.Pixels, b => Assert.Equal(0, b));
        }

        LetBlursLand(game, blur);
        BlurReference.Blur(plain, 640, 360, blur.Radial);
        Assert.Equal(plain, picture.Pixels);

        // It fades in on real time; the fade over the first games (the image's own colour) is left alone.
        var colourAlpha = haze.GetComponent<Image>()!.Color.A;
        game.RunFor(Blur.FadeInSeconds / 2);
        Assert.InRange(haze.Alpha, 0.3f, 0.7f);
        game.RunFor(Blur.FadeInSeconds);
        Assert.Equal(1f, haze.Alpha);
        Assert.Equal(colourAlpha, haze.GetComponent<Image>()!.Color.A);

        // The menu's haze is too small to share out: the blur started no threads of its own.
        Assert.False(blur.WorkerThreadsStarted);
    }

    [Fact]
    public void Every_showing_blurs_the_haze_again_on_top_even_while_a_blur_is_under_way()
    {
        using var game = new HeadlessGame();
        game.Step(2);
        var haze = game.Find("BlurBg");
        var picture = haze.GetComponent<Image>()!.Picture!;
        var blur = haze.GetComponent<Blur>()!;
        LetBlursLand(game, blur);
        game.RunFor(1);
        var version = picture.Version;

        // Shown twice in one frame: two more blurs, one after the other; the blurred haze stays in view meanwhile.
        game.In(() =>
        {
            haze.SetActive(false);
            haze.SetActive(true);
            haze.SetActive(false);
            haze.SetActive(true);
        });
        Assert.Equal(1f, haze.Alpha);
        LetBlursLand(game, blur);
        Assert.Equal(version + 2, picture.Version);
        var plain = PlainStage();
        for (var i = 0; i < 3; i++)
        {
            BlurReference.Blur(plain, 640, 360, blur.Radial);
        }

        Assert.Equal(plain, picture.Pixels);
    }

    [Fact]
    public void A_haze_destroyed_while_it_blurs_lets_its_filter_go_and_takes_no_pixels()
    {
        using var game = new HeadlessGame();
        game.Step(1);
        var haze = game.Find("BlurBg");
        var blur = haze.GetComponent<Blur>()!;
        game.In(() => haze.SetActive(false));
        game.In(() => haze.SetActive(true));
        game.In(() => haze.Scene.Destroy(haze));
        Assert.True(SpinWait.SpinUntil(() => blur.Background is { IsCompleted: true } && !blur.HoldsFilter, TimeSpan.FromSeconds(60)));
        game.Step(2);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(0, 1f, true)]
    [InlineData(2, 0.6f, true)]
    [InlineData(4, 0.2f, true)]
    [InlineData(5, 0f, false)]
    public void The_haze_fades_over_the_first_five_games(int gamesPlayed, float alpha, bool shown)
    {
        using var game = new HeadlessGame();
        game.Step(2);
        game.In(() => MainMenuManager.Instance!.CheckBlurBg(gamesPlayed));
        var haze = game.Find("BlurBg");
        Assert.Equal(alpha, haze.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal(shown, haze.ActiveSelf);
    }
}
