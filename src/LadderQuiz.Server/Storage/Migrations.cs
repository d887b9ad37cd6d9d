/*
 * Creates and upgrades the tables by running the numbered steps that the database has not recorded
 * yet. RunAsync prepares the connection and the schema_version table, then gives each step a
 * transaction in which it checks, applies and records the step. A failing step therefore leaves
 * neither tables nor a version row behind, earlier steps stay, and the next start resumes there.
 * To change the schema, append a step: an edited one is skipped wherever its number is already
 * recorded.
 */
using System.Data.Common;

namespace LadderQuiz.Server.Storage;

/// <summary>
/// The schema, as numbered steps applied in order at start; each step's number is recorded in
/// schema_version, in the step's own transaction, so a step never runs twice.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// Holds one version in both SQL dialects. The two texts must give the same tables and columns,
    /// because other code queries them without regard to the provider; in step 1 they differ just
    /// in how forms.id is generated.
    /// </summary>
    private sealed record Step(int Version, string Sqlite, string PostgreSql);

    // Times are Unix milliseconds (UTC); flags are integers 0/1, so both providers read them alike.
    private static readonly Step[] Steps =
    [
        new(1,
            """
            CREATE TABLE accounts (
                id TEXT PRIMARY KEY,
                credential_hash TEXT NOT NULL UNIQUE,
                display_name TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                single_games_reported INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(id),
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX sessions_account ON sessions(account_id);
            CREATE TABLE scores (
                board TEXT NOT NULL,
                account_id TEXT NOT NULL REFERENCES accounts(id),
                value BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (board, account_id)
            );
            CREATE INDEX scores_rank ON scores(board, value DESC, updated_at, account_id);
            CREATE TABLE achievements (
                account_id TEXT NOT NULL REFERENCES accounts(id),
                achievement TEXT NOT NULL,
                steps INTEGER NOT NULL,
                unlocked_at BIGINT NULL,
                PRIMARY KEY (account_id, achievement)
            );
            CREATE TABLE forms (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                form TEXT NOT NULL,
                account_id TEXT NULL,
                address TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                fields TEXT NOT NULL,
                done INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX forms_newest ON forms(received_at DESC, id DESC);
            """,
            """
            CREATE TABLE accounts (
                id TEXT PRIMARY KEY,
                credential_hash TEXT NOT NULL UNIQUE,
                display_name TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                single_games_reported INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(id),
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX sessions_account ON sessions(account_id);
            CREATE TABLE scores (
                board TEXT NOT NULL,
                account_id TEXT NOT NULL REFERENCES accounts(id),
                value BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (board, account_id)
            );
            CREATE INDEX scores_rank ON scores(board, value DESC, updated_at, account_id);
            CREATE TABLE achievements (
                account_id TEXT NOT NULL REFERENCES accounts(id),
                achievement TEXT NOT NULL,
                steps INTEGER NOT NULL,
                unlocked_at BIGINT NULL,
                PRIMARY KEY (account_id, achievement)
            );
            CREATE TABLE forms (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                form TEXT NOT NULL,
                account_id TEXT NULL,
                address TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                fields TEXT NOT NULL,
                done INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX forms_newest ON forms(received_at DESC, id DESC);
            """),
    ];

    /// <summary>
    /// Takes the last entry, not the largest number, so the steps must be listed in ascending
    /// order.
    /// </summary>
    public static int LatestVersion => Steps[^1].Version;

    /// <summary>Applies the missing steps; returns the schema version now in place.</summary>
    public static async Task<int> RunAsync(GameDatabase database, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        if (database.Provider == StorageProvider.Sqlite)
        {
            // The mode is stored in the database file, so later connections find it set. SQLite
            // cannot switch to WAL inside a transaction, hence its place before the loop.
            await connection.ExecuteAsync("PRAGMA journal_mode = WAL;", null);
        }

        // Has to exist before the loop, whose first query counts its rows; IF NOT EXISTS makes
        // this harmless on later starts.
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL);", null);
        foreach (var step in Steps)
        {
            // Microsoft.Data.Sqlite takes the write lock as the transaction begins, so on SQLite a
            // second process waits here, much as PostgreSQL nodes wait at the advisory lock.
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            if (database.Provider == StorageProvider.PostgreSql)
            {
                // Nodes starting together take turns; the lock ends with the transaction.
                await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(74201);", transaction);
            }

            // The check must follow the lock: a node that waited then sees the row committed by
            // the node before it. Checked earlier, both could find 0 and create the same tables.
            // On a fresh database step 1 counts 0, creates its tables and records version 1; on
            // the next start it counts 1 and is skipped.
            var applied = await connection.ScalarAsync("SELECT COUNT(*) FROM schema_version WHERE version = @v;", transaction, ("@v", step.Version));
            // The scalar arrives as an object whose integer type depends on the provider, so it is
            // converted and not cast.
            if (Convert.ToInt64(applied, System.Globalization.CultureInfo.InvariantCulture) == 0)
            {
                await connection.ExecuteAsync(database.Provider == StorageProvider.Sqlite ? step.Sqlite : step.PostgreSql, transaction);
                await connection.ExecuteAsync(
                    "INSERT INTO schema_version (version, applied_at) VALUES (@v, @at);",
                    transaction,
                    ("@v", step.Version),
                    ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            }

            // Also runs when the step was skipped, which ends the transaction and frees the lock
            // for the next node.
            await transaction.CommitAsync(cancellationToken);
        }

        // Reads the recorded version instead of returning LatestVersion, so a database already
        // taken further by a build with more steps reports its higher number.
        var version = await connection.ScalarAsync("SELECT MAX(version) FROM schema_version;", null);
        return Convert.ToInt32(version, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The version recorded in the database (0 for a fresh one).</summary>
    public static async Task<int> CurrentVersionAsync(DbConnection connection)
    {
        // The schema_version table must already exist. While it has no rows, MAX gives NULL, which
        // ScalarAsync turns into null and the next line into 0.
        var version = await connection.ScalarAsync("SELECT MAX(version) FROM schema_version;", null);
        return version is null ? 0 : Convert.ToInt32(version, System.Globalization.CultureInfo.InvariantCulture);
    }
}
