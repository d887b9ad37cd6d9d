using LadderQuiz.Realtime.GameServices;

namespace LadderQuiz.Server.Forms;

/// <summary>One field of a form: its key in the posted body, a name for the operator, and its most characters.</summary>
public sealed record FormField(string Key, string Label, int MaxLength);

/// <summary>The three forms the game posts and the fields each takes, in the order the game sends them.</summary>
public static class FormDefinitions
{
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<FormField>> All = new Dictionary<string, IReadOnlyList<FormField>>
    {
        [GameServicesProtocol.FeedbackForm] =
        [
            new("entry.1867494363", "E-mail", 320),
            new("entry.1126839954", "Message", 4000),
            new("entry.1112856864", "Rating", 11),
            new("entry.1924053798", "Diagnostics", 4000),
        ],
        [GameServicesProtocol.BugReportForm] =
        [
            new("entry.130215380", "Question", 1000),
            new("entry.954729993", "Answer A", 300),
            new("entry.164649381", "Answer B", 300),
            new("entry.757466657", "Answer C", 300),
            new("entry.790643405", "Answer D", 300),
            new("entry.1821930228", "Comment", 4000),
        ],
        [GameServicesProtocol.QuestionForm] =
        [
            new("entry.485259446", "Question", 1000),
            new("entry.1810497099", "Answer A", 300),
            new("entry.1538564378", "Answer B", 300),
            new("entry.1295028765", "Answer C", 300),
            new("entry.1459078590", "Answer D", 300),
        ],
    };

    /// <summary>The largest body any form may post (every field at its cap, encoded).</summary>
    public const int MaxBodyBytes = 64 * 1024;
}
