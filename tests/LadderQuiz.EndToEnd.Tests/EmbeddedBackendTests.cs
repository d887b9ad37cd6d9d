using System.Diagnostics;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>
/// The embedded duel backend costs memory and CPU, so the real executable starts it only when the player needs
/// it: a player who signed in before needs it at once (the sign-in goes to it); a new player on the menu does not.
/// </summary>
public sealed class EmbeddedBackendTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-backend-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string ReadLog(string data)
    {
        var path = Path.Combine(data, "ladderquiz.log");
        if (!File.Exists(path))
        {
            return "";
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public async Task A_sign_in_at_start_starts_the_backend_and_a_new_player_on_the_menu_starts_none()
    {
        var returning = Path.Combine(_dir, "returning");
        var fresh = Path.Combine(_dir, "fresh");
        Directory.CreateDirectory(returning);
        File.WriteAllText(Path.Combine(returning, "account.json"), """{"name": "Returning"}""");

        // Both at real pace side by side, each on a port of its own; the new player's game runs at least as long.
        var first = GameExecutable.Start(":none", fresh, "--headless");
        var second = GameExecutable.Start(":none", returning, "--headless");
        try
        {
            var watch = Stopwatch.StartNew();
            while (!ReadLog(returning).Contains("Login Sucess", StringComparison.Ordinal))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90) && !second.HasExited, "the returning player was not signed in: " + ReadLog(returning));
                await Task.Delay(100);
            }

            Assert.Contains("Duel backend started on http://127.0.0.1:", ReadLog(returning), StringComparison.Ordinal);
            Assert.Contains("Progress: 3/3", ReadLog(fresh), StringComparison.Ordinal);
        }
        finally
        {
            foreach (var process in new[] { first, second })
            {
                NativeMethods.kill(process.Id, 15);
            }

            foreach (var process in new[] { first, second })
            {
                var (code, text) = await GameExecutable.WaitAsync(process, 60);
                output.WriteLine(text);
                Assert.Equal(0, code);
            }
        }

        var log = ReadLog(fresh);
        output.WriteLine(log);
        Assert.DoesNotContain("Duel backend", log, StringComparison.Ordinal);
        Assert.Contains("Login failed", log, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(fresh, "server")), "no server database for a player who needed no server");
    }
}
