namespace LadderQuiz.Server.Grains;

/// <summary>A member's place in a room; lives inside the room grain only.</summary>
internal sealed class Seat
{
    public Seat(int actor, RoomMember member)
    {
        Actor = actor;
        ConnectionId = member.ConnectionId;
        Node = member.Node;
        NickName = member.NickName;
        Properties = member.Properties;
    }

    public int Actor { get; }

    public string ConnectionId { get; }

    public SiloAddress Node { get; }

    public string NickName { get; set; }

    public GrainTable? Properties { get; set; }

    public PlayerRecord ToRecord() => new(Actor, NickName, Properties);
}
