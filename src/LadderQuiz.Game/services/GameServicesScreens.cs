/*
 * Drives two panels, the leaderboards and the achievements, one shown at a time. Opening a panel,
 * choosing a board or switching the page ends in RefreshBoard or RefreshAchievements, which clears
 * the rows, sets the signed-in or signed-out state and starts a coroutine to load from
 * PlatformServices.GameServices. The coroutine hands its result to ShowRows or ShowAchievements,
 * which write into row views held in lists and create none. Both refreshes and Close raise one
 * shared version number, and a load whose number is out of date drops its result, so a late answer
 * cannot overwrite a newer screen.
 */
using System.Collections;
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;
using LadderQuiz.Scene;

namespace LadderQuiz.Services;

/// <summary>One row of the leaderboard list: plate, rank, name with tag, value.</summary>
public sealed class LeaderboardRowView
{
    public GameObject Root = null!;
    public Image Plate = null!;
    public Text Rank = null!;
    public Text Name = null!;
    public Text Value = null!;
}

/// <summary>One row of the achievement list: plate, badge, name, description, progress bar and steps.</summary>
public sealed class AchievementRowView
{
    public GameObject Root = null!;
    public Image Plate = null!;
    public Image Badge = null!;

    /// <summary>The badge's centre: filled when unlocked, a dark hole while locked (shape as well as colour).</summary>
    public Image BadgeCore = null!;
    public Text Name = null!;
    public Text Description = null!;
    public Image ProgressFill = null!;
    public GameObject ProgressBar = null!;
    public Text Steps = null!;
}

/// <summary>
/// The game's own leaderboard and achievement screens: the three boards (top 100 or around the player,
/// the player's row highlighted) and every achievement with its progress. Signed out, they offer sign-in.
/// </summary>
public sealed class GameServicesScreens : Component
{
    public const float RowHeight = 54;
    public const float AchievementRowHeight = 96;
    /// <summary>
    /// Width of a full progress bar; ShowAchievements multiplies it by the share of steps done.
    /// </summary>
    public const float ProgressWidth = 260;

    /// <summary>
    /// The position here is the board's index everywhere: in _board, in tabPlates and in the
    /// wrap-around of SelectBoard. Reordering it means reordering BoardPhrases and the tabs as
    /// well.
    /// </summary>
    public static readonly string[] Boards = [GameServiceIds.leaderboard_single, GameServiceIds.leaderboard_online, GameServiceIds.leaderboard_duels_win];

    public static readonly string[] BoardPhrases = [Phrases.services_board_single, Phrases.services_board_online, Phrases.services_board_duels];

    /// <summary>
    /// Row i of the achievement screen shows entry i. Each id is also part of its phrase keys
    /// ("ach_" + id and "ach_" + id + "_text"), so a new entry needs both texts as well as a row.
    /// </summary>
    public static readonly string[] AchievementOrder =
    [
        GameServiceIds.first_fireproof, GameServiceIds.second_fireproof, GameServiceIds.first_million,
        GameServiceIds.onlie_winner_10, GameServiceIds.onlie_winner_100,
    ];

    private static readonly Color RowEven = Color.FromHex("#1E2880E0");
    private static readonly Color RowOdd = Color.FromHex("#161E66E0");
    private static readonly Color Locked = Color.FromHex("#4A5290");

