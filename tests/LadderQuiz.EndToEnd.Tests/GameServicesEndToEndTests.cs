/*
 * Runs a headless game against an in-process server over loopback HTTP, to check the path from
 * screen input to stored data and back. Each test fixes a free port and a temporary folder when it
 * is constructed, so the address is known before any server listens there. StartServerAsync is
 * called by each test at the moment it wants the server up: first thing for the leaderboard, and
 * only after a failed send for the proposed question. UntilAsync then alternates game frames with
 * short real delays until the expected state appears, and DisposeAsync stops the server before
 * removing the folder.
 */
using System.Net;
using System.Net.Sockets;
using LadderQuiz.Core;
using LadderQuiz.Engine.Input;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.Forms;
using LadderQuiz.Server.Hosting;
using LadderQuiz.Services;
using LadderQuiz.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>The real backend (SQLite, loopback, a free port) and a headless game talking to it over HTTP.</summary>
public sealed class GameServicesEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh GUID per test instance keeps runs apart; the server writes below "server" and the
    /// game below "game".
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lq-e2e", Guid.NewGuid().ToString("N"));
    private readonly int _port = FreePort();
    private WebApplication? _server;

    private string Address => $"http://127.0.0.1:{_port}";

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Stays null when a test fails before it reaches StartServerAsync.
        if (_server is not null)
        {
            await _server.StopAsync();
            await _server.DisposeAsync();
        }

        // Pooled SQLite connections keep the database file open after the server has stopped,
        // which can block the delete below on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task StartServerAsync()
    {
        _server = ServerHost.Build([], builder =>
        {
            builder.WebHost.UseUrls(Address);
            builder.Logging.ClearProviders();
            builder.Configuration["GameServices:DataFolder"] = Path.Combine(_folder, "server");
        });
        await _server.StartAsync();
    }

    /// <summary>Frames until the condition holds, letting real replies from the server arrive in between.</summary>
    private static async Task UntilAsync(HeadlessGame game, Func<bool> condition, string what)
    {
        // At most 1000 rounds of one frame and a 5 ms pause, so a condition that stays false fails
        // after roughly five seconds or more. The pause is real time, because the replies come
        // over a real socket and stepping frames alone would not wait for them.
        for (var i = 0; i < 1000 && !condition(); i++)
        {
            game.Step();
            await Task.Delay(5);
        }

        Assert.True(condition(), what);
    }

    [Fact]
    public async Task A_newcomer_signs_in_plays_a_game_and_the_leaderboard_shows_the_total()
    {
        await StartServerAsync();
        using var game = new HeadlessGame();
        // The service gets the address through a callback, and the count of games played through
        // another that reads the preferences when called.
        var services = new HttpGameServices(() => Task.FromResult<string?>(Address), Path.Combine(_folder, "game"), TimeProvider.System,
            () => PlayerPrefsController.getStastisticValue(PrefsOptions.GAMES_PLAYED));
        game.Context.Services.GameServices = services;
        game.Step(3);

        game.Click("LeaderboardsButton");
        game.Step(2);
        game.Type("Newcomer");
        game.PressKey(Key.Enter);
        await UntilAsync(game, () => game.Find("LeaderboardScreen").ActiveSelf, "leaderboard screen after sign-in");
        game.PressKey(Key.Escape);

        game.Click("PlayButton");
        game.RunFor(4);
        // Five right answers before walking away make up the $5,000 expected on the board below.
        for (var i = 0; i < 5; i++)
        {
            AnswerRightAndContinue(game);
        }

        game.Click("WalkAwayButton");
        game.RunFor(0.4);
        game.Click("TakeMoneyButton");
        // The board is opened only after the log confirms the report; opened earlier, it could be
        // fetched without the new total.
        await UntilAsync(game, () => game.LogLines.Any(l => l.Text == "Leaderboard update success: True"), "score reported");

        game.PressBack();
        game.RunFor(0.5);
        game.Click("LeaderboardsButton");
        await UntilAsync(game, () => game.Find("LeaderboardScreen", "Row0").ActiveSelf, "the board's first row");
        var row = game.Find("LeaderboardScreen", "Row0");
        Assert.Equal("$5,000", row.Find("Value")!.Find("Text")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.StartsWith("Newcomer", row.Find("Name")!.Find("Text")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(LadderQuiz.Scene.Theme.PrimaryTop, row.GetComponent<Engine.UI.Image>()!.Color);
        services.Dispose();
    }

    [Fact]
    public async Task A_question_proposed_while_the_server_is_down_arrives_once_it_is_up()
    {
        using var game = new HeadlessGame();
        // The outbox runs on this fake clock, so its pause between tries passes only when the test
        // advances it.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        using var outbox = new FormOutbox(Path.Combine(_folder, "game"), time, () => Address, _ => { });
        game.Context.Services.Web = new OutboxWeb(game.Web, outbox);
        game.Context.State<FormEndpoints>().Server = () => Address;
        game.Step(3);

        game.Click("AddQuestionButton");
        game.Type("Which gas do plants take in?");
        foreach (var answer in new[] { "Carbon dioxide", "Neon", "Argon", "Helium" })
        {
            game.PressKey(Key.Tab);
            game.Type(answer);
        }

        game.Click("AddQuestionDialog", "SendButton");
        // Waiting for Attempts to reach 1 proves that a send was tried and failed while nothing
        // listened on the port, and that the form was kept.
        await UntilAsync(game, () => outbox.Pending.Count == 1 && outbox.Pending[0].Attempts == 1, "first try failed");
        Assert.False(game.Find("AddQuestionDialog").ActiveSelf);

        await StartServerAsync();
        // Advanced only once the server is up, so the retry that falls due finds it listening.
        time.Advance(FormOutbox.FirstPause);
        await UntilAsync(game, () => outbox.Pending.Count == 0, "sent once the server is up");

        var forms = _server!.Services.GetRequiredService<FormService>();
        var stored = (await forms.ListAsync(0, 10)).Forms.Single();
        Assert.Equal(GameServicesProtocol.QuestionForm, stored.Form);
        Assert.Equal(["Which gas do plants take in?", "Carbon dioxide", "Neon", "Argon", "Helium"], stored.Fields.Select(f => f.Value));
    }

    private static void AnswerRightAndContinue(HeadlessGame game)
    {
        // The index picks the button's letter: 0 clicks AnswerA, 2 clicks AnswerC.
        game.Click($"Answer{"ABCD"[LadderQuiz.Single.QuestionsManager.Instance!.correct_answer_index]}");
        game.RunFor(3.8);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener closes on return, leaving the
        // number for the server to bind later.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
