namespace LadderQuiz.Core;

/// <summary>Start-up state of a core manager.</summary>
public enum ManagerStatus
{
    Shutdown = 0,
    Initializing = 1,
    Started = 2,
}
