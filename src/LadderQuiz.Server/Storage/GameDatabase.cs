/*
 * Opens connections to the configured database and runs callers' work on them, hiding which of the
 * two providers is in use. ReadAsync lends a connection without a transaction; WriteAsync adds a
 * transaction and, on SQLite, a turn that lets one writer in at a time. Connections last for one
 * piece of work and rely on the providers' pooling. MigrateAsync has to have run before work that
 * needs the tables. The Sql helpers build the commands that such work executes.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace LadderQuiz.Server.Storage;

/// <summary>
/// The game services' database: SQLite (one file) or PostgreSQL. Every statement is parameterised; on
/// SQLite the writes take turns, so none waits on the file's lock.
/// </summary>
public sealed class GameDatabase : IAsyncDisposable
{
    public const string SqliteFileName = "ladderquiz.db";

    private readonly string _sqliteConnectionString = "";
    private readonly NpgsqlDataSource? _postgres;
    /// <summary>
    /// Covers writers that go through WriteAsync on this instance; other processes using the same
    /// file are held off by SQLite's own lock.
    /// </summary>
    private readonly SemaphoreSlim _writeTurn = new(1, 1);

    private GameDatabase(StorageProvider provider, string sqliteConnectionString, NpgsqlDataSource? postgres)
    {
        Provider = provider;
        _sqliteConnectionString = sqliteConnectionString;
        _postgres = postgres;
    }

    public StorageProvider Provider { get; }

    /// <summary>A database in <paramref name="folder"/>, made readable by this user only.</summary>
    public static GameDatabase OpenSqlite(string folder)
    {
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var file = Path.Combine(folder, SqliteFileName);
        // SQLite accepts an empty file as a new database, so the file is created first and its
        // permissions are narrowed before any data goes in. An existing file keeps the mode it
        // has.
        if (!File.Exists(file))
        {
            using (File.Create(file))
            {
            }

            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }

        // The timeout is in seconds and also bounds how long a command retries while another
        // connection holds the file's lock.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        };
        return new GameDatabase(StorageProvider.Sqlite, builder.ToString(), null);
    }

    public static GameDatabase OpenPostgres(string connectionString) =>
        new(StorageProvider.PostgreSql, "", NpgsqlDataSource.Create(connectionString));

    /// <summary>
    /// The caller owns the connection and must dispose it. This does not take the write turn;
    /// WriteAsync does that before calling it.
    /// </summary>
    public Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default) => OpenAsync(forWriting: true, cancellationToken);

    private async Task<DbConnection> OpenAsync(bool forWriting, CancellationToken cancellationToken)
    {
        if (_postgres is not null)
        {
            return await _postgres.OpenConnectionAsync(cancellationToken);
        }

        var connection = new SqliteConnection(_sqliteConnectionString);
        await connection.OpenAsync(cancellationToken);
        if (forWriting)
        {
            // WAL with NORMAL sync: a commit is durable once checkpointed, and never corrupts; reads need neither.
            await using var pragma = connection.CreateCommand();
            // Both settings belong to the connection, not to the file, so they are repeated at
            // each opening for writing. They must come before a transaction starts, because SQLite
            // does not change them inside one.
            pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;";
            await pragma.ExecuteNonQueryAsync(cancellationToken);
        }

        return connection;
    }

    /// <summary>Runs <paramref name="work"/> on a connection of its own.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken cancellationToken = default)
    {
        // The connection is closed as soon as the work completes, so the work must return finished
        // values and not an open reader.
        await using var connection = await OpenAsync(forWriting: false, cancellationToken);
        return await work(connection);
    }

    /// <summary>Runs <paramref name="work"/> inside a transaction, taking turns with other writes on SQLite.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken = default)
    {
        var gated = Provider == StorageProvider.Sqlite;
        if (gated)
        {
            // Waits outside the try: if the wait is cancelled, no turn was taken and the finally
            // block must not release one. The semaphore is not re-entrant, so work that calls
            // WriteAsync again on SQLite would wait for itself.
            await _writeTurn.WaitAsync(cancellationToken);
        }

        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            // Disposed before the connection, and both before the turn is released, so the next
            // writer starts after this one has let go of the file. If the work or the commit
            // throws, disposing the uncommitted transaction rolls it back.
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            var result = await work(connection, transaction);
            await transaction.CommitAsync(cancellationToken);
            return result;
        }
        finally
        {
            if (gated)
            {
                _writeTurn.Release();
            }
        }
    }

    /// <summary>Brings the schema up to date; safe to run from several nodes at once.</summary>
    public Task<int> MigrateAsync(CancellationToken cancellationToken = default) =>
        Migrations.RunAsync(this, cancellationToken);

    /// <summary>
    /// Writes must have finished by now, since releasing a disposed semaphore throws.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
        }

        _writeTurn.Dispose();
    }
}

/// <summary>Building parameterised commands.</summary>
public static class Sql
{
    /// <summary>
    /// The caller disposes the command. While a transaction is open on the connection it must be
    /// passed in, as Microsoft.Data.Sqlite refuses commands that lack it.
    /// </summary>
    public static DbCommand Command(this DbConnection connection, string text, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull; a plain null would count as a parameter
            // without a value.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    public static async Task<int> ExecuteAsync(this DbConnection connection, string text, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(text, transaction, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns null both for no row and for SQL NULL, such as MAX over an empty table, so callers
    /// need a single test.
    /// </summary>
    public static async Task<object?> ScalarAsync(this DbConnection connection, string text, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(text, transaction, parameters);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }
}
