namespace LadderQuiz.Engine.Platform;

/// <summary>Hands a text, and a picture if there is one, to the system's way of sharing.</summary>
public interface IShareService
{
    /// <param name="filePath">a PNG file to share with the text, or null for the text alone</param>
    void Share(string? filePath, string subject, string text);
}

/// <summary>A token for one review flow; its text form appears in log lines.</summary>
public sealed record ReviewToken(string Text)
{
    public override string ToString() => Text;
}

/// <summary>The answer to a token request: a token, or the name of the error code.</summary>
public sealed record ReviewRequest(ReviewToken? Token, string? Error);

/// <summary>The end of a review flow: the name of the error code, or none, and the result's text form.</summary>
public sealed record ReviewLaunch(string? Error, string Result);

/// <summary>Asks the player to review the program: request a token, then launch a flow with it.</summary>
public interface IReviewService
{
    Task<ReviewRequest> RequestReviewFlowAsync();

    Task<ReviewLaunch> LaunchReviewFlowAsync(ReviewToken token);
}

/// <summary>Records named events for usage statistics.</summary>
public interface IAnalyticsService
{
    Task<bool> CheckDependenciesAsync();

    void SetCollectionEnabled(bool enabled);

    void LogEvent(string name);
}
