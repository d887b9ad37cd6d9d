/*
 * Builds the account, leaderboard, achievement and form services for one test, all sharing one
 * database, one set of options and one clock. CreateAsync is the way in: it settles the options,
 * opens the chosen provider, runs the migrations and only then hands the harness out. Tests move
 * Time by hand and read Log to see what the services wrote. Disposing closes the database and, for
 * sqlite, removes its folder. StorageCollection ties the test classes to one shared
 * PostgresCluster.
 */
using LadderQuiz.Server.Accounts;
using LadderQuiz.Server.Achievements;
using LadderQuiz.Server.Forms;
using LadderQuiz.Server.GameServices;
using LadderQuiz.Server.Leaderboards;
using LadderQuiz.Server.Storage;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;

namespace LadderQuiz.Server.Tests.GameServices;

/// <summary>The game services over a fresh database of one provider, on a simulated clock, with their log captured.</summary>
public sealed class ServicesHarness : IAsyncDisposable
{
    /// <summary>
    /// Set for sqlite alone; a PostgreSQL database is left for the cluster to delete with its own
    /// folder.
    /// </summary>
    private readonly string? _folder;

    private ServicesHarness(GameDatabase database, GameServicesOptions options, string? folder)
    {
        _folder = folder;
        Database = database;
        Options = options;
        // The full name is needed because the property Options hides the class of the same name.
        var wrapped = Microsoft.Extensions.Options.Options.Create(options);
        // Time and Log are already set here, since property initializers run before the
        // constructor body.
        Accounts = new AccountService(database, wrapped, Time, Log.For<AccountService>());
        Leaderboards = new LeaderboardService(database, wrapped, Time, Log.For<LeaderboardService>());
        Achievements = new AchievementService(database, wrapped, Time);
        Forms = new FormService(database, wrapped, Time, new WindowLimiter(Time), Log.For<FormService>());
    }

    /// <summary>
    /// Stands still until a test calls Advance, so time-dependent results do not vary with the
    /// speed of the machine.
    /// </summary>
    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    public CapturedLog Log { get; } = new();

    public GameDatabase Database { get; }

    public GameServicesOptions Options { get; }

    public AccountService Accounts { get; }

    public LeaderboardService Leaderboards { get; }

    public AchievementService Achievements { get; }

    public FormService Forms { get; }

    /// <summary>Null when the provider is missing on this machine (the caller skips).</summary>
    public static async Task<ServicesHarness?> CreateAsync(string provider, PostgresCluster cluster, Action<GameServicesOptions>? configure = null)
    {
        var options = new GameServicesOptions();
        // The test's changes go in before WithDefaults runs, so it sees them.
        configure?.Invoke(options);
        options.WithDefaults();
        ServicesHarness harness;
        if (provider == "postgres")
        {
            if (cluster.Unavailable is not null)
            {
                return null;
            }

            harness = new ServicesHarness(GameDatabase.OpenPostgres(await cluster.CreateDatabaseAsync()), options, null);
        }
        else
        {
            // The GUID gives each harness its own folder, so tests do not see each other's data.
            var folder = Path.Combine(Path.GetTempPath(), "lq-server-tests", Guid.NewGuid().ToString("N"));
            harness = new ServicesHarness(GameDatabase.OpenSqlite(folder), options, folder);
        }

        await harness.Database.MigrateAsync();
        return harness;
    }

    /// <summary>
    /// Shared by all harnesses in the process, hence the interlocked increment.
    /// </summary>
    private static int _credentials;

    /// <summary>A new device credential, as the client makes it.</summary>
    public static string NewCredential()
    {
        // The first 4 bytes hold the counter and the other 28 are random, so the third call starts
        // with the number 3 and cannot equal the second.
        var bytes = new byte[32];
        BitConverter.GetBytes(Interlocked.Increment(ref _credentials)).CopyTo(bytes, 0);
        Random.Shared.NextBytes(bytes.AsSpan(4));
        return AccountService.Base64Url(bytes);
    }

    /// <summary>Signs a new device in under <paramref name="name"/>.</summary>
    public async Task<Account> NewPlayerAsync(string name = "Player")
    {
        // A fresh credential per call keeps players apart even when they share the default name.
        var result = await Accounts.SignInAsync(name, NewCredential());
        return result.Account ?? throw new InvalidOperationException(result.Error);
    }

    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync();
        if (_folder is not null)
        {
            // Pooled sqlite connections keep the file open after the database is disposed, which
            // can make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Log lines written through loggers it hands out.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Also serves as the lock for reading and writing.
    /// </summary>
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Returns a copy, so a test can go through the lines while a service is still
                // logging.
                return [.. _lines];
            }
        }
    }

    public ILogger<T> For<T>() => new Logger<T>(new LoggerFactory([this]));

    /// <summary>
    /// The category is dropped: lines from all services land in one list, in the order they were
    /// written.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Writer(this);

    public void Dispose()
    {
    }

    private sealed class Writer(CapturedLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (log._lines)
            {
                // Tests match on this shape, for example a line starting with "Warning: Score
                // refused", so changing it breaks them.
                log._lines.Add($"{logLevel}: {formatter(state, exception)}");
            }
        }
    }
}

/// <summary>
/// xUnit creates one PostgresCluster for the whole collection and runs its test classes one after
/// another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class StorageCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "Storage";
}
