namespace LadderQuiz.Engine.Platform;

/// <summary>The outcome of a web request: success, the HTTP status and a message for the log.</summary>
public sealed record WebResult(bool Success, int Status, string Error, byte[] Body);

/// <summary>Web requests. Results come back on the main thread.</summary>
public interface IWebService
{
    /// <summary>Downloads a picture (PNG or JPEG bytes).</summary>
    Task<WebResult> DownloadAsync(string url);

    /// <summary>Posts a URL-encoded form.</summary>
    Task<WebResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}
