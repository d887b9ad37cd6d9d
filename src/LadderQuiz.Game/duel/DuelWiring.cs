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
    /// also put the computer in the room; the computer runs on the scene's real-time clock.
    /// </summary>
    public static Engine.Scene Attach(Engine.Scene scene, IRealtimeClient? client)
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

        return scene;
    }
}
