/*
 * Keeps one best score per account and board in the database and serves ranked pages of them.
 * ReportAsync checks a report, then, inside one database write, compares it with the stored best
 * and the rise allowed, and saves it if it is higher. TopAsync and AroundAsync share PageAsync,
 * which reads a slice of the board and then ranks its rows, while PlayerPageAsync reads just the
 * caller's row. Reports and pages both check the board with Exists first. PageAsync and
 * PositionAsync must sort rows the same way, or a page around a player would miss its centre.
 */
using System.Data.Common;
using System.Globalization;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.Accounts;
using LadderQuiz.Server.GameServices;
using LadderQuiz.Server.Storage;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Leaderboards;

/// <summary>
/// The boards: each keeps a player's best score. A report that raises a score more than the game allows
/// is refused and logged: the single-player total by at most the ladder's top prize per game played
/// since the last report, duel points by one duel's worth, duel wins by one.
/// </summary>
public sealed class LeaderboardService
{
    private readonly GameDatabase _database;
    private readonly GameServicesOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<LeaderboardService> _logger;

    public LeaderboardService(GameDatabase database, IOptions<GameServicesOptions> options, TimeProvider time, ILogger<LeaderboardService> logger)
    {
        _database = database;
        _options = options.Value;
        _time = time;
        _logger = logger;
    }

    /// <summary>
    /// The match is ordinal, so a name that differs from the configured one only in case is an
    /// unknown board.
    /// </summary>
    public bool Exists(string board) => _options.Boards.Contains(board, StringComparer.Ordinal);

    /// <summary>
    /// A refusal comes back as a reply with a reason, not as an exception. The best in it is 0 when
    /// the report is turned down before the database is read.
    /// </summary>
    public async Task<ScoreReply> ReportAsync(Account account, string board, ScoreReport report, CancellationToken cancellationToken = default)
    {
        if (!Exists(board))
        {
            return new ScoreReply(false, 0, "unknown leaderboard");
        }

        // The time board can still be read through the page methods; it is only closed to reports.
        if (board == _options.TimeBoard)
        {
            return new ScoreReply(false, 0, "this leaderboard takes no reports");
        }

        if (report.Value < 0 || report.GamesPlayed < 0)
        {
            return new ScoreReply(false, 0, "negative value");
        }

        // This becomes the row's updated_at, which decides the order of equal scores: the one
        // reached earlier comes first.
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        // The stored best, the game count and both updates go through the same transaction, so the
        // check and the save belong together.
        var reply = await _database.WriteAsync(async (connection, transaction) =>
        {
            var stored = await connection.ScalarAsync(
                "SELECT value FROM scores WHERE board = @b AND account_id = @a;", transaction, ("@b", board), ("@a", account.Id));
            var best = stored is null ? 0 : Convert.ToInt64(stored, CultureInfo.InvariantCulture);
            long allowed;
            if (board == _options.SingleBoard)
            {
                var reportedGames = Convert.ToInt64(
                    await connection.ScalarAsync("SELECT single_games_reported FROM accounts WHERE id = @a;", transaction, ("@a", account.Id)),
                    CultureInfo.InvariantCulture);

                // A count below the last one is a fresh device (its statistics were deleted): it counts from 0.
                var gamesSince = report.GamesPlayed >= reportedGames ? report.GamesPlayed - reportedGames : report.GamesPlayed;
                // With 10 games stored, a report of 13 allows three games' worth and a report of 4
                // allows four. With no new game the allowance is 0, so any rise is refused, though
                // an equal or lower score still passes.
                allowed = _options.MaxSinglePerGame * gamesSince;
            }
            else
            {
                allowed = board == _options.DuelWinsBoard ? 1 : _options.MaxDuelPointsPerReport;
            }

            // Only a rise is limited; a lower score is accepted and leaves the best as it is. With
            // a best of 500 and 100 allowed, 600 passes and 601 is refused. Returning here leaves
            // the game count untouched, so the next report is measured from the same count.
            if (report.Value > best && report.Value - best > allowed)
            {
                return new ScoreReply(false, best, $"a rise of {report.Value - best} is more than the {allowed} allowed since the last report");
            }

            // The count is saved even when the score did not rise, so games already reported
            // cannot be used again to justify a later rise.
            if (board == _options.SingleBoard)
            {
                await connection.ExecuteAsync(
                    "UPDATE accounts SET single_games_reported = @g WHERE id = @a;", transaction, ("@g", report.GamesPlayed), ("@a", account.Id));
            }

            // A first report of 0 also gets a row, which puts the player on the board. An equal
            // score writes nothing and so keeps its earlier time and its place among ties.
            if (stored is null || report.Value > best)
            {
                await connection.ExecuteAsync(
                    """
                    INSERT INTO scores (board, account_id, value, updated_at) VALUES (@b, @a, @v, @t)
                    ON CONFLICT (board, account_id) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                    WHERE excluded.value > scores.value;
                    """,
                    transaction, ("@b", board), ("@a", account.Id), ("@v", report.Value), ("@t", now));
                best = Math.Max(best, report.Value);
            }

            return new ScoreReply(true, best);
        }, cancellationToken);

        // Only refusals for too large a rise are logged here; the checks before the write return
        // earlier.
        if (!reply.Accepted)
        {
            _logger.LogWarning("Score refused: account {Account} reported {Value} on {Board}, best {Best}: {Reason}", account.Id, report.Value, board, reply.Best, reply.Reason);
        }

        return reply;
    }

