namespace LadderQuiz.Questions;

/// <summary>
/// The one string hash that tells answers apart: 32-bit, the same in every run (the runtime's own string
/// hash changes from process to process), s[0]·31^(n−1) + … + s[n−1] with wrap-around.
/// </summary>
public static class StringHash
{
    public static int Of(string? text)
    {
        if (text is null)
        {
            return 0;
        }

        var hash = 0;
        foreach (var c in text)
        {
            hash = unchecked((hash * 31) + c);
        }

        return hash;
    }
}
