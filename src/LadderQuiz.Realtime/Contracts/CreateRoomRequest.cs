/*
 * Carries the new room's settings and its creator's profile to the server, each value under its
 * fixed MessagePack index.
 */
using MessagePack;

namespace LadderQuiz.Realtime.Contracts;

[MessagePackObject]
public sealed class CreateRoomRequest
{
    [Key(0)]
    public string Name { get; set; } = "";

    [Key(1)]
    public int MaxPlayers { get; set; }

    [Key(2)]
    public bool IsVisible { get; set; } = true;

    [Key(3)]
    public bool IsOpen { get; set; } = true;

    [Key(4)]
    public PlayerProfile? Profile { get; set; }
}
