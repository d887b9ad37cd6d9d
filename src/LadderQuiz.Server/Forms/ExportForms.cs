/*
 * Runs the form export as a command of its own, without starting the server. It splits off the
 * output option, builds the configuration from the remaining arguments, opens and migrates the
 * database, then reads the forms through FormService and hands them to FormExport. The CSV goes to
 * standard output unless a file is named.
 */
using LadderQuiz.Server.GameServices;
using Microsoft.Extensions.Configuration;

namespace LadderQuiz.Server.Forms;

/// <summary>
/// "export-forms [--out FILE]": writes every received form as CSV, from the database the configuration
/// names (the same settings as the server: appsettings.json, environment, command line).
/// </summary>
public static class ExportForms
{
    public static async Task<int> RunAsync(string[] args)
    {
        string? outFile = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // An "--out" with no value after it is not taken here and passes on to the
            // configuration arguments.
            if (args[i] == "--out" && i + 1 < args.Length)
            {
                outFile = args[++i];
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        // Later sources win: the command line overrides the environment, which overrides the JSON
        // file.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine([.. rest])
            .Build();
        var options = (configuration.GetSection(GameServicesOptions.SectionName).Get<GameServicesOptions>() ?? new GameServicesOptions()).WithDefaults();
        await using var database = GameServicesSetup.OpenDatabase(options);
        // Must come before the read, so that the schema is up to date even if the server has not
        // yet opened this database.
        await database.MigrateAsync();
        var forms = new FormService(database, Microsoft.Extensions.Options.Options.Create(options), TimeProvider.System,
            new WindowLimiter(TimeProvider.System), Microsoft.Extensions.Logging.Abstractions.NullLogger<FormService>.Instance);
        var all = await forms.AllAsync();
        if (outFile is null)
        {
            await FormExport.WriteCsvAsync(all, Console.Out);
        }
        else
        {
            // Replaces an existing file and writes UTF-8 without a byte order mark.
            await using var writer = new StreamWriter(outFile, append: false, new System.Text.UTF8Encoding(false));
            await FormExport.WriteCsvAsync(all, writer);
            await Console.Error.WriteLineAsync($"{all.Count} forms written to {outFile}");
        }

        return 0;
    }
}
