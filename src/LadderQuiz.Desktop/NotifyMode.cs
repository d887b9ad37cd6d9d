/*
 * Runs once and exits: reads the schedule file from the data folder, then either prints it or
 * sends the due entries over D-Bus. The ids returned by the notification service are mapped to
 * schedule ids, and the Play callback looks them up under a lock on that map. The first match
 * completes a task that RunAsync awaits against a timeout. StartGame then launches a separate
 * process, which gets only the schedule id and finds the question itself.
 */
using System.Diagnostics;
using System.Globalization;
using LadderQuiz.Desktop.Platform;
using LadderQuiz.Engine.Storage;
using Tmds.DBus.Protocol;

namespace LadderQuiz.Desktop;

/// <summary>
/// "notify": shows the question notifications that fell due through the session bus's notification service,
/// marks them shown, and waits a while for a "Play" on one of them, which starts the game with its question.
/// "notify --list" prints the schedule. No window is opened and no game runs in this process.
/// </summary>
internal static class NotifyMode
{
    public static async Task<int> RunAsync(DesktopOptions options)
    {
        // The command line wins over the environment variable, and the default folder comes last.
        var dataDir = options.DataDir ?? Environment.GetEnvironmentVariable(GameHost.EnvironmentDataDir) ?? FilePreferenceStore.DefaultDirectory();
        var schedule = new NotificationSchedule(Path.Combine(dataDir, NotificationSchedule.FileName));
        var entries = schedule.Read();
        if (options.List)
        {
            foreach (var entry in entries.OrderBy(e => e.Due))
            {
                // Only the message's first line is printed, so a longer message does not break the
                // one-row-per-entry output.
                var question = entry.Message.Split('\n')[0];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{entry.Id}\t{entry.Due.ToLocalTime():yyyy-MM-dd HH:mm}\t{(entry.Shown ? "shown" : "waiting")}\t{entry.Title}\t{question}"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{entries.Count} scheduled"));
            return 0;
        }

        var now = DateTimeOffset.UtcNow;
        var due = entries.Where(e => !e.Shown && e.Due <= now).ToList();
        if (due.Count == 0)
        {
            return 0;
        }

        if (DBusAddress.Session is not { Length: > 0 } address)
        {
            Console.Error.WriteLine("No session bus: the due notifications stay scheduled");
            return 1;
        }

        try
        {
            using var notifier = await FreedesktopNotifier.ConnectAsync(address);
            var shown = new Dictionary<uint, int>();
            // The result is set while the callback holds the lock; asynchronous continuations keep
            // the awaiting code from running inside it.
            var played = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Watching starts before the first notification is sent, so the subscription is in
            // place when a Play can arrive. Ids not in the map are ignored.
            using var watch = await notifier.WatchPlayAsync(id =>
            {
                lock (shown)
                {
                    if (shown.TryGetValue(id, out var entryId))
                    {
                        played.TrySetResult(entryId);
                    }
                }
            });

            foreach (var entry in due)
            {
                var serverId = await notifier.NotifyAsync(entry.Title, entry.Message, PlayLabel());
                lock (shown)
                {
                    shown[serverId] = entry.Id;
                }
            }

            // Written before the wait, so a timeout still leaves the entries marked. If sending
            // throws, this write is skipped and they stay due for the next run. Shown entries
            // remain in the file, where the started game looks up its id.
            schedule.Write([.. entries.Select(e => due.Contains(e) ? e with { Shown = true } : e)]);
            var finished = await Task.WhenAny(played.Task, Task.Delay(TimeSpan.FromSeconds(options.WaitSeconds)));
            if (finished == played.Task)
            {
                StartGame(await played.Task, dataDir, options);
            }

            return 0;
        }
        catch (Exception exception) when (exception is DBusExceptionBase or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"The notification service did not answer: {exception.Message}");
            return 1;
        }
    }

    // The label of the action in the language of the stored preferences is not known here; the symbol-free word serves all.
    private static string PlayLabel() => "Play";

    private static void StartGame(int id, string dataDir, DesktopOptions options)
    {
        var (fileName, prefix) = SelfCommand.Get();
        var start = new ProcessStartInfo(fileName) { UseShellExecute = false };
        foreach (var arg in prefix.Concat(["--from-notification", id.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir]))
        {
            // Each item is passed as one argument, so a data folder with spaces needs no quoting.
            start.ArgumentList.Add(arg);
        }

        if (options.Headless)
        {
            start.ArgumentList.Add("--headless");
        }

        if (options.Frames > 0)
        {
            start.ArgumentList.Add("--frames");
            start.ArgumentList.Add(options.Frames.ToString(CultureInfo.InvariantCulture));
        }

        // Disposing releases only the handle; the game keeps running after this process exits.
        using var process = Process.Start(start);
    }
}
