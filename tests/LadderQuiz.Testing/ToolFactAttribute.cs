using Xunit;

namespace LadderQuiz.Testing;

/// <summary>Programs a test needs from the machine (Xvfb, xdotool, PulseAudio, redis-server …).</summary>
public static class MachineTools
{
    /// <summary>Under CI (<c>CI=true</c>) a missing tool is a failure, never a skip.</summary>
    public static bool UnderCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));

    public static IReadOnlyList<string> Missing(IEnumerable<string> tools) => [.. tools.Where(t => !Exists(t))];

    /// <summary>Why a test needing <paramref name="missing"/> cannot run.</summary>
    public static string Reason(IEnumerable<string> missing) =>
        $"{string.Join(", ", missing)} not installed (the test command installs them on Debian/Ubuntu)";

    /// <summary>Fails the test with the reason when a tool is missing: the test was not skipped because this is CI.</summary>
    public static void Require(params string[] tools)
    {
        var missing = Missing(tools);
        if (missing.Count > 0)
        {
            throw new InvalidOperationException(Reason(missing) + "; under CI a missing tool is a failure");
        }
    }
}

/// <summary>
/// A test that needs programs from the machine: where one is missing it is reported as skipped, with the reason,
/// in the runner's summary; under CI it runs and fails (its body starts with <see cref="MachineTools.Require"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(params string[] tools)
    {
        Tools = tools;
        var missing = MachineTools.Missing(tools);
        if (missing.Count > 0 && !MachineTools.UnderCi)
        {
            Skip = MachineTools.Reason(missing);
        }
    }

    public IReadOnlyList<string> Tools { get; }
}

/// <summary>A table of cases that needs programs from the machine, skipped and failed as <see cref="ToolFactAttribute"/> is.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(params string[] tools)
    {
        Tools = tools;
        var missing = MachineTools.Missing(tools);
        if (missing.Count > 0 && !MachineTools.UnderCi)
        {
            Skip = MachineTools.Reason(missing);
        }
    }

    public IReadOnlyList<string> Tools { get; }
}