    /// <summary>
    /// Fixed so that the single-player sums read the same whatever the culture of the player's
    /// system.
    /// </summary>
    private static readonly CultureInfo UsEnglish = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// Registered in the current GameContext rather than in a static field, so the instance belongs
    /// to that context. Null before Awake and after OnDestroy, hence the ?. at the callers.
    /// </summary>
    public static GameServicesScreens? Instance
    {
        get => GameContext.Current.Instances.Get<GameServicesScreens>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public GameObject leaderboardPanel = null!;
    public Text boardTitle = null!;
    public Text boardStatus = null!;
    public Text modeLabel = null!;
    public ScrollList boardList = null!;
    /// <summary>
    /// A fixed set of views that ShowRows fills from the top; its count caps how many scores can be
    /// visible.
    /// </summary>
    public List<LeaderboardRowView> rows = [];
    public List<Image> tabPlates = [];
    public GameObject boardSignIn = null!;

    /// <summary>The column heading over the rows; shown only while there are rows under it.</summary>
    public GameObject? boardHeader;

    /// <summary>The top/around switch; it means nothing while signed out, so it hides then.</summary>
    public GameObject? modeButton;

    /// <summary>The board's Close button: beside the page switch, or alone in the middle without it.</summary>
    public GameObject? boardClose;

    public GameObject achievementsPanel = null!;
    public Text achievementsStatus = null!;
    public ScrollList achievementsList = null!;
    public List<AchievementRowView> achievementRows = [];

    /// <summary>The board rows' and the locked achievements' colours in the current theme (the theme sets them).</summary>
    public Color row_even = RowEven;

    public Color row_odd = RowOdd;

    public Color locked_border = Theme.PanelBorder;

    public Color locked_core = Theme.PanelBottom;

    public Color locked_badge = Locked;
    public GameObject achievementsSignIn = null!;

    private int _board;
    private bool _around;
    /// <summary>
    /// Number of the latest refresh, shared by both panels. A load keeps the number it started with
    /// and compares it after waiting: if a load started as 4 and the player then picks another tab,
    /// the number is 5 and the first answer is ignored.
    /// </summary>
    private int _version;

    /// <summary>The board shown (index into <see cref="Boards"/>) and whether it is the page around the player.</summary>
    public (int Board, bool Around) Showing => (_board, _around);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Only the registered screen clears the entry; if another one has registered since,
        // destroying this one leaves that in place.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void OpenLeaderboards()
    {
        achievementsPanel.SetActive(false);
        leaderboardPanel.SetActive(true);
        RefreshBoard();
    }

    public void OpenAchievements()
    {
        leaderboardPanel.SetActive(false);
        achievementsPanel.SetActive(true);
        RefreshAchievements();
    }

    public void Close()
    {
        AudioManager.Instance?.playClick();
        leaderboardPanel.SetActive(false);
        achievementsPanel.SetActive(false);
        // Makes any load still under way stale, so its answer does not touch the closed panels.
        _version++;
    }

    public void SelectBoard(int board)
    {
        AudioManager.Instance?.playClick();
        // Wraps in both directions. The C# remainder keeps the sign, so with three boards -1 gives
        // -1, plus 3 is 2, the last board; 3 gives 0, the first.
        _board = ((board % Boards.Length) + Boards.Length) % Boards.Length;
        RefreshBoard();
    }

    public void ToggleAround()
    {
        AudioManager.Instance?.playClick();
        _around = !_around;
        RefreshBoard();
    }

    /// <summary>The sign-in button of a signed-out screen: the sign-in dialog, then the screen again.</summary>
    public void SignIn() => StartCoroutine(SignInThenRefresh(), nameof(SignInThenRefresh));

    protected override void Update()
    {
        // While the sign-in dialog is up, neither branch runs, so arrow keys pressed there do not
        // change the board or scroll the list behind it.
        if (leaderboardPanel.ActiveSelf && !SignInDialog.IsShown())
        {
            if (Input.GetKeyDown(Key.Left))
            {
                SelectBoard(_board - 1);
            }
            else if (Input.GetKeyDown(Key.Right))
            {
                SelectBoard(_board + 1);
            }

            Scroll(boardList, RowHeight);
        }
        else if (achievementsPanel.ActiveSelf && !SignInDialog.IsShown())
        {
            Scroll(achievementsList, AchievementRowHeight);
        }
    }

    /// <summary>
    /// Up and Down move by one row of the given list, which is why each caller passes its own row
    /// height; Home and End jump to the ends.
    /// </summary>
    private void Scroll(ScrollList list, float step)
    {
        if (Input.GetKeyDown(Key.Up))
        {
            list.ScrollTo(list.ScrollPosition - step);
        }
        else if (Input.GetKeyDown(Key.Down))
        {
            list.ScrollTo(list.ScrollPosition + step);
        }
        else if (Input.GetKeyDown(Key.Home))
        {
            list.ScrollTo(0);
        }
        else if (Input.GetKeyDown(Key.End))
        {
            list.ScrollTo(list.MaxScroll);
        }
    }

    private void RefreshBoard()
    {
        // Taken before anything else, so that loads started earlier are out of date even when this
        // refresh stops at the signed-out state.
        var version = ++_version;
        // The switch names the page it leads to, not the one shown: around the player it reads
        // "top", and the other way round. The title below uses the opposite choice.
        modeLabel.Value = Phrase(_around ? Phrases.services_top : Phrases.services_around);
        for (var i = 0; i < tabPlates.Count; i++)
        {
            var selected = i == _board;

            // The others look like the page switch beside them, so they follow the theme with it.
            var plain = modeButton?.GetComponent<Image>();
            // An unselected tab copies the switch's current plate and falls back to the Theme
            // button colours when the switch or its Image is missing.
            tabPlates[i].Color = selected ? Theme.PrimaryTop : plain?.Color ?? Theme.ButtonTop;
            tabPlates[i].GradientBottom = selected ? Theme.PrimaryBottom : plain?.GradientBottom ?? Theme.ButtonBottom;
            tabPlates[i].Border = selected ? Theme.PrimaryBorder : plain?.Border ?? Theme.ButtonBorder;

            // Light type on the dark plates, dark type on the gold one, as on every other button.
            if (tabPlates[i].GameObject.Find("Label")?.GetComponent<Text>() is { } label)
            {
                label.Color = selected ? Theme.TextDark : Theme.Text;
                label.Shadow = selected ? Color.Clear : Theme.Shadow;
            }
        }

        // Empties the list before the request, so the previous board's scores are not seen under
        // the newly selected tab while loading or signed out.
        ShowRows([]);
        boardList.ScrollTo(0);
        var signedIn = PlatformServices.GameServices.IsAuthenticated;
        boardSignIn.SetActive(!signedIn);
        modeButton?.SetActive(signedIn);
        if (boardClose is not null && modeButton is not null)
        {
            // Signed in, Close mirrors the switch about the centre: a switch at X = 120 puts it at
            // -120. Signed out, the switch is hidden and Close moves to 0.
            boardClose.Transform.Offset = boardClose.Transform.Offset with { X = signedIn ? -modeButton.Transform.Offset.X : 0 };
        }

        // The highlighted tab already names the board; the line under the title says which page of it this is.
        boardTitle.Value = signedIn ? Phrase(_around ? Phrases.services_around : Phrases.services_top) : "";
        if (!signedIn)
        {
            boardStatus.Value = Phrase(Phrases.services_signed_out);
            return;
        }

        boardStatus.Value = Phrase(Phrases.services_loading);
        // Board and page are passed as values, so the request stays the one this refresh asked for
        // even if _board or _around changes meanwhile.
        StartCoroutine(LoadBoard(version, Boards[_board], _around), nameof(LoadBoard));
    }

    private IEnumerator LoadBoard(int version, string board, bool around)
    {
        var (load, loaded) = Awaited<LeaderboardData?>.Of(PlatformServices.GameServices.LoadLeaderboardAsync(board, around), null);
        yield return load;
        // The player may have changed the board, opened the other panel or closed the screen
        // during the wait; nothing may be written then.
        if (version != _version)
        {
            yield break;
        }

        var page = loaded.Value;
        // Null means that no page could be had, which is told apart from a page without scores:
        // that one gets the "empty" text below.
        if (page is null)
        {
            boardStatus.Value = Phrase(Phrases.services_unreachable);
            yield break;
        }

        var shown = page.Rows.ToList();

        // The player's own row stays on the page even when it is below the top 100.
        if (page.PlayerScore is { } own && !shown.Any(r => r.PlayerId == own.PlayerId) && shown.Count < rows.Count)
        {
            shown.Add(own with { IsPlayer = true });
        }

        boardStatus.Value = shown.Count == 0 ? Phrase(Phrases.services_empty) : "";
        ShowRows(shown, board);
        // Finds the player by the flag or by the id of the separate own score; -1 leaves the list
        // at the top, where RefreshBoard put it.
        var mine = shown.FindIndex(r => r.IsPlayer || r.PlayerId == page.PlayerScore?.PlayerId);
        if (mine >= 0)
        {
            // Centres the player's row: its top, minus half the visible height, plus half a row.
            // For index 10 in a list 432 high that is 540 - 216 + 27 = 351. Near the top the sum
            // is negative; index 0 gives -189.
            boardList.ScrollTo((mine * RowHeight) - (boardList.GameObject.WorldRect.Height / 2) + (RowHeight / 2));
        }
    }

    /// <summary>
    /// Fills the views from the top and hides the rest, so an empty list clears the board along
    /// with its heading. The board id matters only for how the values are formatted.
    /// </summary>
    private void ShowRows(IReadOnlyList<ScoreRecordData> shown, string board = "")
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var view = rows[i];
            if (i >= shown.Count)
            {
                view.Root.SetActive(false);
                continue;
            }

            var row = shown[i];
            view.Root.SetActive(true);
            view.Rank.Value = row.Rank.ToString(CultureInfo.InvariantCulture);
            // Names come from other players' devices: shown as plain text, without what the fonts cannot draw.
            var name = PeerText.Clean(row.DisplayName, PeerText.NameLength);
            var tag = PeerText.Clean(row.Tag, PeerText.NameLength);
            // The colour markup is added after the cleaning, around the finished tag; a player
            // without a tag gets the bare name.
            view.Name.Value = tag.Length == 0 ? name : $"{name}  <color=#9AA4D8>{tag}</color>";
            // Single-player totals are money and are formatted here without decimals (1000000
            // becomes $1,000,000); the other boards show the text delivered with the score.
            view.Value.Value = board == GameServiceIds.leaderboard_single ? row.Value.ToString("C0", UsEnglish) : row.FormattedValue;
            var isPlayer = row.IsPlayer;
            view.Plate.Color = isPlayer ? Theme.PrimaryTop : (i % 2 == 0 ? row_even : row_odd);
            // Other rows use one colour for both ends of the gradient and so look flat; this reads
            // Plate.Color, so that must be set first.
            view.Plate.GradientBottom = isPlayer ? Theme.PrimaryBottom : view.Plate.Color;
            view.Plate.Border = isPlayer ? Theme.Gold : Color.Clear;
            var textColor = isPlayer ? Theme.TextDark : Theme.Text;
            view.Rank.Color = textColor;
            view.Name.Color = textColor;
            view.Value.Color = textColor;
        }

