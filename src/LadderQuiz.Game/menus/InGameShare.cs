using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Menus;

/// <summary>Sharing where the system has no share sheet: the game's own dialog shows the share.</summary>
public sealed class InGameShare : IShareService
{
    public void Share(string? filePath, string subject, string text)
    {
        if (ShareSheet.Instance is { } sheet)
        {
            sheet.Open(filePath, subject, text);
        }
        else
        {
            Log.Error($"Nothing can show the share \"{subject}\"");
        }
    }
}
