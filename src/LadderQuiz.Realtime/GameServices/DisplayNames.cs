namespace LadderQuiz.Realtime.GameServices;

/// <summary>
/// The rule for display names, the same on the server and in the sign-in dialog: trimmed, 3 to 20
/// characters, only letters, digits, spaces and the marks . _ -.
/// </summary>
public static class DisplayNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>The trimmed name when it is acceptable; otherwise null and the reason in <paramref name="error"/>.</summary>
    public static string? Normalize(string? name, out DisplayNameError error)
    {
        var trimmed = (name ?? "").Trim();
        if (trimmed.Length < MinLength)
        {
            error = DisplayNameError.TooShort;
            return null;
        }

        if (trimmed.Length > MaxLength)
        {
            error = DisplayNameError.TooLong;
            return null;
        }

        foreach (var c in trimmed)
        {
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '.' or '_' or '-'))
            {
                error = DisplayNameError.BadCharacter;
                return null;
            }
        }

        error = DisplayNameError.None;
        return trimmed;
    }
}

public enum DisplayNameError
{
    None,
    TooShort,
    TooLong,
    BadCharacter,
}
