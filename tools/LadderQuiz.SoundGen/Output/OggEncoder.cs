/*
 * Turns a Signal into an OGG Vorbis file by running an external encoder process on a temporary
 * WAV. Unavailable runs the command once with --version, so a caller can stop before rendering
 * anything. Encode reports failure by throwing, and both build their process settings through
 * StartInfo.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Output;

/// <summary>Encodes OGG Vorbis by handing a temporary WAV to the oggenc command-line encoder.</summary>
public static class OggEncoder
{
    private const string Command = "oggenc";

    /// <summary>Null when oggenc can be started, else why not.</summary>
    public static string? Unavailable()
    {
        try
        {
            // A missing executable makes Start throw Win32Exception rather than return null, hence
            // the catch below.
            using var probe = Process.Start(StartInfo("--version"));
            if (probe is null)
            {
                return $"{Command} could not be started";
            }

            probe.WaitForExit();
            return probe.ExitCode == 0 ? null : $"{Command} --version failed";
        }
        catch (Win32Exception)
        {
            return $"{Command} was not found; install it (Debian: apt-get install vorbis-tools)";
        }
    }

    public static void Encode(Signal signal, string oggPath, int quality)
    {
        // The name varies only by process id, so two encodes in one process must not overlap.
        var wav = Path.Combine(Path.GetTempPath(), $"ladderquiz-soundgen-{Environment.ProcessId}.wav");
        try
        {
            WavFile.Write(wav, signal);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(oggPath))!);

            // A fixed stream serial keeps the output identical from run to run.
            using var process = Process.Start(StartInfo("--quiet", "--quality",
                quality.ToString(CultureInfo.InvariantCulture), "--serial", "1", "--output", oggPath, wav))
                ?? throw new InvalidOperationException($"{Command} could not be started");
            // Reading to the end before waiting keeps a full error pipe from blocking the encoder,
            // and keeps its message for the exception.
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{Command} failed ({process.ExitCode}): {errors.Trim()}");
            }
        }
        finally
        {
            File.Delete(wav);
        }
    }

    private static ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo(Command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each item as needed, so a path with spaces stays one argument.
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return info;
    }
}