    /// <summary>The player-centred page of one row: the player's own score with rank, or no row.</summary>
    public async Task<PlayerScorePage> PlayerPageAsync(Account account, string board, Func<Account, PlayerSummary> summary, CancellationToken cancellationToken = default)
    {
        // False means the board is unknown; true with a null row means the player has no score on
        // it.
        if (!Exists(board))
        {
            return new PlayerScorePage(false, board, null);
        }

        var row = await _database.ReadAsync(connection => OwnRowAsync(connection, account, board, summary), cancellationToken);
        return new PlayerScorePage(true, board, row);
    }

    /// <summary>The first <see cref="GameServicesProtocol.TopRows"/> rows and the player's own.</summary>
    public Task<LeaderboardPage?> TopAsync(Account account, string board, Func<Account, PlayerSummary> summary, CancellationToken cancellationToken = default) =>
        PageAsync(account, board, summary, aroundPlayer: false, cancellationToken);

    /// <summary>Rows around the player's place (the first rows when the player has no score).</summary>
    public Task<LeaderboardPage?> AroundAsync(Account account, string board, Func<Account, PlayerSummary> summary, CancellationToken cancellationToken = default) =>
        PageAsync(account, board, summary, aroundPlayer: true, cancellationToken);

    /// <summary>
    /// Returns null for an unknown board, and a page with a null own row for a player without a
    /// score.
    /// </summary>
    private async Task<LeaderboardPage?> PageAsync(Account account, string board, Func<Account, PlayerSummary> summary, bool aroundPlayer, CancellationToken cancellationToken)
    {
        if (!Exists(board))
        {
            return null;
        }

        return await _database.ReadAsync(async connection =>
        {
            var own = await OwnRowAsync(connection, account, board, summary);
            long offset = 0;
            var count = GameServicesProtocol.TopRows;
            if (aroundPlayer)
            {
                // The player's row plus AroundRows on each side. If AroundRows were 5, a player
                // with 12 rows ahead would get offset 7 and 11 rows, and so stand sixth. Near the
                // top the offset stops at 0 and the player stands higher on the page.
                count = 2 * GameServicesProtocol.AroundRows + 1;
                if (own is not null)
                {
                    offset = Math.Max(0, await PositionAsync(connection, account, board) - GameServicesProtocol.AroundRows);
                }
            }

            var rows = new List<ScoreRow>();
            // The account id as last sort key makes the order total, so OFFSET cuts at a definite
            // place; PositionAsync repeats the same three keys. The block's end disposes the
            // reader before the rank query below uses the same connection.
            await using (var command = connection.Command(
                """
                SELECT s.value, a.id, a.display_name FROM scores s JOIN accounts a ON a.id = s.account_id
                WHERE s.board = @b ORDER BY s.value DESC, s.updated_at, s.account_id LIMIT @n OFFSET @o;
                """,
                null, ("@b", board), ("@n", count), ("@o", offset)))
            {
                await using var reader = await command.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken))
                {
                    var value = reader.GetInt64(0);
                    rows.Add(new ScoreRow(summary(new Account(reader.GetString(1), reader.GetString(2))), 0, value, Format(value)));
                }
            }

            // Equal scores share a rank: one more than the number of higher scores.
            for (var i = 0; i < rows.Count; i++)
            {
                // The first row needs a query, since the page may begin in the middle of a tie.
                // After that, a lower value has exactly offset + i higher rows before it. With
                // offset 7 and values 90, 90, 80, where the first ranks 6, the ranks are 6, 6 and
                // 10.
                var rank = i > 0 && rows[i].Value == rows[i - 1].Value
                    ? rows[i - 1].Rank
                    : i == 0 ? await RankOfAsync(connection, board, rows[i].Value) : offset + i + 1;
                rows[i] = rows[i] with { Rank = rank };
            }

            return new LeaderboardPage(board, rows, own);
        }, cancellationToken);
    }

    /// <summary>
    /// No row gives null, while a stored 0 gives a ranked row like any other score.
    /// </summary>
    private static async Task<ScoreRow?> OwnRowAsync(DbConnection connection, Account account, string board, Func<Account, PlayerSummary> summary)
    {
        var stored = await connection.ScalarAsync("SELECT value FROM scores WHERE board = @b AND account_id = @a;", null, ("@b", board), ("@a", account.Id));
        if (stored is null)
        {
            return null;
        }

        var value = Convert.ToInt64(stored, CultureInfo.InvariantCulture);
        return new ScoreRow(summary(account), await RankOfAsync(connection, board, value), value, Format(value));
    }

    /// <summary>
    /// Counts strictly higher scores, so 90, 90, 80 rank 1, 1, 3.
    /// </summary>
    private static async Task<long> RankOfAsync(DbConnection connection, string board, long value) =>
        1 + Convert.ToInt64(
            await connection.ScalarAsync("SELECT COUNT(*) FROM scores WHERE board = @b AND value > @v;", null, ("@b", board), ("@v", value)),
            CultureInfo.InvariantCulture);

    /// <summary>How many rows come before the player's in the board's order.</summary>
    private static async Task<long> PositionAsync(DbConnection connection, Account account, string board) =>
        Convert.ToInt64(
            await connection.ScalarAsync(
                """
                SELECT COUNT(*) FROM scores o, scores m
                WHERE m.board = @b AND m.account_id = @a AND o.board = @b
                  AND (o.value > m.value OR (o.value = m.value AND (o.updated_at < m.updated_at
                       OR (o.updated_at = m.updated_at AND o.account_id < m.account_id))));
                """,
                null, ("@b", board), ("@a", account.Id)),
            CultureInfo.InvariantCulture);

    /// <summary>A score as the game's loader reads it: a plain decimal integer.</summary>
    public static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);
}
