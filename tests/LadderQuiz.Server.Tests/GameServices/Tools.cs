using Xunit.Abstractions;
namespace LadderQuiz.Server.Tests.GameServices;

/// <summary>Tools a test needs from the machine: missing ones skip the test with a SKIPPED line, and fail it under CI.</summary>
public static class Tools
{
    public static string? Find(string name, params string[] extraFolders)
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Concat(extraFolders);
        return folders.Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
    }

    /// <summary>True when the test must stop here: the tool is missing and this is not CI (there it throws).</summary>
    public static bool Skip(ITestOutputHelper output, string tool, string? found)
    {
        if (found is not null)
        {
            return false;
        }

        var message = $"SKIPPED: {tool} not installed (the test command installs it on Debian/Ubuntu)";
        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            throw new InvalidOperationException(message + "; under CI a missing tool is a failure");
        }

        output.WriteLine(message);
        return true;
    }
}
