namespace LadderQuiz.Server.Grains;

/// <summary>A room, keyed by <see cref="ScopeKeys.Room"/> (region, application version, name).</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinResult> Create(RoomSettings settings, RoomMember member);

    Task<JoinResult> Join(RoomMember member);

    /// <summary>False when the connection held no seat.</summary>
    Task<bool> Leave(string connectionId);

    /// <summary>Delivers an event to the other members; false when the sender holds no seat.</summary>
    Task<bool> Raise(string connectionId, byte code, GrainTable? payload, long hubStamp);

    Task<bool> UpdateProfile(string connectionId, string nickName, GrainTable? properties);

    /// <summary>Registers this activation in the grain directory again (the directory was lost).</summary>
    Task Reclaim();
}
