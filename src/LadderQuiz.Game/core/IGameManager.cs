namespace LadderQuiz.Core;

/// <summary>A core manager that <see cref="Managers"/> starts.</summary>
public interface IGameManager
{
    ManagerStatus status { get; }

    /// <summary>Begins start-up; the manager sets its status to Started when done.</summary>
    void Startup();
}
