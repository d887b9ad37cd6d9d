namespace LadderQuiz.Realtime;

/// <summary>A member of the current room, in the state last heard from the server.</summary>
public sealed class RealtimePlayer
{
    public RealtimePlayer(int actorNumber, string nickName, RealtimeTable customProperties, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        CustomProperties = customProperties;
        IsLocal = isLocal;
    }

    /// <summary>Assigned by the server in joining order, unique within the room.</summary>
    public int ActorNumber { get; }

    public string NickName { get; internal set; }

    public RealtimeTable CustomProperties { get; internal set; }

    public bool IsLocal { get; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
