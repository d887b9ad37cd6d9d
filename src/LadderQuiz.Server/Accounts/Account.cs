namespace LadderQuiz.Server.Accounts;

/// <summary>A signed-up player: the public id, the name and the short tag that tells equal names apart.</summary>
public sealed record Account(string Id, string DisplayName)
{
    public string Tag => "#" + Id[..4].ToUpperInvariant();
}
