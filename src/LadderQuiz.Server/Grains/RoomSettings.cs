/*
 * Holds a room's seat limit and flags; RoomGrain sends its matchmaker nothing about an open but
 * hidden room.
 */
namespace LadderQuiz.Server.Grains;

[GenerateSerializer, Immutable]
public sealed record RoomSettings(
    [property: Id(0)] int MaxPlayers,
    [property: Id(1)] bool IsOpen,
    [property: Id(2)] bool IsVisible)
{
    /// <summary>Rooms that join-random may pick.</summary>
    public bool IsListed => IsOpen && IsVisible;
}
