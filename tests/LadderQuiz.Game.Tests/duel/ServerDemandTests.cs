using LadderQuiz.Duel;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Duel;

/// <summary>The game asks its host for the online server only where the player needs it: the duel menu.</summary>
public sealed class ServerDemandTests
{
    [Fact]
    public void The_menu_asks_for_nothing_and_the_duel_menu_asks_each_time_it_opens()
    {
        using var game = new HeadlessGame();
        var demand = game.Context.State<ServerDemand>();
        var asked = 0;
        demand.Wanted += () => asked++;

        game.RunFor(3);
        Assert.Equal((0, false), (asked, demand.IsWanted));

        game.Click("DuelMenuButton");
        Assert.Equal((1, true), (asked, demand.IsWanted));
        game.Click("DuelBackButton");
        game.Click("DuelMenuButton");
        Assert.Equal(2, asked);

        // Still there after a reload of the scene (signing in or out reloads it).
        game.Runner.RequestReload();
        game.Step(3);
        Assert.True(game.Context.State<ServerDemand>().IsWanted);
    }
}
