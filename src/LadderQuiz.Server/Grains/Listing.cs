namespace LadderQuiz.Server.Grains;

/// <summary>The matchmaker's view of one listed room.</summary>
internal sealed class Listing
{
    public Listing(string name, long order)
    {
        Name = name;
        Order = order;
    }

    public string Name { get; }

    /// <summary>Position in listing order: lower is older.</summary>
    public long Order { get; }

    public long Generation { get; set; }

    /// <summary>Seats taken, counting places handed out by picks the room has not confirmed yet.</summary>
    public int Players { get; set; }

    public int MaxPlayers { get; set; }

    public bool HasFreePlace => Players < MaxPlayers;
}
