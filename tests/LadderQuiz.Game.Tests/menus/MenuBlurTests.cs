using LadderQuiz.Core;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Menus;

public sealed class MenuBlurTests
{
    [Fact]
    public void The_menu_haze_is_the_stage_blurred_and_every_showing_blurs_it_again()
    {
        using var game = new HeadlessGame();
        game.Step(2);
        var haze = game.Find("BlurBg");
        var picture = haze.GetComponent<Image>()!.Picture!;
        var blur = haze.GetComponent<Blur>()!;
        Assert.Same(picture, blur.Tex2D);
        var once = picture.Pixels.ToArray();
        var plain = StageSnapshot.Paint(640, 360, global::LadderQuiz.Scene.Theme.StageTop, global::LadderQuiz.Scene.Theme.StageBottom,
            (220, 100, 450, 350, global::LadderQuiz.Scene.Theme.SpotBlue), (1070, 120, 430, 340, global::LadderQuiz.Scene.Theme.SpotViolet), (640, 660, 700, 260, global::LadderQuiz.Scene.Theme.SpotGold));
        BlurReference.Blur(plain.Pixels, 640, 360, blur.Radial);
        Assert.Equal(plain.Pixels, once);

        // Hidden and shown again (the menu after a game), the haze is blurred once more, on top.
        var version = picture.Version;
        game.In(() => haze.SetActive(false));
        game.In(() => haze.SetActive(true));
        Assert.Equal(version + 1, picture.Version);
        BlurReference.Blur(plain.Pixels, 640, 360, blur.Radial);
        Assert.Equal(plain.Pixels, picture.Pixels);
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
