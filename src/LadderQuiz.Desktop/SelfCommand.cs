namespace LadderQuiz.Desktop;

/// <summary>How to start this program again: its executable, or "dotnet" and the entry assembly when run that way.</summary>
internal static class SelfCommand
{
    public static (string FileName, string[] Prefix) Get()
    {
        var process = Environment.ProcessPath ?? "LadderQuiz";
        var entry = Environment.GetCommandLineArgs()[0];
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? (process, [Path.GetFullPath(entry)])
            : (process, []);
    }
}
