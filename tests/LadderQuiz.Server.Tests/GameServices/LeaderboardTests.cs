/*
 * Checks the leaderboard service against real storage: best scores, ranks, page windows and the
 * limits on how far one report may raise a score. A test gets a ServicesHarness with a fresh
 * database through HarnessAsync, signs players in, reports scores and then reads the pages back.
 * The two ranking tests run on both providers and return early when HarnessAsync gives null, while
 * the refusal tests use sqlite alone. Reports build on earlier ones, because the allowed rise
 * depends on the player's stored score and, on the single board, on the games counted so far.
 */
using Xunit.Abstractions;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.Accounts;
using LadderQuiz.Server.GameServices;

namespace LadderQuiz.Server.Tests.GameServices;

/// <summary>
/// Joining this collection is what makes xUnit pass the shared PostgresCluster to the constructor.
/// </summary>
[Collection(StorageCollection.Name)]
public sealed class LeaderboardTests(PostgresCluster cluster, ITestOutputHelper output)
{
    private const string Single = "leaderboard_single";
    private const string Online = "leaderboard_online";
    private const string Wins = "leaderboard_duels_win";

    public static TheoryData<string> Providers => new() { "sqlite", "postgres" };

    /// <summary>
    /// A null harness means PostgreSQL is missing. Tools.Skip then writes a SKIPPED line and the
    /// caller returns, so the test counts as passed; under CI it throws instead.
    /// </summary>
    private async Task<ServicesHarness?> HarnessAsync(string provider, Action<GameServicesOptions>? configure = null) =>
        await ServicesHarness.CreateAsync(provider, cluster, configure) is { } harness ? harness
        : Tools.Skip(output, cluster.Unavailable ?? provider, null) ? null : throw new InvalidOperationException();

    private static PlayerSummary Summary(Account account) => new(account.Id, account.DisplayName, account.Tag, "");

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_board_keeps_the_best_score_and_the_player_page_gives_rank_and_formatted_value(string provider)
    {
        await using var harness = await HarnessAsync(provider);
        if (harness is null)
        {
            return;
        }

        var boards = harness.Leaderboards;
        var me = await harness.NewPlayerAsync("Myself");
        // Before the first report the page can be read but carries no score for the player.
        Assert.Null((await boards.PlayerPageAsync(me, Single, Summary)).PlayerScore);

        Assert.True((await boards.ReportAsync(me, Single, new ScoreReport(250_000, GamesPlayed: 3))).Accepted);
        // A lower score is accepted rather than refused, yet the reply's Best stays at 250,000.
        var lower = await boards.ReportAsync(me, Single, new ScoreReport(100_000, GamesPlayed: 3));
        Assert.True(lower.Accepted);
        Assert.Equal(250_000, lower.Best);

        var rival = await harness.NewPlayerAsync("Rival");
        await boards.ReportAsync(rival, Single, new ScoreReport(900_000, GamesPlayed: 1));

        var page = await boards.PlayerPageAsync(me, Single, Summary);
        Assert.True(page.Valid);
        Assert.Equal(Single, page.LeaderboardId);
        Assert.Equal(me.Id, page.PlayerScore!.Player.PlayerId);
        // The rival's 900,000 takes rank 1, which leaves 250,000 at rank 2.
        Assert.Equal(2, page.PlayerScore.Rank);
        Assert.Equal("250000", page.PlayerScore.FormattedValue);
        Assert.False((await boards.PlayerPageAsync(me, "no_such_board", Summary)).Valid);
    }

    [Theory]
    // board, games played before, value before, games played now, value now, accepted
    [InlineData(Single, 0, 0, 0, 1, false)]                    // no game played: nothing may be won
    [InlineData(Single, 0, 0, 1, 1_000_000, true)]             // one game: up to the million
    [InlineData(Single, 0, 0, 1, 1_000_001, false)]
    [InlineData(Single, 2, 500_000, 5, 3_500_000, true)]       // three games since the last report
    [InlineData(Single, 2, 500_000, 5, 3_500_001, false)]
    [InlineData(Single, 40, 500_000, 1, 1_500_000, true)]      // a fresh device counts its games from 0
    [InlineData(Online, 0, 120, 0, 570, true)]                 // one duel's worth of points
    [InlineData(Online, 0, 120, 0, 571, false)]
    [InlineData(Wins, 0, 7, 0, 8, true)]                       // one win at a time
    [InlineData(Wins, 0, 7, 0, 9, false)]
    public async Task A_rise_beyond_what_the_game_allows_is_refused_and_logged(string board, int gamesBefore, long before, int gamesNow, long now, bool accepted)
    {
        await using var harness = await HarnessAsync("sqlite");
        // CreateAsync returns null for postgres alone, so the sqlite harness is present here.
        var boards = harness!.Leaderboards;
        var me = await harness.NewPlayerAsync();

        // The starting score, reached one allowed step at a time.
        for (long value = 0; value < before;)
        {
            // The step is the largest rise one report may make: 1 win, 450 online points or
            // 1,000,000 for a game. Reaching 7 wins takes seven reports, while 120 online points
            // or 500,000 single points take one.
            value = Math.Min(before, value + (board == Wins ? 1 : board == Online ? 450 : 1_000_000));
            Assert.True((await boards.ReportAsync(me, board, new ScoreReport(value, board == Single ? gamesBefore : 0))).Accepted);
        }

        if (board == Single)
        {
            // Stores the games count as the baseline for the next report, also when the score
            // starts at 0 and the loop above never ran. From 2 games to 5 is three games, so
            // 500,000 may rise to 3,500,000. A count that drops from 40 to 1 is read as one new
            // game, so the limit is 1,500,000.
            await boards.ReportAsync(me, board, new ScoreReport(before, gamesBefore));
        }

        var reply = await boards.ReportAsync(me, board, new ScoreReport(now, gamesNow));
        Assert.Equal(accepted, reply.Accepted);
        // A refused report must leave the old score in place; a player with no stored score counts
        // as 0.
        Assert.Equal(accepted ? now : before, (await boards.PlayerPageAsync(me, board, Summary)).PlayerScore?.Value ?? 0);
        // The warning must appear exactly when the report is refused, so an accepted row also
        // proves that the setup reports logged no refusal.
        Assert.Equal(!accepted, harness.Log.Lines.Any(line => line.StartsWith("Warning: Score refused", StringComparison.Ordinal) && line.Contains(me.Id)));
    }

