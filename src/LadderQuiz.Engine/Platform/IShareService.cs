namespace LadderQuiz.Engine.Platform;

/// <summary>Hands a text, and a picture if there is one, to the system's way of sharing.</summary>
public interface IShareService
{
    /// <param name="filePath">a PNG file to share with the text, or null for the text alone</param>
    void Share(string? filePath, string subject, string text);
}

/// <summary>Asks the player to review the program.</summary>
public interface IReviewService
{
    /// <summary>Requests the review flow; the result says whether it could be shown.</summary>
    Task<bool> RequestReviewAsync();
}

/// <summary>Records named events for usage statistics.</summary>
public interface IAnalyticsService
{
    Task<bool> CheckDependenciesAsync();

    void SetCollectionEnabled(bool enabled);

    void LogEvent(string name);
}
