namespace LadderQuiz.Engine.Platform;

/// <summary>The program around the game: quitting, addresses, frame rate, scene reload and device facts.</summary>
public interface IApplicationService
{
    int TargetFrameRate { get; set; }

    string Version { get; }

    /// <summary>The system language by English name ("English", "Russian", …).</summary>
    string SystemLanguage { get; }

    string DeviceModel { get; }

    /// <summary>System memory in megabytes.</summary>
    int SystemMemorySize { get; }

    /// <summary>A folder for temporary files of this program.</summary>
    string TemporaryCachePath { get; }

    void Quit();

    void OpenUrl(string url);

    /// <summary>Destroys the scene at the end of this frame and loads it again.</summary>
    void ReloadScene();
}
