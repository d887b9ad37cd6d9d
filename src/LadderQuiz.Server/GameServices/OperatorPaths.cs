namespace LadderQuiz.Server.GameServices;

public static class OperatorPaths
{
    /// <summary>The operator page and everything it posts to.</summary>
    public const string Root = "/operator";
}
