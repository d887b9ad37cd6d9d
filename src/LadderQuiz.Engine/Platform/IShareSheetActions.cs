namespace LadderQuiz.Engine.Platform;

/// <summary>
/// What the game's own share dialog can do with a shared text and picture on this system: the clipboard, a
/// saved copy in the player's pictures folder, and an e-mail.
/// </summary>
public interface IShareSheetActions
{
    void CopyText(string text);

    /// <summary>Whether this session can put a picture on the clipboard.</summary>
    bool CanCopyPicture { get; }

    /// <summary>Puts the PNG file at <paramref name="pngPath"/> on the clipboard; false when it could not.</summary>
    bool CopyPicture(string pngPath);

    /// <summary>Saves a copy of the PNG file under a new name in the pictures folder; the copy's path, or null.</summary>
    string? SavePicture(string pngPath);

    /// <summary>Opens a new e-mail with this subject and body in the player's mail program.</summary>
    void Email(string subject, string body);
}
