/*
 * Measures how long two headless games take to reach their first duel question after the second
 * one presses search. RunAsync starts or joins one server and calls OnceAsync for each run, which
 * creates two fresh players and disposes them at the end. Within a run, Until drives both games'
 * frames from one stopwatch, and every read or click happens inside the context of the game
 * concerned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LadderQuiz.Duel;
using LadderQuiz.Realtime;
using LadderQuiz.Server.Hosting;
using LadderQuiz.Testing;

namespace LadderQuiz.DuelBench;

/// <summary>
/// Real time from the second player's press on the search button to the first question shown on both, two games
/// in this process against a node on loopback, each game running frames on real time (the join pause's 3 s, the
/// duel-start 1 s and the 4 s before the first question included). Prints each run and the median.
/// </summary>
public static class DuelLatency
{
    public static async Task RunAsync(int runs)
    {
        await using var server = await EmbeddedServer.StartOrJoinAsync(FreePort());
        var figures = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            figures.Add(await OnceAsync(server.Address));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run + 1}: {figures[^1]:F3} s"));
        }

        // Sorting puts the minimum first and the maximum last. With an even count the median is
        // the upper middle: 4 runs take index 2. At least one run is needed, as an empty list has
        // no such entries.
        figures.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"second press -> first question on both: median {figures[figures.Count / 2]:F3} s, min {figures[0]:F3} s, max {figures[^1]:F3} s ({runs} runs)"));
    }

    private static async Task<double> OnceAsync(Uri server)
    {
        var version = "bench" + Guid.NewGuid().ToString("N")[..8];
        using var first = Game(server, "First");
        using var second = Game(server, "Second");
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;

        // Steps both games by the same elapsed time until the condition holds. Because last lives
        // outside, time spent between two waits goes into the next frame instead of being lost.
        async Task Until(Func<bool> done)
        {
            while (!done())
            {
                var now = clock.Elapsed.TotalSeconds;
                foreach (var game in new[] { first.Game, second.Game })
                {
                    using var scope = game.Context.Enter();
                    game.Runner.Frame(now - last);
                }

                last = now;
                // Yields between frames, so the server and clients in this process can make
                // progress.
                await Task.Delay(1);
            }
        }

        // Instance lookups depend on the entered context, so each condition is read under its own
        // game's scope.
        bool In(HeadlessGame game, Func<bool> read)
        {
            using var scope = game.Context.Enter();
            return read();
        }

        bool Ready(HeadlessGame game) => In(game, () => NetworkController.Instance!.onlineGameButton!.Interactable);
        // Being on level 1 isn't enough: the text must also be non-empty and free of the word
        // "fifteen" to count as a question.
        bool QuestionShown(HeadlessGame game) => In(game, () => OnlineGameManager.Instance!.current_lvl == 1
            && OnlineQuestionManager.Instance!.questionShown.Length > 0 && !OnlineQuestionManager.Instance.questionShown.Contains("fifteen", StringComparison.Ordinal));

        foreach (var game in new[] { first.Game, second.Game })
        {
            using var scope = game.Context.Enter();
            game.Click("DuelMenuButton");
        }

        await Until(() => Ready(first.Game) && Ready(second.Game));
        using (first.Game.Context.Enter())
        {
            first.Game.Click("FindOpponentButton");
        }

        // The second player presses only once the first is in a room, so the first player's
        // connection and wait stay out of the figure.
        await Until(() => In(first.Game, () => first.Client.InRoom));
        double pressed;
        using (second.Game.Context.Enter())
        {
            second.Game.Click("FindOpponentButton");
            // Taken after Click returns, so the click handler's own synchronous work isn't
            // counted.
            pressed = clock.Elapsed.TotalSeconds;
        }

        await Until(() => QuestionShown(first.Game) && QuestionShown(second.Game));
        _ = version;
        return clock.Elapsed.TotalSeconds - pressed;
    }

    private sealed record Player(HeadlessGame Game, RealtimeClient Client) : IDisposable
    {
        /// <summary>
        /// The game goes first because it was built on this client.
        /// </summary>
        public void Dispose()
        {
            Game.Dispose();
            Client.Dispose();
        }
    }

    private static Player Game(Uri server, string name)
    {
        // Uri.ToString ends a bare host address with a slash, which is trimmed here.
        var client = new RealtimeClient(new RealtimeSettings { ServerAddress = server.ToString().TrimEnd('/') }, TimeProvider.System);
        var game = new HeadlessGame(realtime: client);
        game.GameServices.UserName = name;
        game.Step(3);
        return new Player(game, client);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener is released on return so the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
