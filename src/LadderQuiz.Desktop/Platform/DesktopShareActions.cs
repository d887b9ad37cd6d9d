/*
 * Backs the share dialog on a Linux desktop with text copy, picture copy, saving and e-mail. The
 * picture copier is looked up once, at construction, and decides both whether picture copying is
 * offered and how the program is later called. Text goes through raylib, which needs an open
 * window, while pictures are piped as PNG bytes into the copier. Environmental failures such as a
 * missing program or an unwritable folder are logged and reported by return value where there is
 * one.
 */
using System.Diagnostics;
using System.Globalization;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Menus;
using Raylib_cs;

namespace LadderQuiz.Desktop.Platform;

/// <summary>
/// The share dialog's actions on a Linux desktop: text through the window's clipboard, pictures through
/// wl-copy or xclip where the session has them, saved copies in the XDG pictures folder, e-mail through
/// xdg-open. Programs are started without a shell, every value passed as one argument.
/// </summary>
internal sealed class DesktopShareActions(Func<bool> windowOpen) : IShareSheetActions
{
    /// <summary>
    /// Holds "wl-copy", "xclip" or null for the life of the object, so a copier installed later
    /// goes unnoticed until a new instance is made.
    /// </summary>
    private readonly string? _pictureCopier = FindPictureCopier();

    public bool CanCopyPicture => _pictureCopier is not null;

    public void CopyText(string text)
    {
        // Asked on each call rather than stored, since the window may open or close after
        // construction.
        if (windowOpen())
        {
            Raylib.SetClipboardText(text);
        }
        else
        {
            Log.Error("The clipboard needs a window; none in headless mode");
        }
    }

    /// <summary>
    /// True means the PNG bytes were handed to the copier; its exit code is not checked.
    /// </summary>
    public bool CopyPicture(string pngPath)
    {
        if (_pictureCopier is null)
        {
            return false;
        }

        var start = new ProcessStartInfo(_pictureCopier) { UseShellExecute = false, RedirectStandardInput = true };
        if (_pictureCopier == "wl-copy")
        {
            start.ArgumentList.Add("--type");
            start.ArgumentList.Add("image/png");
        }
        else
        {
            // xclip fills the primary (middle-click) selection by default, so the clipboard has to
            // be named for an ordinary paste to find the picture.
            foreach (var argument in new[] { "-selection", "clipboard", "-t", "image/png" })
            {
                start.ArgumentList.Add(argument);
            }
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            // The copier keeps serving the clipboard after it has read the picture, so it is not waited for.
            using (var input = process.StandardInput.BaseStream)
            {
                // Raw bytes go to the base stream because the text writer would encode them;
                // closing it at the end of the block signals end of input, without which the
                // copier would keep reading.
                input.Write(File.ReadAllBytes(pngPath));
            }

            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error($"Could not copy the picture: {e.Message}");
            return false;
        }
    }

    public string? SavePicture(string pngPath)
    {
        try
        {
            var folder = PicturesFolder();
            Directory.CreateDirectory(folder);
            // Taken once, so retries share it: a second save at 14.05.09 collides with the first
            // and becomes "... 14.05.09 (2).png".
            var stamp = DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
            for (var attempt = 1; attempt < 1000; attempt++)
            {
                var name = attempt == 1 ? $"Ladder Quiz {stamp}.png" : $"Ladder Quiz {stamp} ({attempt}).png";
                var target = Path.Combine(folder, name);
                try
                {
                    // CreateNew: never overwrite a picture already there, even one made a moment ago.
                    using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                    output.Write(File.ReadAllBytes(pngPath));
                    Log.Write($"Picture saved to {target}");
                    return target;
                }
                catch (IOException) when (File.Exists(target))
                {
                }
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the picture: {e.Message}");
            return null;
        }
    }

    public void Email(string subject, string body)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(MailtoLink.Build(subject, body));
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not start an e-mail: {e.Message}");
        }
    }

    /// <summary>The XDG pictures folder (user-dirs), else ~/Pictures.</summary>
    private static string PicturesFolder()
    {
        // GetFolderPath gives an empty string when the folder does not exist, hence the fallback,
        // which SavePicture then creates.
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(folder) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures") : folder;
    }

    /// <summary>
    /// Wayland is tried first because such sessions often set DISPLAY too; with both set but no
    /// wl-copy, xclip is still chosen if present.
    /// </summary>
    private static string? FindPictureCopier()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && OnPath("wl-copy"))
        {
            return "wl-copy";
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OnPath("xclip") ? "xclip" : null;
    }

    /// <summary>
    /// Tests only that a file exists, not that it can be executed; a failed start is caught in
    /// CopyPicture.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
}
