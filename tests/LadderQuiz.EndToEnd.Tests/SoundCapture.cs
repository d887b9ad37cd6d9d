/*
 * Turns what is played into loudness values a test can compare. StartAsync launches the server and
 * returns once pactl gets an answer from it; StartRecording and StopRecording then bracket the
 * sound, and Loudness reads the finished WAV file. The socket and the recording lie in the folder
 * the caller passes in, which Dispose leaves in place when it ends both processes.
 */
using System.Diagnostics;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>
/// A private PulseAudio server with one null sink, and a recording of that sink's monitor: what the game
/// plays ends up in a WAV file the test can read.
/// </summary>
internal sealed class SoundCapture : IDisposable
{
    private readonly string _dir;
    private readonly Process _server;
    /// <summary>
    /// Null until StartRecording, which StopRecording and Dispose both allow for.
    /// </summary>
    private Process? _recorder;

    private SoundCapture(string dir, Process server)
    {
        _dir = dir;
        _server = server;
    }

    /// <summary>
    /// Must name the same socket path that StartAsync gives to module-native-protocol-unix.
    /// </summary>
    public string ServerAddress => $"unix:{Path.Combine(_dir, "native")}";

    public string RecordingPath => Path.Combine(_dir, "capture.wav");

    /// <summary>When the recording began (the time of its first sample).</summary>
    public Stopwatch SinceStart { get; } = new();

    public static bool IsAvailable => Tools.Exists("pulseaudio") && Tools.Exists("parecord") && Tools.Exists("pactl");

    public static async Task<SoundCapture> StartAsync(string dir)
    {
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With -n the default startup script is skipped, so only the two modules named here load;
        // the idle time of -1 keeps the server up while no client is connected.
        foreach (var arg in new[]
        {
            "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--disable-shm=yes",
            $"--load=module-native-protocol-unix socket={Path.Combine(dir, "native")} auth-anonymous=1",
            "--load=module-null-sink sink_name=ladderquiz_capture",
        })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["PULSE_RUNTIME_PATH"] = dir;
        start.Environment["HOME"] = dir;
        var capture = new SoundCapture(dir, Process.Start(start)!);
        // Up to 50 tries with 100 ms between them, since the socket appears only some time after
        // the process starts.
        for (var i = 0; i < 50; i++)
        {
            var (code, _) = await Tools.RunAsync("pactl", ["--server", capture.ServerAddress, "info"], timeoutSeconds: 5);
            if (code == 0)
            {
                return capture;
            }

            await Task.Delay(100);
        }

        capture.Dispose();
        throw new InvalidOperationException("the private PulseAudio server did not start");
    }

    public void StartRecording()
    {
        var start = new ProcessStartInfo("parecord") { UseShellExecute = false, RedirectStandardError = true };
        // Loudness relies on this rate and on the single channel when it cuts the samples into
        // windows.
        foreach (var arg in new[] { "--server", ServerAddress, "--device=ladderquiz_capture.monitor", "--file-format=wav", "--channels=1", "--rate=22050", RecordingPath })
        {
            start.ArgumentList.Add(arg);
        }

        _recorder = Process.Start(start)!;
        SinceStart.Start();
    }

    public void StopRecording()
    {
        if (_recorder is { HasExited: false })
        {
            // parecord finishes its WAV header when interrupted.
            Process.Start("kill", ["-INT", _recorder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit(5000);
            _recorder.WaitForExit(5000);
        }
    }

    /// <summary>Loudness (RMS of 16-bit samples) of each 50 ms of the recording.</summary>
    public double[] Loudness()
    {
        var bytes = File.ReadAllBytes(RecordingPath);
        var dataStart = 44;
        // Walks the chunks after the 12-byte RIFF header, each an id and a size of 4 bytes. With a
        // 16-byte format chunk first, data is found at 36 and its samples begin at 44, the same as
        // the fallback.
        for (var i = 12; i + 8 < bytes.Length; i += 8 + BitConverter.ToInt32(bytes, i + 4))
        {
            if (bytes[i] == 'd' && bytes[i + 1] == 'a' && bytes[i + 2] == 't' && bytes[i + 3] == 'a')
            {
                dataStart = i + 8;
                break;
            }
        }

        // Whole-number division gives 1102 samples, just under 50 ms.
        const int window = 22050 / 20;
        // Two bytes a sample, and an unfinished last window is dropped: 5000 bytes are 2500
        // samples, so 2 windows.
        var count = (bytes.Length - dataStart) / 2 / window;
        var result = new double[count];
        for (var w = 0; w < count; w++)
        {
            double sum = 0;
            for (var s = 0; s < window; s++)
            {
                var sample = BitConverter.ToInt16(bytes, dataStart + (2 * ((w * window) + s)));
                sum += sample * (double)sample;
            }

            result[w] = Math.Sqrt(sum / window);
        }

        return result;
    }

    public void Dispose()
    {
        // The recorder is stopped while its server still runs, so it can finish the file first.
        StopRecording();
        _recorder?.Dispose();
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
    }
}
