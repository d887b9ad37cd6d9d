namespace LadderQuiz.Single;

/// <summary>
/// The audience poll's votes: a hundred votes over the answers still shown, the right one first. With two or
/// four answers a vote goes to the right one when its draw of bound 100 is below 69 − level (two answers) or
/// 45 − level (four); every other vote goes to one of the other answers alike.
/// </summary>
public sealed class AudiencePoll(Random random)
{
    private const int Votes = 100;

    /// <summary>The vote shares of the candidates (right one first), drawn from this poll's generator.</summary>
    public float[] Cast(int candidates, int level) => CastVotes(candidates, level, random);

    public static float[] CastVotes(int candidates, int level, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var votes = new int[candidates];
        var threshold = (candidates == 2 ? 69 : 45) - level;
        for (var i = 0; i < Votes; i++)
        {
            var v = random.Next(100);
            if ((candidates == 2 || candidates == 4) && v < threshold)
            {
                votes[0]++;
            }
            else
            {
                votes[1 + random.Next(candidates - 1)]++;
            }
        }

        return [.. votes.Select(v => v / (float)Votes)];
    }
}
