using Orleans.Concurrency;

namespace LadderQuiz.Server.Grains;

/// <summary>The listed rooms of one (region, application version), keyed by <see cref="ScopeKeys.Scope"/>.</summary>
public interface IMatchmakerGrain : IGrainWithStringKey
{
    /// <summary>
    /// The oldest listed room with a free place, with that place counted as taken; null when none. A caller
    /// whose join was turned down passes the room and the reason, so the listing is corrected first.
    /// </summary>
    Task<string?> PickRoom(string? turnedDownRoom, JoinStatus turnedDownStatus);

    /// <summary>
    /// Like <see cref="PickRoom"/>, but pairs searchers that find no room at the same moment: the first is told to
    /// create one (no room, no wait), the next is told to wait for that one and asks again until it is listed.
    /// </summary>
    Task<PickOutcome> PickOrWait(string? turnedDownRoom, JoinStatus turnedDownStatus, PickAsk ask);

    /// <summary>Lists a new room; awaited so a join-random right after the create can find it.</summary>
    Task Register(RoomListing listing);

    /// <summary>A room's later changes; one-way so a room never waits on its matchmaker.</summary>
    [OneWay]
    Task Update(RoomListing listing);

    /// <summary>Registers this activation in the grain directory again (the directory was lost).</summary>
    Task Reclaim();
}
