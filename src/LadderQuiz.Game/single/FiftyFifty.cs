namespace LadderQuiz.Single;

/// <summary>The fifty-fifty lifeline's draw: of the wrong answers, one stays at random and the others go.</summary>
public sealed class FiftyFifty(Random random)
{
    /// <summary>The wrong answers to remove: all but one, drawn uniformly.</summary>
    public List<T> Removed<T>(IEnumerable<T> wrongAnswers)
    {
        List<T> removed = [.. wrongAnswers];
        if (removed.Count > 0)
        {
            removed.RemoveAt(random.Next(removed.Count));
        }

        return removed;
    }
}
