using LadderQuiz.Engine;

namespace LadderQuiz.Duel;

/// <summary>On a screen that needs the online server: showing the screen asks for it (see <see cref="ServerDemand"/>).</summary>
public sealed class WantsServer : Component
{
    protected override void OnEnable() => Scene.Context.State<ServerDemand>().Want();
}