        boardHeader?.SetActive(shown.Count > 0);
        // Kept at 1 or more, so the list does not get a content height of zero when there are no
        // rows.
        boardList.ContentHeight = Math.Max(1, shown.Count * RowHeight);
    }

    private void RefreshAchievements()
    {
        var version = ++_version;
        // Null hides every row until the progress is known, instead of showing all achievements as
        // locked.
        ShowAchievements(null);
        achievementsList.ScrollTo(0);
        var signedIn = PlatformServices.GameServices.IsAuthenticated;
        achievementsSignIn.SetActive(!signedIn);
        if (!signedIn)
        {
            achievementsStatus.Value = Phrase(Phrases.services_signed_out);
            return;
        }

        achievementsStatus.Value = Phrase(Phrases.services_loading);
        StartCoroutine(LoadAchievements(version), nameof(LoadAchievements));
    }

    private IEnumerator LoadAchievements(int version)
    {
        var (load, loaded) = Awaited<IReadOnlyList<AchievementData>?>.Of(PlatformServices.GameServices.LoadAchievementsAsync(), null);
        yield return load;
        if (version != _version)
        {
            yield break;
        }

        var list = loaded.Value;
        // A failed load passes null on, so the rows stay hidden under the "unreachable" text.
        achievementsStatus.Value = list is null ? Phrase(Phrases.services_unreachable) : "";
        ShowAchievements(list);
    }

    /// <summary>Every achievement of the game, with the progress the services gave (none while unknown).</summary>
    private void ShowAchievements(IReadOnlyList<AchievementData>? progress)
    {
        for (var i = 0; i < achievementRows.Count; i++)
        {
            var view = achievementRows[i];
            // Rows and AchievementOrder run in parallel, so there must not be more rows than ids.
            var id = AchievementOrder[i];
            // An achievement missing from a loaded list has a null state and is shown as locked,
            // without a progress bar.
            var state = progress?.FirstOrDefault(a => a.Id == id);
            view.Root.SetActive(progress is not null);
            view.Name.Value = Phrase("ach_" + id);
            view.Description.Value = Phrase("ach_" + id + "_text");
            var unlocked = state?.Unlocked == true;
            view.Badge.Color = unlocked ? Theme.Gold : locked_badge;
            view.BadgeCore.Color = unlocked ? Theme.GoldPale : locked_core;
            view.BadgeCore.GameObject.Transform.Size = unlocked ? new System.Numerics.Vector2(34, 34) : new System.Numerics.Vector2(26, 26);
            view.Plate.Border = unlocked ? Theme.Gold : locked_border;
            var incremental = state?.Incremental == true;
            view.ProgressBar.SetActive(incremental);
            // Incremental achievements show their steps, such as "3 / 10", even once unlocked; the
            // others show the word for unlocked or locked.
            view.Steps.Value = incremental
                ? $"{state!.CurrentSteps.ToString(CultureInfo.InvariantCulture)} / {state.TotalSteps.ToString(CultureInfo.InvariantCulture)}"
                : Phrase(unlocked ? Phrases.services_unlocked : Phrases.services_locked);
            // Share of the bar to fill: 3 of 10 steps give 0.3, a fill 78 wide out of 260. The
            // cast avoids integer division, which would give 0 until the last step; a total of 0
            // gives an empty bar, and steps beyond the total stop at a full one.
            var share = incremental && state!.TotalSteps > 0 ? Math.Clamp(state.CurrentSteps / (float)state.TotalSteps, 0, 1) : 0;
            view.ProgressFill.GameObject.SetActive(share > 0);
            view.ProgressFill.GameObject.Transform.Place(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(ProgressWidth * share, 14), default, new System.Numerics.Vector2(0, 0.5f));
        }

        achievementsList.ContentHeight = Math.Max(1, achievementRows.Count * AchievementRowHeight);
    }

    /// <summary>
    /// The outcome is not read here: the refresh asks IsAuthenticated again and shows either the
    /// loaded screen or the sign-in offer. If the player closed both panels meanwhile, nothing is
    /// refreshed.
    /// </summary>
    private IEnumerator SignInThenRefresh()
    {
        AudioManager.Instance?.playClick();
        var signIn = PlatformServices.GameServices.AuthenticateAsync(interactive: true);
        yield return signIn;
        if (leaderboardPanel.ActiveSelf)
        {
            RefreshBoard();
        }
        else if (achievementsPanel.ActiveSelf)
        {
            RefreshAchievements();
        }
    }

    private static string Phrase(string key) => PlatformServices.Localization.Get(key);
}
