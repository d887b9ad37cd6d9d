/*
 * Holds room choices that start out as visible, open and two players at most.
 */
namespace LadderQuiz.Realtime;

public sealed class RoomOptions
{
    /// <summary>Listed for join-random.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Accepts joiners.</summary>
    public bool IsOpen { get; set; } = true;

    public int MaxPlayers { get; set; } = 2;
}