    [Theory]
    [InlineData("leaderboard_time")]
    [InlineData("leaderboard_nobody_made")]
    public async Task The_time_board_and_unknown_boards_take_no_reports(string board)
    {
        await using var harness = await HarnessAsync("sqlite");
        var me = await harness!.NewPlayerAsync();
        // One game played and a score of 1 would pass on the single board, so the refusal comes
        // from the board itself.
        Assert.False((await harness.Leaderboards.ReportAsync(me, board, new ScoreReport(1, 1))).Accepted);
        // A negative score is refused even on a board that takes reports.
        Assert.False((await harness.Leaderboards.ReportAsync(me, Single, new ScoreReport(-5, 1))).Accepted);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Equal_scores_share_a_rank_and_the_pages_centre_on_the_player(string provider)
    {
        await using var harness = await HarnessAsync(provider);
        if (harness is null)
        {
            return;
        }

        var boards = harness.Leaderboards;

        // 30 players scoring 3000, 2900, … 100, then two more on 2000 (ranks 11, 11, 11, then 14).
        var players = new List<Account>();
        for (var i = 0; i < 30; i++)
        {
            var player = await harness.NewPlayerAsync($"P{i:00}");
            players.Add(player);
            await boards.ReportAsync(player, Wins, new ScoreReport(1, 0));
            // A first online report may not exceed 450, so the value is capped: players 0 to 25
            // report 450, and the last four 400 down to 100.
            await boards.ReportAsync(player, Online, new ScoreReport(Math.Min(450, 3000 - i * 100), 0));
            harness.Time.Advance(TimeSpan.FromSeconds(1));
        }

        var tieA = await harness.NewPlayerAsync("TieA");
        var tieB = await harness.NewPlayerAsync("TieB");
        foreach (var tie in new[] { tieA, tieB })
        {
            // These two score before the other 30 have anything on the single board; player 10
            // joins them on 2000 further down.
            Assert.True((await boards.ReportAsync(tie, Single, new ScoreReport(2000, 1))).Accepted);
        }

        // All 30 share rank 1 on the wins board.
        var wins = await boards.TopAsync(players[0], Wins, Summary);
        Assert.Equal(30, wins!.Rows.Count);
        Assert.All(wins.Rows, row => Assert.Equal(1, row.Rank));

        // Single board: reported one step at a time so the ladder bound holds.
        for (var i = 0; i < 30; i++)
        {
            // Gives 3000 for player 0 down to 100 for player 29, well within what one game allows
            // from nothing.
            var target = 3000 - i * 100;
            await boards.ReportAsync(players[i], Single, new ScoreReport(target, 1));
        }

        var top = await boards.TopAsync(tieA, Single, Summary);
        Assert.Equal(32, top!.Rows.Count);
        // Compares the page with its own values sorted, which proves that the rows come highest
        // first.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => top.Rows[i].Value).OrderDescending(), top.Rows.Select(r => r.Value));
        var ranks = top.Rows.Where(r => r.Value == 2000).Select(r => r.Rank).ToList();
        Assert.Equal([11L, 11L, 11L], ranks);
        // Ten players stand above 2000 and three share it, so the next rank is 10 + 3 + 1 = 14.
        Assert.Equal(14, top.Rows.First(r => r.Value == 1900).Rank);
        Assert.Equal(11, top.PlayerScore!.Rank);

        // The last player's page: the ten above and the player, nothing below.
        var around = await boards.AroundAsync(players[29], Single, Summary);
        Assert.Equal(players[29].Id, around!.Rows[^1].Player.PlayerId);
        Assert.Equal(11, around.Rows.Count);
        Assert.Equal(32, around.Rows[^1].Rank);
        // Below the tie player i has rank i + 3, so the page runs from player 19 at rank 22 to
        // player 29 at rank 32.
        Assert.Equal(22, around.Rows[0].Rank);

        // A player in the middle sits in the middle of the page.
        var middle = await boards.AroundAsync(players[15], Single, Summary);
        // Ten rows above, the player at index 10 and ten rows below make 21.
        Assert.Equal(21, middle!.Rows.Count);
        Assert.Equal(players[15].Id, middle.Rows[10].Player.PlayerId);
    }
}
