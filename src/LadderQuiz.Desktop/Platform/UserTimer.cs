using System.Diagnostics;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Desktop.Platform;

/// <summary>
/// The per-user timer that runs the game's "notify" mode every quarter of an hour: a systemd user timer where
/// a systemd user instance runs, nothing (and a log line) elsewhere. Only the user's own configuration folder is written.
/// </summary>
internal sealed class UserTimer((string FileName, string[] Prefix) command, string dataDir)
{
    public const string Unit = "ladderquiz-notify";

    private bool? _enabled;

    public static string UnitFolder =>
        Path.Combine(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } config ? config
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config"), "systemd", "user");

    /// <summary>Whether a systemd user instance answers here (its private socket exists).</summary>
    public static bool SystemdUserRuns =>
        Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && File.Exists(Path.Combine(runtime, "systemd", "private"));

    public void Enable()
    {
        if (_enabled == true)
        {
            return;
        }

        _enabled = true;
        if (!SystemdUserRuns)
        {
            Log.Write("No systemd user instance: question notifications are shown only by running \"notify\"");
            return;
        }

        Directory.CreateDirectory(UnitFolder);
        File.WriteAllText(Path.Combine(UnitFolder, Unit + ".service"),
            $"[Unit]\nDescription=Ladder Quiz question notifications\n\n[Service]\nType=oneshot\nExecStart={string.Join(' ', command.Prefix.Prepend(command.FileName).Select(a => $"\"{a}\""))} notify --data-dir \"{dataDir}\"\n");
        File.WriteAllText(Path.Combine(UnitFolder, Unit + ".timer"),
            "[Unit]\nDescription=Ladder Quiz question notifications\n\n[Timer]\nOnCalendar=*:0/15\nPersistent=true\n\n[Install]\nWantedBy=timers.target\n");
        Systemctl("daemon-reload");
        Systemctl("enable", "--now", Unit + ".timer");
    }

    public void Disable()
    {
        if (_enabled == false)
        {
            return;
        }

        _enabled = false;
        if (SystemdUserRuns && File.Exists(Path.Combine(UnitFolder, Unit + ".timer")))
        {
            Systemctl("disable", "--now", Unit + ".timer");
        }
    }

    // In the background with a bound: the frame never waits for systemctl.
    private static void Systemctl(params string[] args) => _ = Task.Run(() =>
    {
        try
        {
            var start = new ProcessStartInfo("systemctl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add("--user");
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start);
            if (process is not null && !process.WaitForExit(10000))
            {
                process.Kill();
            }
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"systemctl --user {string.Join(' ', args)} failed: {exception.Message}");
        }
    });
}
