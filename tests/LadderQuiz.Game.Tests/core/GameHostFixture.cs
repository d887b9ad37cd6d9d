using LadderQuiz.Core;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

/// <summary>Helpers shared by the game's scene tests.</summary>
internal static class Scenes
{
    /// <summary>Starts the game scene and runs its first frames (start-up, first Start calls).</summary>
    public static HeadlessGame Start()
    {
        var game = new HeadlessGame();
        game.Step(3);
        return game;
    }
}
