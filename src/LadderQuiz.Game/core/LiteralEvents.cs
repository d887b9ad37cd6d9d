namespace LadderQuiz.Core;

/// <summary>
/// Two single-player events that are not part of <see cref="GameEvent"/>; their names keep their historic
/// spelling, which peers of the bus rely on.
/// </summary>
public static class LiteralEvents
{
    /// <summary>The fifty-fifty removes two wrong answers (arguments: the two answer buttons' animators).</summary>
    public const string FLASH_HIHT = "FLASH_HIHT";

    /// <summary>The answer buttons have been hidden; hide the question.</summary>
    public const string BUTTON_HIDEN = "BUTTON_HIDEN";
}
