using System.Diagnostics;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>Plays the game's main loop for test clients: services them until a condition holds, for a bounded time.</summary>
public static class Pump
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public static Task UntilAsync(Func<bool> condition, string what, params TestClient[] clients) =>
        UntilAsync(condition, what, DefaultTimeout, clients);

    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan timeout, params TestClient[] clients)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            foreach (var client in clients)
            {
                client.Client.Service();
            }

            if (condition())
            {
                return;
            }

            if (waited.Elapsed > timeout)
            {
                var logs = string.Join("\n", clients.Select(client => $"{client.Name}: {string.Join(", ", client.Log)}"));
                throw new TimeoutException($"waited {timeout.TotalSeconds} s for {what}\n{logs}");
            }

            await Task.Delay(5);
        }
    }

    /// <summary>Services the clients for a while, for asserting that something does not happen.</summary>
    public static async Task ForAsync(TimeSpan duration, params TestClient[] clients)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < duration)
        {
            foreach (var client in clients)
            {
                client.Client.Service();
            }

            await Task.Delay(5);
        }
    }
}
