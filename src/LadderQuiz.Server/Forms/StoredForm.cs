namespace LadderQuiz.Server.Forms;

/// <summary>A received submission as the operator sees it.</summary>
public sealed record StoredForm(
    long Id,
    string Form,
    string? AccountId,
    string? DisplayName,
    string Address,
    DateTimeOffset ReceivedAt,
    IReadOnlyList<KeyValuePair<string, string>> Fields,
    bool Done);
