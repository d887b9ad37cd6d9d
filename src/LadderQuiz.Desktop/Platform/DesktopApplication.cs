using System.Diagnostics;
using System.Globalization;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Desktop.Platform;

/// <summary>The desktop program: quitting, the browser, the frame rate, reloads and facts about the machine.</summary>
internal sealed class DesktopApplication(Action reload) : IApplicationService
{
    public int TargetFrameRate { get; set; } = 60;

    public bool QuitRequested { get; private set; }

    public string Version => GameHost.Version;

    /// <summary>From LC_ALL, LC_MESSAGES or LANG (the first set), else the runtime's culture.</summary>
    public string SystemLanguage => LadderQuiz.Questions.SystemLanguages.Resolve(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    /// <summary>The machine's maker and model from DMI where readable ("LENOVO 20XW"), else the system and architecture.</summary>
    public string DeviceModel => _deviceModel.Value;

    private readonly Lazy<string> _deviceModel = new(ReadDeviceModel);

    public int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>$XDG_CACHE_HOME/LadderQuiz, else ~/.cache/LadderQuiz: the user's own cache, not a shared temporary folder.</summary>
    public string TemporaryCachePath { get; } = Directory.CreateDirectory(CacheFolder()).FullName;

    private static string ReadDeviceModel()
    {
        static string Read(string name)
        {
            try
            {
                var path = Path.Combine("/sys/class/dmi/id", name);
                return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                return "";
            }
        }

        var model = string.Join(' ', new[] { Read("sys_vendor"), Read("product_name") }.Where(part => part.Length > 0));
        return model.Length > 0 ? model : $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";
    }

    private static string CacheFolder()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
        {
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }

        return Path.Combine(cache, "LadderQuiz");
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Opens web addresses only, with the system's opener and no shell in between.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"Refused to open {url}: not a web address");
            return;
        }

        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open {uri.AbsoluteUri}: {exception.Message}");
        }
    }

    public void ReloadScene() => reload();
}
