namespace LadderQuiz.Server.Grains;

[GenerateSerializer]
public enum JoinStatus
{
    Ok,
    NameTaken,
    Full,
    Closed,

    /// <summary>No room of that name exists (any more).</summary>
    Gone,
    AlreadyMember,
}
