using System.Net;
using System.Net.Sockets;
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Realtime;
using LadderQuiz.Server.Hosting;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Duel.DuelSteps;

namespace LadderQuiz.Game.Tests.Duel;

/// <summary>Two games in this process, each with its own context and real-time client, duel through a real node.</summary>
public sealed class TwoGamesDuelTests
{
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class Player : IDisposable
    {
        public Player(string name, Uri server)
        {
            // A real node over real sockets: the client's connect and keep-alive deadlines run on real time.
#pragma warning disable RS0030
            Client = new RealtimeClient(new RealtimeSettings { ServerAddress = server.ToString().TrimEnd('/') }, TimeProvider.System);
#pragma warning restore RS0030
            Game = new HeadlessGame(realtime: Client);
            Game.GameServices.UserName = name;
            Game.Step(3);
        }

        public RealtimeClient Client { get; }

        public HeadlessGame Game { get; }

        /// <summary>How this player answers a question: right, or wrong (by position).</summary>
        public Func<int, bool> AnswersRight { get; set; } = _ => true;

        public int Answered { get; private set; }

        public T In<T>(Func<T> read)
        {
            using (Game.Context.Enter())
            {
                return read();
            }
        }

        /// <summary>Answers the moment answering opens, once per round.</summary>
        public void Act()
        {
            var round = In(() => OnlineGameManager.Instance!.current_lvl);
            if (round > Answered && In(AnsweringOpen))
            {
                Answered = round;
                var right = In(() => Right);
                Game.PressKey(AnswerKeys[AnswersRight(round) ? right : (right + 1) % 4]);
            }
        }

        public void Dispose()
        {
            Game.Dispose();
            Client.Dispose();
        }
    }

    // Frames race ahead on simulated time; the network works in real time meanwhile, and nothing in a round
    // times out while both players answer the moment answering opens.
    private static async Task RunBoth(Player a, Player b, Func<bool> until, string what, int maxFrames = 400_000)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (until())
            {
                return;
            }

            a.Act();
            b.Act();
            a.Game.Step();
            b.Game.Step();
            if (frame % 16 == 0)
            {
                await Task.Yield();
            }
        }

        throw new TimeoutException(what + " not reached");
    }

    [Fact]
    public async Task A_whole_duel_with_a_level_total_after_ten_rounds_ends_with_exactly_one_winner_on_both()
    {
        await using var server = await EmbeddedServer.StartOrJoinAsync(FreePort());
        using var ann = new Player("Ann", server.Address);
        using var bob = new Player("Bob", server.Address);

        // Both the same in the ten regular rounds, so the totals are level; Bob errs in the eleventh.
        bob.AnswersRight = round => round <= 10;
        foreach (var player in new[] { ann, bob })
        {
            player.Game.Click("DuelMenuButton");
        }

        await RunBoth(ann, bob, () => ann.In(() => NetworkController.Instance!.onlineGameButton!.Interactable)
            && bob.In(() => NetworkController.Instance!.onlineGameButton!.Interactable), "both connected");
        ann.Game.Click("FindOpponentButton");
        bob.Game.Click("FindOpponentButton");

        await RunBoth(ann, bob, () => ann.In(() => Shown(ann.Game, "WinDialog") || Shown(ann.Game, "LoseDialog"))
            && bob.In(() => Shown(bob.Game, "WinDialog") || Shown(bob.Game, "LoseDialog")), "both end dialogs");

        var results = new[] { ann, bob }.Select(p => p.In(() => (
            Won: Shown(p.Game, "WinDialog"),
            Lost: Shown(p.Game, "LoseDialog"),
            Rounds: OnlineGameManager.Instance!.current_lvl,
            Score: OnlineGameManager.Instance.getScore(),
            Stats: (Stat(PrefsOptions.DUEL_GAMES_PLAYED), Stat(PrefsOptions.DUEL_GAMES_WINS), Stat(PrefsOptions.DUEL_GAMES_LOSE))))).ToArray();
        Assert.Equal((true, false), (results[0].Won, results[0].Lost));
        Assert.Equal((false, true), (results[1].Won, results[1].Lost));
        Assert.Equal((11, 11), (results[0].Rounds, results[1].Rounds));
        Assert.Equal("165 : 150", results[0].Score);
        Assert.Equal("150 : 165", results[1].Score);
        Assert.Equal((1, 1, 0), results[0].Stats);
        Assert.Equal((1, 0, 1), results[1].Stats);
        Assert.Single(ann.Game.GameServices.Scores, s => s.Leaderboard == LadderQuiz.Services.GameServiceIds.leaderboard_duels_win);
        Assert.DoesNotContain(bob.Game.GameServices.Scores, s => s.Leaderboard == LadderQuiz.Services.GameServiceIds.leaderboard_duels_win);
        Assert.Empty(ann.Game.Errors);
        Assert.Empty(bob.Game.Errors);
    }
}
