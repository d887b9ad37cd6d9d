namespace LadderQuiz.Server.Tests.Support;

/// <summary>Pairs two connected clients the way the duel does: join-random fails, create, the other joins random.</summary>
public static class Duel
{
    public static async Task PairAsync(TestClient creator, TestClient joiner, string? room = null)
    {
        Assert.False(await creator.JoinRandomAsync());
        await creator.CreateAsync(room ?? "Room" + Random.Shared.Next(1, 9_999_999));
        Assert.True(await joiner.JoinRandomAsync(), joiner.Name + " found no room");
        await Pump.UntilAsync(() => creator.Client.CurrentRoom?.PlayerCount == 2, "creator sees the joiner", creator, joiner);
    }
}
