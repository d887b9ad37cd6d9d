/*
 * Holds the state of one duel and turns bus events into screens, scores and statistics. NewGame
 * resets everything for the search, OpponentConected fills in the opponent and starts DuelStart,
 * and the won, lost, left and disconnected events each stop the timer, open a dialog and count the
 * result. Both totals live here: the answer animator raises the player's, GameClient the
 * opponent's. Avatars load in the background, and a counter for each side discards results that a
 * later request has overtaken.
 */
using System.Collections;
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Duel.Computer;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>
/// Runs one duel from the search to the end dialog: the searching screen, both names and avatars, the start when
/// the opponent arrives, both totals and the round counter, and the outcomes with their dialog, music and
/// statistics.
/// </summary>
public sealed class OnlineGameManager : Component
{
    public const string DefaultName = "player";
    public const string AnalyticsNewGame = "multiplayer_new_game";
    public const string AnalyticsComputerGame = "computer_new_game";

    public static OnlineGameManager? Instance
    {
        get => GameContext.Current.Instances.Get<OnlineGameManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public ManagerStatus status { get; private set; }

    public GameObject? OnlineGameScreen { get; set; }

    public GameObject? DuelMenuScreen { get; set; }

    public GameObject? MainMenuScreen { get; set; }

    public Text? playerName { get; set; }

    public Text? opponentName { get; set; }

    public Image? playerAvatar { get; set; }

    public Image? opponentAvatar { get; set; }

    public GameObject? opponentPanel { get; set; }

    public Text? playerScore { get; set; }

    /// <summary>
    /// The real total; the text on the screen follows only when setPlayerScore is called.
    /// </summary>
    public int playerScoreValue { get; private set; }

    public Text? opponentScore { get; set; }

    public int opponentScoreValue { get; private set; }

    public GameObject? loseDialog { get; set; }

    public GameObject? winDialog { get; set; }

    public GameObject? waitPanel { get; set; }

    public GameObject? timerPanel { get; set; }

    public GameObject? cancelGameButton { get; set; }

    public GameObject? smilePanel { get; set; }

    /// <summary>The avatar shown when no picture can be loaded, for either player.</summary>
    public string defaultOponentAvatar { get; set; } = AvatarPictures.Default;

    /// <summary>
    /// Number of questions started in this duel: zero after NewGame, raised by each next-question
    /// event.
    /// </summary>
    public int current_lvl { get; private set; }

    /// <summary>
    /// Starts as true because no duel is running; resetUI clears it for a new one. While it is
    /// true, an opponent's exit counts no win.
    /// </summary>
    public bool GameOver { get; set; } = true;

    /// <summary>
    /// Stays true after the duel ends, until the next NewGame. NetworkController reads it on a
    /// disconnection to decide whether the play screen remains.
    /// </summary>
    public bool opponentConnected { get; private set; }

    /// <summary>Fetches avatars under the download rules; set by the scene (a default one refuses everything but loopback and the services host).</summary>
    public AvatarPolicy avatarPolicy { get; set; } = new();

    public Random rand { get; set; } = null!;

    /// <summary>
    /// Number of the latest avatar request for each side; a load whose own number is lower has been
    /// overtaken.
    /// </summary>
    private int _playerAvatarLoads;
    private int _opponentAvatarLoads;

    public void Startup()
    {
        Log.Write("OnlineGameManager manager starting...");
        status = ManagerStatus.Started;
    }

    protected override void Awake()
    {
        Instance = this;
        rand ??= new Random(Engine.Timing.TickSource.Milliseconds());
        this.Listen(OnlineGameEvent.ONLINE_NEW_GAME, NewGame);
        this.Listen(OnlineGameEvent.ONLINE_GAME_NEXT_QUESTION, increaseCurrentLvl);
        this.Listen<string, string, string>(OnlineGameEvent.ONLINE_OPPONET_CONNECTED_ROOM, OpponentConected);
        this.Listen(OnlineGameEvent.ONLINE_GAME_PLAYER_EXIT_ROOM, OpponentGiveUp);
        this.Listen(OnlineGameEvent.ONLINE_CANCEL_GAME_SEARCH, ExitMainMenu);
        this.Listen(OnlineGameEvent.ONLINE_GAME_WON, GameWon);
        this.Listen(OnlineGameEvent.ONLINE_GAME_LOSE, GameLose);
        this.Listen(OnlineGameEvent.ONLINE_GAME_DISCONNECTED, GameDisconnect);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Can run twice for one duel, on the press of the battle button and again on joining a room
    /// where an opponent waits, so it must remain repeatable.
    /// </summary>
    public void NewGame()
    {
        opponentConnected = false;
        resetUI();
        current_lvl = 0;
        cancelGameButton?.SetActive(true);
        waitPanel?.SetActive(true);
        timerPanel?.SetActive(false);
        opponentPanel?.SetActive(false);
        OnlineGameScreen?.SetActive(true);
        DuelMenuScreen?.SetActive(false);
        MainMenuScreen?.SetActive(false);
        var services = PlatformServices.GameServices;
        // Without an account name the player's own plate says "You" in the interface language, not a raw default.
        var own = PeerText.Clean(services.UserName, PeerText.NameLength);
        SetText(playerName, own.Length > 0 ? own : PlatformServices.Localization.Get(Phrases.duel_you));
        // Not awaited: the search screen appears at once and the picture follows when it is
        // loaded.
        _ = LoadAvatarAsync(services.UserImageUrl, player: true);
        AudioManager.Instance?.playClick();
    }

    /// <summary>
    /// Sets the values and the texts together, as neither total updates its text by itself.
    /// </summary>
    public void resetUI()
    {
        playerScoreValue = 0;
        GameOver = false;
        opponentScoreValue = 0;
        AnswersIconManager.Instance?.resetAll();
        AnswersIconManager.Instance?.resetUI();
        loseDialog?.SetActive(false);
        winDialog?.SetActive(false);
        smilePanel?.SetActive(false);
        OnlineQuestionManager.Instance?.resetUI();
        OnlineAnswerButtonAnimator.Instance?.resetUI();
        opponentPanel?.SetActive(false);
        SetText(playerScore, "0");
        SetText(opponentScore, "0");
    }

    public void increaseCurrentLvl() => current_lvl += 1;

    public void OpponentConected(string opName, string URL_Avatar, string duel_score)
    {
        opponentConnected = true;
        cancelGameButton?.SetActive(false);
        smilePanel?.SetActive(true);
        _ = LoadAvatarAsync(URL_Avatar, player: false);
        waitPanel?.SetActive(false);
        opponentPanel?.SetActive(true);
        var name = PeerText.Clean(opName, PeerText.NameLength);
        // A name with nothing left after cleaning is replaced by one such as "player4821", with a
        // number from 1 to 99998.
        SetText(opponentName, name.Length > 0 ? name : DefaultName + rand.Next(1, 99999).ToString(CultureInfo.InvariantCulture));
        AudioManager.Instance?.playBegin();
        timerPanel?.SetActive(true);
        // Restart and then Stop leaves the timer reset but not running during the pause before the
        // first round; the reverse order would let it run.
        Timer.Instance?.Restart();
        Timer.Instance?.Stop();
        StartCoroutine(DuelStart(), nameof(DuelStart));
        // Counted when the duel begins, so one that is broken off still counts as played.
        ComputerRecord.Count(PrefsOptions.DUEL_GAMES_PLAYED);
        PlatformServices.Analytics.LogEvent(ComputerRecord.AgainstComputer ? AnalyticsComputerGame : AnalyticsNewGame);
    }

    private IEnumerator DuelStart()
    {
        yield return new WaitForSecondsRealtime(1f);
        // The duel opens with the same event that ends a round, so the first question takes the
        // same path as the later ones.
        Messenger.Broadcast(OnlineGameEvent.ONLINE_GAME_ROUND_IS_OVER);
        AudioManager.Instance?.playMusic(true);
    }

    /// <summary>
    /// Adds the timer's current reading, or nothing without a timer. getPlayerRoundScore reads the
    /// timer again for the report to the peer, so it must stay stopped between the two calls.
    /// </summary>
    public void increasePlayerScore() => playerScoreValue += Timer.Instance?.getTime() ?? 0;

    public void setPlayerScore() => SetText(playerScore, playerScoreValue.ToString(CultureInfo.InvariantCulture));

    public int getPlayerRoundScore() => Timer.Instance?.getTime() ?? 0;

    public void setOpponentScore(int value)
    {
        // A value below 16 is added to the total, and one of 16 or more replaces it. From a total
        // of 20, a report of 9 gives 29, while a report of 45 gives 45. The text is left alone
        // until showOpponentScore runs at the end of the round.
        if (value < 16)
        {
            opponentScoreValue += value;
        }
        else
        {
            opponentScoreValue = value;
        }
    }

    /// <summary>Shows the opponent's total as both clients count it; a level total stays level, so the duel goes on.</summary>
    public void showOpponentScore() => SetText(opponentScore, opponentScoreValue.ToString(CultureInfo.InvariantCulture));

    public string getScore() => string.Create(CultureInfo.InvariantCulture, $"{playerScoreValue} : {opponentScoreValue}");

    public string getOpponentName() => opponentName?.Value ?? "";

    public int getPlayerScore() => playerScoreValue;

    public int getOpponentScore() => opponentScoreValue;

    public int getCurrentLevel() => current_lvl;

    public bool getGameOver() => GameOver;

    public void setGameOver(bool value) => GameOver = value;

    public void GameWon()
    {
        Timer.Instance?.Stop();
        // The argument tells the endings apart: false for a duel played out, true where the
        // opponent left or the connection was lost.
        OnlineUIManager.Instance?.ShowWinDialog(false);
        AudioManager.Instance?.playMusic(false);
        ComputerRecord.Count(PrefsOptions.DUEL_GAMES_WINS);
    }

    public void GameLose()
    {
        Timer.Instance?.Stop();
        OnlineUIManager.Instance?.ShowLoseDialog(false);
        AudioManager.Instance?.playMusic(false);
        ComputerRecord.Count(PrefsOptions.DUEL_GAMES_LOSE);
    }

    public void GameDisconnect()
    {
        Timer.Instance?.Stop();
        OnlineUIManager.Instance?.ShowLoseDialog(true);
        AudioManager.Instance?.playMusic(false);
        // A lost connection counts as a defeat; NetworkController sends this event only while a
        // duel is on.
        ComputerRecord.Count(PrefsOptions.DUEL_GAMES_LOSE);
    }

    public void OpponentGiveUp()
    {
        // An opponent who leaves after the duel is decided must not bring a second dialog or
        // another win; only the music is stopped then.
        if (!GameOver)
        {
            Timer.Instance?.Stop();
            OnlineUIManager.Instance?.ShowWinDialog(true);
            ComputerRecord.Count(PrefsOptions.DUEL_GAMES_WINS);
        }

        AudioManager.Instance?.playMusic(false);
    }

    /// <summary>
    /// In spite of its name this returns to the duel menu, as after a cancelled search;
    /// ExitMainMenuDisconect is the one that shows the main menu.
    /// </summary>
    public void ExitMainMenu()
    {
        PlatformServices.Screen.NeverSleep = false;
        OnlineAnswerButtonAnimator.Instance?.Exit();
        OnlineGameScreen?.SetActive(false);
        DuelMenuScreen?.SetActive(true);
        MainMenuScreen?.SetActive(false);
        // Rebuilds the statistics on the way out, after the duel's results have been counted.
        Menus.StatisticManager.Instance?.createStatistic();
        AudioManager.Instance?.playMusic(false);
    }

    public void ExitMainMenuDisconect()
    {
        OnlineAnswerButtonAnimator.Instance?.Exit();
        OnlineGameScreen?.SetActive(false);
        DuelMenuScreen?.SetActive(false);
        ShowMainMenu(MainMenuScreen);
        Menus.StatisticManager.Instance?.createStatistic();
        AudioManager.Instance?.playMusic(false);
    }

    /// <summary>Shows the main menu on its own panel (not the duel panel it may have been left on).</summary>
    public static void ShowMainMenu(GameObject? mainMenu)
    {
        mainMenu?.SetActive(true);
        mainMenu?.GetComponent<Menus.MainMenuButtonManager>()?.OpenDuel(false);
    }

    /// <summary>The part of an address before its first '=' (which drops size parameters); empty stays empty.</summary>
    public static string CutUrl(string? value, char c)
    {
        if (string.IsNullOrEmpty(value))
        {
            return value ?? "";
        }

        // LoadAvatarAsync passes '=', so "pic=s96" becomes "pic" and text without the character is
        // kept whole. A leading '=' gives an empty address, which is treated as having no avatar.
        var at = value.IndexOf(c, StringComparison.Ordinal);
        return at < 0 ? value : value[..at];
    }

    private async Task LoadAvatarAsync(string? url, bool player)
    {
        // Taken before any wait, so requests are numbered in the order they were made.
        var generation = player ? ++_playerAvatarLoads : ++_opponentAvatarLoads;
        var address = CutUrl(url, '=');
        var picture = defaultOponentAvatar;
        if (!player && ComputerRecord.AgainstComputer)
        {
            // The computer has no picture to fetch: it shows its robot, drawn by the scene.
            address = "";
            picture = AvatarPictures.Robot;
        }

        // Only an address the policy allows is fetched. A refused one, an empty one or a fetch
        // that returns null leaves the fallback picture chosen above.
        if (address.Length > 0 && avatarPolicy.Allows(address))
        {
            picture = await avatarPolicy.FetchAsync(address) ?? picture;
        }
        else if (address.Length > 0)
        {
            Log.Write("Avatar not loaded: the address is not on the game-services host");
        }

        // A newer duel's avatar may have been asked for meanwhile: only the latest is shown.
        if (generation != (player ? _playerAvatarLoads : _opponentAvatarLoads))
        {
            return;
        }

        ShowAvatar(player ? playerAvatar : opponentAvatar, picture);
        if (player)
        {
            AnswersIconManager.Instance?.setPlayerAvatar(picture);
        }
        else
        {
            AnswersIconManager.Instance?.setOpponentAvatar(picture);
        }
    }

    /// <summary>Shows a loaded picture in an avatar (its "Picture" child), or the drawn silhouette for the default.</summary>
    public static void ShowAvatar(Image? image, string picture)
    {
        if (image is null)
        {
            return;
        }

        var robot = picture == AvatarPictures.Robot;
        // One of three looks results: the robot for its own marker, the silhouette for an empty
        // picture, and the "Picture" child for anything else. A child the scene lacks is skipped.
        var hasPicture = picture.Length > 0 && !robot;
        image.GameObject.Find("Silhouette")?.SetActive(!hasPicture && !robot);
        image.GameObject.Find("Robot")?.SetActive(robot);
        if (image.GameObject.Find("Picture") is { } holder && holder.GetComponent<Image>() is { } shown)
        {
            // The sprite is cleared when there is no picture, so the previous player's image is
            // not kept in the hidden child.
            shown.Sprite = hasPicture ? picture : null;
            holder.SetActive(hasPicture);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
