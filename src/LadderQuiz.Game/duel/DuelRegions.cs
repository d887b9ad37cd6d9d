namespace LadderQuiz.Duel;

/// <summary>Which service region and application version each stored question language plays in.</summary>
public static class DuelRegions
{
    /// <summary>(stored language, fixed region or null to leave the setting alone, application version).</summary>
    public static readonly IReadOnlyList<(string Language, string? Region, string Version)> Table =
    [
        ("Russian", "ru", "russian1"),
        ("USA", "us", "usa1"),
        ("German", "eu", "german1"),
        ("English", "eu", "english1"),
        ("French", "eu", "french1"),
        ("Spanish", null, "spanish1"),
    ];
}
