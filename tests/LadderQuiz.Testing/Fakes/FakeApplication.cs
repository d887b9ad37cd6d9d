/*
 * Stands in for the platform's application service with settable properties, and counts or lists
 * quit and open-URL requests instead of carrying them out.
 */
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Testing.Fakes;

/// <summary>An application that records what the game asked of it.</summary>
public sealed class FakeApplication : IApplicationService
{
    public int TargetFrameRate { get; set; } = -1;

    public string Version { get; set; } = "1.0.0";

    public string SystemLanguage { get; set; } = "English";

    public string DeviceModel { get; set; } = "Test Machine";

    public int SystemMemorySize { get; set; } = 8192;

    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "ladderquiz-tests");

    public int QuitCount { get; private set; }

    public List<string> OpenedUrls { get; } = [];

    /// <summary>
    /// Null makes ReloadScene do nothing; HeadlessGame points it at its runner's RequestReload.
    /// </summary>
    public Action? OnReload { get; set; }

    public void Quit() => QuitCount++;

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void ReloadScene() => OnReload?.Invoke();
}
