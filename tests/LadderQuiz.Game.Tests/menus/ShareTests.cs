/*
 * Drives the game headlessly to check how a result is shared: as text alone, as text with a
 * screenshot, through the in-game dialog, and as a mailto link. Apart from the link test, each
 * test builds its own game, triggers ScreenshotNow inside game.In, and then steps frames, because
 * the share arrives on a later frame than the call. By default the share is recorded in
 * game.Share.Shared; the dialog tests install InGameShare before capturing and inspect the sheet
 * instead. Screen captures are answered by generated pictures, so sizes and pixels are known
 * exactly.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Menus;
using LadderQuiz.Testing;
using StbImageSharp;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Menus;

public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets an empty
    /// folder of its own. The check that just one file is left after two captures depends on that.
    /// </summary>
    private readonly string _cache = Directory.CreateTempSubdirectory("ladderquiz-share-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using has already disposed the game. The
    /// delete is recursive because captured pictures are still in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_cache, recursive: true);

    private HeadlessGame Game(string language = "English")
    {
        var game = new HeadlessGame();
        game.Application.TemporaryCachePath = _cache;
        game.In(() => PlatformServices.Localization.SetLanguage(language));
        game.Step(2);
        return game;
    }

    private static ScreenshotNow Screenshots(HeadlessGame game) => game.Find("ShareSheet").GetComponent<ScreenshotNow>()!;

    /// <summary>
    /// A prize of $0 selects a different sentence, not the winning one with $0 filled in, so both
    /// kinds are covered.
    /// </summary>
    [Theory]
    [InlineData("English", "$5.000", "My Ladder Quiz result", "I climbed the Ladder Quiz and took home $5.000! How far can you go?")]
    [InlineData("Russian", "$5.000", "Мой результат в «Лестнице знаний»", "Я поднялся по «Лестнице знаний» и выиграл $5.000! А ты сколько сможешь?")]
    [InlineData("English", "$0", "My Ladder Quiz result", "I took on the Ladder Quiz and went home empty-handed this time. Can you do better?")]
    [InlineData("German", "$0", "Mein Ergebnis bei Ladder Quiz", "Ich habe mich an Ladder Quiz versucht und bin diesmal leer ausgegangen. Schaffst du mehr?")]
    public void The_single_game_share_is_the_prize_text_in_the_interface_language(string language, string prize, string subject, string text)
    {
        using var game = Game(language);
        game.In(() => global::LadderQuiz.Single.GameManager.Instance!.current_prize_text = prize);
        game.In(() => Screenshots(game).CaptureSingle());
        // Nothing may be shared within the call itself; the next frame delivers it.
        Assert.Empty(game.Share.Shared);
        game.Step();
        // The null is the picture path: this share carries text only.
        Assert.Equal([(null, subject, text)], game.Share.Shared);
    }

    [Fact]
    public void A_won_game_shares_the_million()
    {
        using var game = StartGame();
        game.In(() => global::LadderQuiz.Single.GameManager.Instance!.current_prize_text = "$1.000.000");
        game.In(() => game.Find("ShareSheet").GetComponent<ScreenshotNow>()!.CaptureSingle());
        game.Step();
        Assert.Contains("$1.000.000", game.Share.Shared.Single().Text);
    }

    /// <summary>
    /// The two widths tell the rounding modes apart: 300.5 goes down to 300 and 301.5 up to 302,
    /// both to the even neighbour. Rounding half up would give 301 and 302, truncation 300 and 301.
    /// </summary>
    [Theory]
    [InlineData(300.5f, 300)]
    [InlineData(301.5f, 302)]
    public void The_picture_share_captures_the_area_rounded_half_to_even_and_writes_one_file(float width, int expected)
    {
        using var game = Game();
        var area = game.In(() =>
        {
            var obj = game.Scene.CreateObject("Area");
            obj.Transform.Place(new(0, 0), new(width, 200.25f), new(40.75f, 30));
            return obj;
        });
        // Red holds the column and green the row, each modulo 256, so a pixel read back from the
        // file tells where it came from. The frame has the rounded size, matching the area the
        // game should ask for.
        var frame = PngFixture.Rgb(expected, 200, (x, y) => ((byte)x, (byte)y, 77));
        game.Screen.Answer = _ => frame;
        var shots = Screenshots(game);
        shots.rectT = area;
        game.In(() => shots.StartCoroutine(shots.takeScreenShotStat()));
        game.Step(2);

        var capture = Assert.Single(game.Screen.Captures);
        // The position is truncated while the size is rounded: X 40.75 becomes 40, not 41, and
        // height 200.25 becomes 200.
        Assert.Equal(new Rect(40, 30, expected, 200), capture);
        var path = Path.Combine(_cache, ScreenshotNow.FileName);
        Assert.Equal([(path, "My Ladder Quiz result", "My Ladder Quiz statistics. Think you can do better?")], game.Share.Shared);
        Assert.Contains("startX=40.75 startY=30", game.LogLines.Select(l => l.Text));
        Assert.Contains($"startX=40 startY=30 textWidth={expected} textHeight=200", game.LogLines.Select(l => l.Text));
        Assert.Contains($"filePath={path}", game.LogLines.Select(l => l.Text));

        var written = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((expected, 200), (written.Width, written.Height));
        // Reads column 9 of row 17 at three bytes a pixel; for width 300 the offset is (17 * 300 +
        // 9) * 3 = 15327. A picture written upside down would give green 182 instead of 17, and
        // swapped channels would put 77 first.
        Assert.Equal([9, 17, 77], written.Data.AsSpan(((17 * expected) + 9) * 3, 3).ToArray());

        // A second capture replaces the file.
        game.Screen.Answer = _ => PngFixture.Rgb(4, 4, (_, _) => (1, 2, 3));
        game.In(() => shots.StartCoroutine(shots.takeScreenShotStat()));
        game.Step(2);
        Assert.Single(Directory.GetFiles(_cache));
        // The new frame is 4 pixels wide, so this width can only come from the second capture.
        Assert.Equal(4, ImageResult.FromMemory(File.ReadAllBytes(path)).Width);
    }

    [Fact]
    public void The_in_game_share_dialog_shows_the_share_and_does_what_its_buttons_say()
    {
        using var game = Game();
        // Must be in place before the capture, or the share would go to the recorder and no dialog
        // would open.
        game.In(() => PlatformServices.Share = new InGameShare());
        game.Screen.Answer = _ => PngFixture.Rgb(320, 180, (x, _) => ((byte)x, 0, 0));
        var shots = Screenshots(game);
        game.In(() => shots.StartCoroutine(shots.takeScreenShotStat()));
        game.Step(3);

        var sheet = game.Find("ShareSheet").GetComponent<ShareSheet>()!;
        Assert.True(game.Find("ShareDialog").ActiveInHierarchy);
        Assert.Equal("My Ladder Quiz result", sheet.subject!.Value);
        Assert.Equal((320, 180), (sheet.preview!.Picture!.Width, sheet.preview.Picture.Height));
        Assert.True(game.Find("CopyPictureButton").ActiveInHierarchy);

        game.Click("CopyTextButton");
        game.Click("SavePictureButton");
        game.Click("EmailButton");
        var path = Path.Combine(_cache, ScreenshotNow.FileName);
        // The calls are compared in click order, and saving is handed the path of the captured
        // file in the cache folder.
        Assert.Equal(
            ["copy text: My Ladder Quiz statistics. Think you can do better?", $"save picture: {path}", "e-mail: My Ladder Quiz result"],
            game.ShareActions.Calls);
        Assert.Equal("Saved to /home/player/Pictures/Ladder Quiz.png", sheet.status!.Value);

        // Closing first makes the later check meaningful: the dialog can be active again only if
        // the text share reopened it.
        game.PressBack();
        Assert.False(game.Find("ShareDialog").ActiveInHierarchy);

        // A text share has no picture to copy or save; neither does a session without a picture clipboard.
        game.ShareActions.CanCopyPicture = false;
        game.In(() => shots.CaptureSingle());
        game.Step();
        Assert.True(game.Find("ShareDialog").ActiveInHierarchy);
        Assert.False(game.Find("CopyPictureButton").ActiveInHierarchy);
        Assert.False(game.Find("SavePictureButton").ActiveInHierarchy);
        Assert.False(sheet.preview.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Copy text and e-mail are offered in all three cases. A picture adds save, and also copy
    /// picture when the clipboard can take one: 2 + 2 = 4, 2 + 1 = 3, or just 2.
    /// </summary>
    [Theory]
    [InlineData(true, true, 4)]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 2)]
    public void The_share_sheet_fits_what_it_shows_with_its_actions_centred_and_apart(bool picture, bool canCopy, int actions)
    {
        using var game = Game();
        game.In(() => PlatformServices.Share = new InGameShare());
        game.ShareActions.CanCopyPicture = canCopy;
        game.Screen.Answer = _ => PngFixture.Rgb(320, 180, (x, _) => ((byte)x, 0, 0));
        var shots = Screenshots(game);
        game.In(() =>
        {
            if (picture)
            {
                shots.StartCoroutine(shots.takeScreenShotStat());
            }
            else
            {
                shots.CaptureSingle();
            }
        });
        game.Step(40);

        var panel = game.Find("ShareDialog", "Panel").WorldRect;
        var message = game.Find("ShareDialog", "Message").WorldRect;
        // The names are listed in the expected left-to-right order. The checks below rely on it:
        // each button is compared with the one before, and the first and last give the row's outer
        // edges.
        var shown = new[] { "CopyTextButton", "CopyPictureButton", "SavePictureButton", "EmailButton" }
            .Select(game.Find).Where(b => b.ActiveInHierarchy).Select(b => b.WorldRect).ToList();
        var close = game.Find("CloseShareButton").WorldRect;
        Assert.Equal(actions, shown.Count);
        Assert.Equal(picture ? ShareSheet.HeightWithPicture : ShareSheet.HeightTextOnly, panel.Height, 1);

        // No band: the actions follow the text closely, Close ends the panel; nothing overlaps or leaves the panel.
        Assert.InRange(shown[0].Y - message.Bottom, 0, 30);
        Assert.InRange(panel.Bottom - close.Bottom, 0, 40);
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i].X >= shown[i - 1].Right, $"action {i} overlaps the one before");
        }

        // Compares the middle of the whole row, gaps included, with the panel's middle, to one
        // decimal place. A hidden button that still kept its slot at one end would shift the row
        // and fail here.
        Assert.Equal(panel.Center.X, (shown[0].X + shown[^1].Right) / 2, 1);
        Assert.True(shown[0].X >= panel.X && shown[^1].Right <= panel.Right);
        Assert.True(close.Y >= shown[0].Bottom);
    }

    /// <summary>
    /// An unescaped &amp; would start another field and # would end the query. A line break in the
    /// subject becomes a space, while in the body both \n and \r\n become %0D%0A, without doubling
    /// the \r. Other letters are escaped as UTF-8 bytes, so Л gives %D0%9B.
    /// </summary>
    [Theory]
    [InlineData("Quiz", "Hi", "mailto:?subject=Quiz&body=Hi")]
    [InlineData("Tom & \"Jerry\"", "a=b&c", "mailto:?subject=Tom%20%26%20%22Jerry%22&body=a%3Db%26c")]
    [InlineData("two\nlines", "one\ntwo\r\nthree", "mailto:?subject=two%20lines&body=one%0D%0Atwo%0D%0Athree")]
    [InlineData("Лестница", "$1.000.000?#", "mailto:?subject=%D0%9B%D0%B5%D1%81%D1%82%D0%BD%D0%B8%D1%86%D0%B0&body=%241.000.000%3F%23")]
    public void An_e_mail_address_escapes_what_would_change_its_meaning(string subject, string body, string expected) =>
        Assert.Equal(expected, MailtoLink.Build(subject, body));
}
