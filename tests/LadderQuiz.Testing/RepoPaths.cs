/*
 * Walks up from the running program's folder to the nearest one holding LadderQuiz.slnx and takes
 * that as the root.
 */
namespace LadderQuiz.Testing;

/// <summary>Finds the repository from a test's output folder.</summary>
public static class RepoPaths
{
    /// <summary>
    /// Searched once, when the type initialises; a failed search surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "LadderQuiz.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("LadderQuiz.slnx not found above " + AppContext.BaseDirectory);
    }
}
