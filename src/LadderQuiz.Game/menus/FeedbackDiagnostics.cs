/*
 * Builds a plain-text report in one pass from the application service, the game's variables and
 * the runtime environment, and returns it without sending or storing it.
 */
using System.Globalization;
using System.Text;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Single;

namespace LadderQuiz.Menus;

/// <summary>The diagnostics text sent with a feedback message: the program, its versions and the machine.</summary>
public static class FeedbackDiagnostics
{
    /// <summary>The engine layer's version, reported beside the program's own.</summary>
    public const string EngineVersion = "1.0";

    /// <summary>
    /// An omitted rating is written as "User Rate: 0", so the reader can't tell it from an explicit
    /// 0.
    /// </summary>
    public static string Build(int ratedApp = 0)
    {
        var app = PlatformServices.Application;
        var line = new string('-', 58);
        // Numbers are formatted with the invariant culture so that the device's language doesn't
        // alter them. The graphics ID and graphics memory are fixed text, 0 on every machine, not
        // measurements. The same 58-dash line opens and closes the feedback block.
        var text = new StringBuilder()
            .Append("This is a feedback message sent from your application.\n\nFeedback Data:\n").Append(line)
            .Append("\nBundle Identifier: ").Append(GameVariables.game_package)
            .Append("\nApplication Build Version: ").Append(app.Version)
            .Append("\nKorvane Build Version: ").Append(EngineVersion)
            .Append("\nDevice System Language: ").Append(app.SystemLanguage)
            .Append("\nPlatform: ").Append(Environment.OSVersion.Platform.ToString())
            .Append("\nUser Rate: ").Append(ratedApp.ToString(CultureInfo.InvariantCulture))
            .Append('\n').Append(line).Append("\n\n").Append(new string('-', 18)).Append("DEVICE INFO").Append(new string('-', 23))
            .Append("\n\nDeviceModel: ").Append(app.DeviceModel)
            .Append("\nDeviceName: ").Append(Environment.MachineName)
            .Append("\nGraphicsDeviceID: 0")
            .Append("\nSystemMemorySize: ").Append(app.SystemMemorySize.ToString(CultureInfo.InvariantCulture))
            .Append("\nGraphicsMemorySize: 0")
            .Append('\n');
        return text.ToString();
    }
}
