/*
 * Wires the game services into the host in two steps: AddGameServices registers them before the
 * app is built, and MapGameServices adds the routes afterwards. Both work on one options instance,
 * which is also what the services receive, so a change to it reaches them all. DatabaseMigrator
 * runs during host start and prepares the database that the services share.
 */
using LadderQuiz.Server.Accounts;
using LadderQuiz.Server.Achievements;
using LadderQuiz.Server.Avatars;
using LadderQuiz.Server.Forms;
using LadderQuiz.Server.Identity;
using LadderQuiz.Server.Leaderboards;
using LadderQuiz.Server.Operator;
using LadderQuiz.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.GameServices;

/// <summary>Registers the game services (accounts, boards, achievements, pictures, forms, operator page) beside the real-time hub.</summary>
public static class GameServicesSetup
{
    public static void AddGameServices(this WebApplicationBuilder builder)
    {
        // Get returns null when the section is missing, so a fresh instance stands in.
        // WithDefaults then fills the empty achievement lists.
        var options = (builder.Configuration.GetSection(GameServicesOptions.SectionName).Get<GameServicesOptions>() ?? new GameServicesOptions()).WithDefaults();
        builder.Services.AddSingleton(Options.Create(options));
        // The factory runs when the database is first resolved, not here. DatabaseMigrator needs
        // it, so that happens at host start.
        builder.Services.AddSingleton(_ => OpenDatabase(options));
        // Must be a singleton, as the counts live in its memory; an instance per request would
        // start from zero each time. They are lost on restart and not shared between nodes.
        builder.Services.AddSingleton<WindowLimiter>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<LeaderboardService>();
        builder.Services.AddSingleton<AchievementService>();
        builder.Services.AddSingleton<FormService>();
        builder.Services.AddSingleton<AvatarCache>();
        builder.Services.AddSingleton<OperatorSessions>();
        builder.Services.AddHostedService<DatabaseMigrator>();

        // Real-time connections sign in with the same session token.
        builder.Services.RemoveAll<IPlayerIdentityResolver>();
        // RemoveAll sees only what is registered so far, so AddGameServices has to run after the
        // code that registers another resolver; a later registration would win over this one.
        builder.Services.AddSingleton<IPlayerIdentityResolver, AccountIdentityResolver>();
    }

    /// <summary>The database the configuration names: PostgreSQL when a connection string is set, else SQLite in the data folder.</summary>
    public static GameDatabase OpenDatabase(GameServicesOptions options) =>
        string.IsNullOrEmpty(options.PostgresConnectionString)
            ? GameDatabase.OpenSqlite(options.ResolveDataFolder())
            : GameDatabase.OpenPostgres(options.PostgresConnectionString);

    public static void MapGameServices(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<GameServicesOptions>>().Value;
        if (string.IsNullOrEmpty(options.PublicAddress))
        {
            // Picture addresses point at this node unless the configuration names a public address.
            app.Lifetime.ApplicationStarted.Register(() =>
            {
                // Read only after the start, because the server fills in its actual addresses,
                // such as a port chosen by the system, when it binds.
                var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
                var first = addresses?.FirstOrDefault();
                if (first is not null)
                {
                    options.PublicAddress = first.Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal)
                        .Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal)
                        .Replace("://+", "://127.0.0.1", StringComparison.Ordinal);
                }
            });
        }

        GameServicesEndpoints.Map(app);
        OperatorEndpoints.Map(app);
    }
}

/// <summary>Brings the schema up to date before the node takes requests.</summary>
internal sealed class DatabaseMigrator : IHostedService
{
    private readonly GameDatabase _database;
    private readonly ILogger<DatabaseMigrator> _logger;

    public DatabaseMigrator(GameDatabase database, ILogger<DatabaseMigrator> logger)
    {
        _database = database;
        _logger = logger;
    }

    /// <summary>
    /// The host awaits this during startup, so an exception from the migration keeps the
    /// application from starting.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var version = await _database.MigrateAsync(cancellationToken);
        _logger.LogInformation("Game services storage: {Provider}, schema version {Version}", _database.Provider, version);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
