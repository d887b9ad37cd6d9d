namespace LadderQuiz.Server.Grains;

/// <summary>Grain keys. Regions and versions cannot hold the separator, so a key names one scope only.</summary>
public static class ScopeKeys
{
    public const char Separator = '|';

    public static string Scope(string region, string appVersion) => string.Concat(region, "|", appVersion);

    public static string Room(string scope, string name) => string.Concat(scope, "|", name);

    /// <summary>Splits a room key into its scope and the room's name (which may itself hold the separator).</summary>
    public static (string Scope, string Name) SplitRoom(string roomKey)
    {
        var first = roomKey.IndexOf(Separator, StringComparison.Ordinal);
        var second = first < 0 ? -1 : roomKey.IndexOf(Separator, first + 1);
        return second < 0 ? (roomKey, "") : (roomKey[..second], roomKey[(second + 1)..]);
    }
}
