using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Duel.Computer;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>The duel statistics: the player's name and picture, duels played, won and lost, answers, and the win ring.</summary>
public sealed class StatisticManager : Component
{
    public static StatisticManager? Instance
    {
        get => GameContext.Current.Instances.Get<StatisticManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public Image? avtar_img { get; set; }

    /// <summary>The look shown when no picture could be loaded.</summary>
    public ImageLook? defaultOponentAvatar { get; set; }

    public Text? player_name { get; set; }

    public Progress? progress { get; set; }

    public Text? duel_games_played { get; set; }

    public Text? duel_wins { get; set; }

    public Text? duel_lose { get; set; }

    public Text? duel_correct { get; set; }

    public Text? duel_wrong { get; set; }

    /// <summary>Duels against the computer, won of decided: a record of their own, apart from the duels above.</summary>
    public Text? computer_duels { get; set; }

    /// <summary>The picture now shown as the player's own, once one was loaded (or the default chosen).</summary>
    public byte[]? AvatarPicture { get; private set; }

    /// <summary>Raised with the picture now shown, for the duel board's player avatar (empty for the default).</summary>
    public event Action<byte[]>? AvatarShown;

    protected override void Awake()
    {
        Instance = this;
        createStatistic();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void createStatistic()
    {
        var wins = PlayerPrefsController.getStastisticValue(PrefsOptions.DUEL_GAMES_WINS);
        var lose = PlayerPrefsController.getStastisticValue(PrefsOptions.DUEL_GAMES_LOSE);
        SetText(duel_games_played, unchecked(wins + lose).ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(duel_wins, PlayerPrefsController.getStastisticString(PrefsOptions.DUEL_GAMES_WINS));
        SetText(duel_lose, PlayerPrefsController.getStastisticString(PrefsOptions.DUEL_GAMES_LOSE));
        SetText(duel_correct, PlayerPrefsController.getStastisticString(PrefsOptions.DUEL_GAMES_CORRECT));
        SetText(duel_wrong, PlayerPrefsController.getStastisticString(PrefsOptions.DUEL_GAMES_WRONG));
        var computerWins = PlayerPrefsController.getStastisticValue(ComputerRecord.COMPUTER_GAMES_WINS);
        var computerLost = PlayerPrefsController.getStastisticValue(ComputerRecord.COMPUTER_GAMES_LOSE);
        SetText(computer_duels, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{computerWins} / {unchecked(computerWins + computerLost)}"));

        var played = PlayerPrefsController.getStastisticValue(PrefsOptions.DUEL_GAMES_PLAYED);
        Log.Write("Satistic duel_games_played: " + played.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var ratio = 0.0f;
        if (played >= 1)
        {
            ratio = wins / (float)played;
        }

        progress?.setProgress(ratio);

        var services = PlatformServices.GameServices;
        if (!services.IsAuthenticated)
        {
            return;
        }

        SetText(player_name, string.IsNullOrEmpty(services.UserName) ? "" : services.UserName);
        StartCoroutine(LoadPlayerAvatar(CutUrl(services.UserImageUrl, '=')), nameof(LoadPlayerAvatar));
    }

    /// <summary>The value up to, not including, the first <paramref name="c"/>; the whole value when it has none.</summary>
    public static string CutUrl(string value, char c)
    {
        if (string.IsNullOrEmpty(value))
        {
            return value;
        }

        var at = value.IndexOf(c, StringComparison.Ordinal);
        return at < 0 ? value : value[..at];
    }

    public IEnumerator LoadPlayerAvatar(string url)
    {
        byte[]? picture = null;
        if (!string.IsNullOrEmpty(url))
        {
            var download = PlatformServices.Web.DownloadAsync(url);
            yield return download;
            if (download.ResultOr(null!) is { Success: true, Body.Length: > 0 } result)
            {
                picture = result.Body;
            }
        }

        AvatarPicture = picture ?? [];
        if (avtar_img is not null)
        {
            if (picture is null && defaultOponentAvatar is not null)
            {
                defaultOponentAvatar.ApplyTo(avtar_img);
            }
        }

        AvatarShown?.Invoke(AvatarPicture);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
