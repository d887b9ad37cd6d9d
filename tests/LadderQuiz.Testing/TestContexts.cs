using LadderQuiz.Engine;

namespace LadderQuiz.Testing;

/// <summary>Game contexts for tests that use the engine or the game's code without a whole headless game.</summary>
public static class TestContexts
{
    /// <summary>
    /// A fresh context reading the repository's assets, entered on the calling flow: made in a test class's
    /// constructor, it is the one its test sees, and tests running in parallel each see their own.
    /// </summary>
    public static GameContext Enter(string name = "test")
    {
        var context = new GameContext(name) { ResourcesRoot = RepoPaths.Assets };
        context.Enter();
        return context;
    }
}
