using System.Collections;
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Single;

namespace LadderQuiz.Menus;

/// <summary>
/// Shares a result: after a single game a text with the prize reached, after a duel a text with the opponent's
/// name, and a picture of an area of the screen with a text. Each share opens the share sheet once.
/// </summary>
public sealed class ScreenshotNow : Component
{
    /// <summary>The captured picture's file name in the cache folder; each capture replaces it.</summary>
    public const string FileName = "sharedimg.png";

    public static ScreenshotNow? Instance
    {
        get => GameContext.Current.Instances.Get<ScreenshotNow>();
        private set => GameContext.Current.Instances.Set(value);
    }

    /// <summary>The area of the screen the picture share captures.</summary>
    public GameObject? rectT { get; set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Shares a picture of <paramref name="area"/> (the statistics screen's share button).</summary>
    public void SharePictureOf(GameObject area)
    {
        AudioManager.Instance?.playClick();
        rectT = area;
        StartCoroutine(takeScreenShotStat(), nameof(takeScreenShotStat));
    }

    public void CaptureSingle()
    {
        AudioManager.Instance?.playClick();
        StartCoroutine(ShareSingle(), nameof(ShareSingle));
    }

    public void CaptureOnline()
    {
        AudioManager.Instance?.playClick();
        StartCoroutine(ShareOnline(), nameof(ShareOnline));
    }

    /// <summary>The picture share; its caller starts it as a timed sequence.</summary>
    public IEnumerator takeScreenShotStat()
    {
        yield return new WaitForEndOfFrame();
        yield return SharePictureAsync();
    }

    private IEnumerator ShareSingle()
    {
        yield return new WaitForEndOfFrame();
        var prize = GameManager.Instance?.current_prize_text ?? GameVariables.GetExitPrizeString(1);
        Share(null, Format(Ladder.IsNothingWon(prize) ? Phrases.share_3_none : Phrases.share_3, prize));
    }

    private IEnumerator ShareOnline()
    {
        yield return new WaitForEndOfFrame();
        Share(null, Format(Phrases.share_2, OnlineGameManager.Instance?.getOpponentName() ?? ""));
    }

    private async Task SharePictureAsync()
    {
        var path = await logic();
        Share(path, PlatformServices.Localization.Get(Phrases.share_4));
    }

    /// <summary>Captures the area of <see cref="rectT"/>, writes it as PNG to the cache folder and returns the file's path.</summary>
    public async Task<string> logic()
    {
        var rect = rectT?.WorldRect ?? new Rect(0, 0, RectTransform.CanvasWidth, RectTransform.CanvasHeight);
        var width = (int)Math.Round(rect.Width, MidpointRounding.ToEven);
        var height = (int)Math.Round(rect.Height, MidpointRounding.ToEven);
        var screen = PlatformServices.Screen;
        var inv = CultureInfo.InvariantCulture;
        Log.Write($"Screen.width={screen.Width} Screen.height={screen.Height}");
        Log.Write(string.Create(inv, $"startX={rect.X} startY={rect.Y}"));
        Log.Write($"startX={(int)rect.X} startY={(int)rect.Y} textWidth={width} textHeight={height}");

        var png = await screen.CapturePngAsync(new Rect((int)rect.X, (int)rect.Y, width, height));
        var path = Path.Combine(PlatformServices.Application.TemporaryCachePath, FileName);
        Log.Write($"filePath={path}");
        File.WriteAllBytes(path, png);
        return path;
    }

    private static string Format(string key, string value) =>
        string.Format(CultureInfo.InvariantCulture, PlatformServices.Localization.Get(key), value);

    private static void Share(string? path, string text) =>
        PlatformServices.Share.Share(path, PlatformServices.Localization.Get(Phrases.share), text);
}
