using LadderQuiz.Core;
using LadderQuiz.Duel.Computer;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Timing;
using LadderQuiz.Realtime;

namespace LadderQuiz.Duel;

/// <summary>Hands a built scene the real-time client its duel uses; call before the scene loads.</summary>
public static class DuelWiring
{
    /// <summary>
    /// The duel talks to <paramref name="client"/> (the service's; null when there is none) through a link that can
    /// also put the computer in the room; the computer runs on the scene's real-time clock. The computer is offered
    /// after <paramref name="computerOfferSeconds"/> alone in a search (the scene's value when null).
    /// </summary>
    /// <param name="avatars">Where opponents' avatars may come from and where decoded ones are kept for drawing.</param>
    public static Engine.Scene Attach(Engine.Scene scene, IRealtimeClient? client, float? computerOfferSeconds = null, AvatarPolicy? avatars = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var clock = scene.Clock;
        var computer = new ComputerOpponentClient(() => clock.RealTime, new Random(TickSource.Milliseconds()))
        {
            Record = ComputerRecord.PlayerRecord,
            NickName = () => PlatformServices.Localization.Get(Phrases.computer_name),
        };
        var link = new DuelLink(client, computer);
        foreach (var network in scene.FindComponents<NetworkController>())
        {
            network.client = link;
        }

        foreach (var offer in scene.FindComponents<ComputerDuel>())
        {
            offer.offerAfterSeconds = computerOfferSeconds ?? offer.offerAfterSeconds;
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
