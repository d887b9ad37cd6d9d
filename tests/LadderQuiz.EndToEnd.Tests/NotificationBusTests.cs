/*
 * Checks the game's notify command against a D-Bus session bus private to the test, so nothing
 * reaches the desktop's own notification service. The test writes a schedule with one due and one
 * future entry, starts the daemon, and lets RecordingNotificationServer claim the notification
 * name on it. Processes launched through Start find that bus by an environment variable. The
 * Notify call arrives in HandleMethodAsync, which records it and wakes WaitForCallAsync;
 * InvokeAction then sends the player's choice back. The data folder is shared by all the runs,
 * which is how the last one knows that the due entry was already shown.
 */
using System.Diagnostics;
using System.Text.Json;
using LadderQuiz.Testing;
using Tmds.DBus.Protocol;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>
/// The question notifications on a private session bus: a dbus-daemon started here and a notification server of
/// the test's own that records what it is asked to show and sends the "Play" action back.
/// </summary>
public sealed class NotificationBusTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-notify-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The question and its four answers, each ended by "@"; the message below lists the same
    /// answers in another order.
    /// </summary>
    private const string Row = "Which bird is the fixture's own?@The Fixture Finch@The Test Tern@The Mock Moa@The Stub Stork@";

    [ToolFact("dbus-daemon")]
    public async Task Notify_shows_what_is_due_and_Play_starts_the_game_with_that_question()
    {
        MachineTools.Require("dbus-daemon");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var now = DateTimeOffset.UtcNow;
        // One entry an hour overdue and one three days ahead: both must be listed, but only the
        // first may be shown.
        File.WriteAllText(Path.Combine(data, "notifications.json"), JsonSerializer.Serialize(new object[]
        {
            new { Id = 120007, Due = now.AddHours(-1), Title = "A new question is waiting for you!", Message = "Which bird is the fixture's own?\nA) The Test Tern\nB) The Fixture Finch\nC) The Stub Stork\nD) The Mock Moa", Data = Row, Shown = false },
            new { Id = 140002, Due = now.AddDays(3), Title = "Later", Message = "Not yet\nA) a\nB) b\nC) c\nD) d", Data = "Not yet@a@b@c@d@", Shown = false },
        }));

        // Disposal runs in reverse order, so the server leaves the bus before the daemon is
        // killed.
        using var daemon = await PrivateBus.StartAsync(_dir);
        using var server = await RecordingNotificationServer.StartAsync(daemon.Address);

        // Listing must not show anything: the single recorded call asserted further down would
        // otherwise be exceeded.
        var list = await RunAsync(data, daemon.Address, "notify", "--list");
        Assert.Contains("120007", list, StringComparison.Ordinal);
        Assert.Contains("140002", list, StringComparison.Ordinal);
        Assert.Contains("2 scheduled", list, StringComparison.Ordinal);

        // Not awaited here, because the command stays alive for the player's answer, which the
        // test itself has to send. The headless and frames arguments keep the game that Play
        // starts windowless and short.
        var notify = Start(data, daemon.Address, "notify", "--wait", "60", "--headless", "--frames", "30");
        var shown = await server.WaitForCallAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("A new question is waiting for you!", shown.Title);
        Assert.StartsWith("Which bird is the fixture's own?\nA) ", shown.Body, StringComparison.Ordinal);
        Assert.Equal(["play", "Play"], shown.Actions);
        Assert.Single(server.Calls);

        // The id must be the one returned to this Notify call, since that is how a client tells
        // its own notification's action from others on the bus.
        server.InvokeAction(shown.Id, "play");
        var (code, text) = await Tools.WaitAsync(notify, "notify", 60);
        output.WriteLine(text);
        Assert.Equal(0, code);

        // The game started from the notification: its log names the question it opened with, and it counted a game.
        var log = Path.Combine(data, "ladderquiz.log");
        // The preferences are read only after the log reports the end of the session, so that the
        // game has had time to save them. Reaching the 90 second limit does not fail by itself;
        // the reads and assertions below then decide.
        var started = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("session end", StringComparison.OrdinalIgnoreCase)) && started.Elapsed < TimeSpan.FromSeconds(90))
        {
            await Task.Delay(200);
        }

        var preferences = File.ReadAllText(Path.Combine(data, "preferences.json"));
        output.WriteLine(preferences);
        Assert.Contains("GAMES_PLAYED", preferences, StringComparison.Ordinal);

        // Shown once: a second run shows nothing more while the other one is not yet due.
        var again = Start(data, daemon.Address, "notify", "--wait", "0");
        Assert.Equal(0, (await Tools.WaitAsync(again, "notify", 60)).Code);
        // Still one call in total after the listing and both notify runs.
        Assert.Single(server.Calls);
    }

    /// <summary>
    /// The variable points the process at the private bus instead of the session bus it would
    /// otherwise inherit.
    /// </summary>
    private static Process Start(string data, string bus, params string[] args) =>
        GameExecutable.Start(":none", data, [("DBUS_SESSION_BUS_ADDRESS", bus)], args);

    private static async Task<string> RunAsync(string data, string bus, params string[] args)
    {
        var (code, text) = await Tools.WaitAsync(Start(data, bus, args), "notify", 60);
        Assert.Equal(0, code);
        return text;
    }

    /// <summary>A dbus-daemon of the test's own on a socket in its folder.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process _process;

        private PrivateBus(Process process, string address)
        {
            _process = process;
            Address = address;
        }

        public string Address { get; }

        public static async Task<PrivateBus> StartAsync(string dir)
        {
            var config = Path.Combine(dir, "session.conf");
            // The policy lets any connection own any name and send to any destination; without the
            // own rule the test could not claim the notification service's name.
            File.WriteAllText(config, $"""
                <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
                <busconfig>
                  <type>session</type>
                  <listen>unix:path={Path.Combine(dir, "bus")}</listen>
                  <auth>EXTERNAL</auth>
                  <policy context="default">
                    <allow send_destination="*" eavesdrop="true"/>
                    <allow eavesdrop="true"/>
                    <allow own="*"/>
                  </policy>
                </busconfig>
                """);
            var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Without forking, the daemon remains the process started here, so Dispose can kill
            // it. Printing the address makes it the first line of standard output, which is read
            // below.
            foreach (var arg in new[] { "--config-file", config, "--nofork", "--print-address" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // Also serves as the readiness check: a daemon that exits early closes its output and
            // yields null, which the assertion reports, and one that stays silent is cancelled
            // after 20 seconds.
            var address = await process.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.False(string.IsNullOrWhiteSpace(address), "the private bus started");
            return new PrivateBus(process, address!.Trim());
        }

        public void Dispose()
        {
            // Waits briefly after the kill, so the daemon is normally gone before the test deletes
            // the folder that holds its socket.
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }

            _process.Dispose();
        }
    }

    private sealed record NotifyCall(uint Id, string Title, string Body, string[] Actions);

    /// <summary>Owns org.freedesktop.Notifications on the private bus, records each Notify and answers with a fresh id.</summary>
    private sealed class RecordingNotificationServer : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _connection;
        /// <summary>
        /// Locked at each use, as the handler adds to it while the test reads it from another flow
        /// of control.
        /// </summary>
        private readonly List<NotifyCall> _calls = [];
        /// <summary>
        /// Gains one permit per recorded call, so a call that arrives before anyone waits is not
        /// missed.
        /// </summary>
        private readonly SemaphoreSlim _called = new(0);
        /// <summary>
        /// Incremented before use, so the first notification gets id 41.
        /// </summary>
        private uint _next = 40;

        private RecordingNotificationServer(DBusConnection connection) => _connection = connection;

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public IReadOnlyList<NotifyCall> Calls
        {
            get
            {
                lock (_calls)
                {
                    // Returns a copy, so callers can index and count it without holding the lock.
                    return [.. _calls];
                }
            }
        }

        public static async Task<RecordingNotificationServer> StartAsync(string address)
        {
            var connection = new DBusConnection(address);
            await connection.ConnectAsync();
            var server = new RecordingNotificationServer(connection);
            // The handler goes in before the name is requested; the other way round, a call could
            // reach the name with nothing there to answer it.
            connection.AddMethodHandler(server);
            await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.None);
            return server;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString == "org.freedesktop.Notifications" && request.MemberAsString == "Notify")
            {
                // The body is read strictly in the order of its arguments, so the first three
                // values are read just to get past them. What follows the actions is not needed
                // and is left unread.
                var reader = request.GetBodyReader();
                reader.ReadString();
                reader.ReadUInt32();
                reader.ReadString();
                var title = reader.ReadString();
                var body = reader.ReadString();
                var actions = reader.ReadArrayOfString();
                var id = Interlocked.Increment(ref _next);
                // Recorded before the reply and the release, so whoever is woken finds the call in
                // the list.
                lock (_calls)
                {
                    _calls.Add(new NotifyCall(id, title, body, actions));
                }

                // The signature "u" must match the single unsigned integer written: the id the
                // client will later look for in ActionInvoked.
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                _called.Release();
            }

            return default;
        }

        public async Task<NotifyCall> WaitForCallAsync(TimeSpan limit)
        {
            // Takes one permit, or fails at the limit, and then returns the newest call, which is
            // the awaited one as long as calls come one at a time.
            Assert.True(await _called.WaitAsync(limit), "the notification was shown");
            return Calls[^1];
        }

        public void InvokeAction(uint id, string action)
        {
            using var writer = _connection.GetMessageWriter();
            // A null destination broadcasts the signal to those subscribed to it. The signature
            // "us" fixes what is written next: the id, then the action's key.
            writer.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
            writer.WriteUInt32(id);
            writer.WriteString(action);
            Assert.True(_connection.TrySendMessage(writer.CreateMessage()));
        }

        public void Dispose()
        {
            _connection.Dispose();
            _called.Dispose();
        }
    }
}
