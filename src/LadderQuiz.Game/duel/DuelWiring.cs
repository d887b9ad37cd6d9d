using LadderQuiz.Realtime;

namespace LadderQuiz.Duel;

/// <summary>Hands a built scene the real-time client its duel uses; call before the scene loads.</summary>
public static class DuelWiring
{
    public static Engine.Scene Attach(Engine.Scene scene, IRealtimeClient? client)
    {
        foreach (var network in scene.FindComponents<NetworkController>())
        {
            network.client = client;
        }

        return scene;
    }
}
