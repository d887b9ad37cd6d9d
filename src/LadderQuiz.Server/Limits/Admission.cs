namespace LadderQuiz.Server.Limits;

public enum Admission
{
    /// <summary>Within the budget: serve it.</summary>
    Admitted,

    /// <summary>Over the budget: refuse it, the connection stays.</summary>
    Refused,

    /// <summary>The connection is being closed: drop it without an answer.</summary>
    Closed,
}
