namespace LadderQuiz.Duel.Computer;

/// <summary>
/// How one computer opponent plays one duel: its chance of a right answer on the easiest and the hardest duel
/// question, how long it takes over a right and over a wrong answer, how often it lets the time run out, and how
/// often it sends a sticker after a round. Drawn once per duel from the chosen skill.
/// </summary>
public sealed record ComputerProfile(
    double RightOnEasiest,
    double RightOnHardest,
    double RightSeconds,
    double WrongSeconds,
    double TimeoutChance,
    double StickerChance)
{
    /// <summary>No answer comes sooner: a person needs that long to read four answers.</summary>
    public const float MinSeconds = 1.5f;

    /// <summary>Answering is open this long before the countdown ends the round.</summary>
    public const float AnswerSeconds = 15f;

    /// <summary>The latest an answer is given when it is given at all, so it still beats the countdown.</summary>
    public const float MaxSeconds = 14.5f;

    public const int EasiestLevel = OnlineQuestionManager.FirstLevel;
    public const int HardestLevel = 15;

    // Spread of the answer times around their typical value (of the logarithm).
    private const double TimeSpread = 0.45;

    // The three skills; "matched" lies on the line between the first and the last.
    private static readonly ComputerProfile Easy = new(0.55, 0.25, 7.0, 9.0, 0.10, 0.30);
    private static readonly ComputerProfile Medium = new(0.75, 0.42, 5.5, 8.0, 0.06, 0.30);
    private static readonly ComputerProfile Hard = new(0.90, 0.62, 4.0, 7.0, 0.03, 0.30);

    public static ComputerProfile Of(ComputerSkill skill) => skill switch
    {
        ComputerSkill.Easy => Easy,
        ComputerSkill.Hard => Hard,
        _ => Medium,
    };

    /// <summary>
    /// The strength 0..1 a "matched" computer plays at for a player who won <paramref name="wins"/> of
    /// <paramref name="decided"/> duels: the share of wins, kept off the ends; a new player meets the middle.
    /// </summary>
    public static double MatchedStrength(int wins, int decided)
    {
        if (decided < 3 || wins < 0 || wins > decided)
        {
            return 0.5;
        }

        return Math.Clamp(wins / (double)decided, 0.1, 0.9);
    }

    /// <summary>The profile at strength 0 (easy) .. 1 (hard), through the medium one at 0.5.</summary>
    public static ComputerProfile AtStrength(double strength)
    {
        strength = Math.Clamp(strength, 0, 1);
        return strength <= 0.5 ? Lerp(Easy, Medium, strength * 2) : Lerp(Medium, Hard, (strength - 0.5) * 2);
    }

    /// <summary>
    /// Draws this duel's computer: the skill's profile (for "matched", the one at the record's strength), made a
    /// little better or worse at random, so two duels at one skill are not the same opponent.
    /// </summary>
    public static ComputerProfile Draw(ComputerSkill skill, int wins, int decided, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var basis = skill == ComputerSkill.Matched ? AtStrength(MatchedStrength(wins, decided)) : Of(skill);
        var sharper = (random.NextDouble() * 0.1) - 0.05;
        var quicker = 0.9 + (random.NextDouble() * 0.2);
        return basis with
        {
            RightOnEasiest = Math.Clamp(basis.RightOnEasiest + sharper, 0.05, 0.97),
            RightOnHardest = Math.Clamp(basis.RightOnHardest + sharper, 0.05, 0.97),
            RightSeconds = basis.RightSeconds * quicker,
            WrongSeconds = basis.WrongSeconds * quicker,
        };
    }

    /// <summary>The chance of a right answer to a question of this level; it falls as the level rises.</summary>
    public double ChanceRight(int level)
    {
        var step = (Math.Clamp(level, EasiestLevel, HardestLevel) - EasiestLevel) / (double)(HardestLevel - EasiestLevel);
        return RightOnEasiest + ((RightOnHardest - RightOnEasiest) * step);
    }

    /// <summary>What the computer does with a question of this level.</summary>
    public ComputerMove Decide(int level, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (random.NextDouble() < TimeoutChance)
        {
            return new ComputerMove(TimedOut: true, Right: false, AnswerSeconds);
        }

        var right = random.NextDouble() < ChanceRight(level);
        return new ComputerMove(TimedOut: false, right, AnswerTime(right ? RightSeconds : WrongSeconds, random));
    }

    // Log-normal around the typical time beyond the least, so most answers come near it and a few much later.
    private static float AnswerTime(double typical, Random random)
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        var normal = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
        var seconds = MinSeconds + ((typical - MinSeconds) * Math.Exp(TimeSpread * normal));
        return (float)Math.Clamp(seconds, MinSeconds, MaxSeconds);
    }

    private static ComputerProfile Lerp(ComputerProfile a, ComputerProfile b, double t) => new(
        a.RightOnEasiest + ((b.RightOnEasiest - a.RightOnEasiest) * t),
        a.RightOnHardest + ((b.RightOnHardest - a.RightOnHardest) * t),
        a.RightSeconds + ((b.RightSeconds - a.RightSeconds) * t),
        a.WrongSeconds + ((b.WrongSeconds - a.WrongSeconds) * t),
        a.TimeoutChance + ((b.TimeoutChance - a.TimeoutChance) * t),
        a.StickerChance + ((b.StickerChance - a.StickerChance) * t));
}
