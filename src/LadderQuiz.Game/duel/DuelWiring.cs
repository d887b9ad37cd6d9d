using LadderQuiz.Realtime;

namespace LadderQuiz.Duel;

/// <summary>Hands a built scene the real-time client its duel uses; call before the scene loads.</summary>
public static class DuelWiring
{
    /// <param name="avatars">Where opponents' avatars may come from and where decoded ones are kept for drawing.</param>
    public static Engine.Scene Attach(Engine.Scene scene, IRealtimeClient? client, AvatarPolicy? avatars = null)
    {
        foreach (var network in scene.FindComponents<NetworkController>())
        {
            network.client = client;
        }

        if (avatars is not null)
        {
            foreach (var game in scene.FindComponents<OnlineGameManager>())
            {
                game.avatarPolicy = avatars;
            }
        }

        return scene;
    }
}
