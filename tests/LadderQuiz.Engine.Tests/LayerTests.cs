/*
 * Loads the engine and game assemblies by name and intersects their compiled references with a
 * list of forbidden names, ignoring case.
 */
using System.Reflection;

namespace LadderQuiz.Engine.Tests;

/// <summary>References point one way: the built assemblies say what they reference.</summary>
public sealed class LayerTests
{
    public static TheoryData<string, string[]> Forbidden => new()
    {
        { "LadderQuiz.Engine", ["LadderQuiz.Game", "LadderQuiz.Realtime", "LadderQuiz.Desktop", "LadderQuiz.Server", "Raylib-cs"] },
        { "LadderQuiz.Game", ["Raylib-cs", "LadderQuiz.Desktop", "LadderQuiz.Server"] },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_layer_references_nothing_above_it_nor_the_window_library(string assembly, string[] forbidden)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(r => r.Name).ToList();

        // Guards against an empty pass: with no references read at all, the intersection below
        // would be empty too.
        Assert.Contains("System.Runtime", references);
        Assert.Equal([], references.Intersect(forbidden, StringComparer.OrdinalIgnoreCase));
    }
}
