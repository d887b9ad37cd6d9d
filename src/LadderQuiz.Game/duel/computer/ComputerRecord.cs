using LadderQuiz.Core;
using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Duel.Computer;

/// <summary>
/// Duels against the computer keep a record of their own: the duel's counters go to these keys instead of the
/// duel's, so they never mix with the duels between players, and nothing of them is reported to game services.
/// </summary>
public static class ComputerRecord
{
    public const string COMPUTER_GAMES_PLAYED = "COMPUTER_GAMES_PLAYED";
    public const string COMPUTER_GAMES_WINS = "COMPUTER_GAMES_WINS";
    public const string COMPUTER_GAMES_LOSE = "COMPUTER_GAMES_LOSE";
    public const string COMPUTER_GAMES_CORRECT = "COMPUTER_GAMES_CORRECT";
    public const string COMPUTER_GAMES_WRONG = "COMPUTER_GAMES_WRONG";

    /// <summary>The skill last chosen for the computer (a <see cref="ComputerSkill"/> number).</summary>
    public const string COMPUTER_SKILL = "COMPUTER_SKILL";

    /// <summary>The duel under way (or last played) is against the computer.</summary>
    public static bool AgainstComputer => NetworkController.Instance?.client is DuelLink { UsingComputer: true };

    /// <summary>Counts one of the duel's statistics, in the computer's record when the duel is against it.</summary>
    public static void Count(string duelKey) =>
        PlayerPrefsController.increaseStastistic(AgainstComputer ? KeyFor(duelKey) : duelKey);

    public static string KeyFor(string duelKey) => duelKey switch
    {
        PrefsOptions.DUEL_GAMES_PLAYED => COMPUTER_GAMES_PLAYED,
        PrefsOptions.DUEL_GAMES_WINS => COMPUTER_GAMES_WINS,
        PrefsOptions.DUEL_GAMES_LOSE => COMPUTER_GAMES_LOSE,
        PrefsOptions.DUEL_GAMES_CORRECT => COMPUTER_GAMES_CORRECT,
        PrefsOptions.DUEL_GAMES_WRONG => COMPUTER_GAMES_WRONG,
        _ => throw new ArgumentOutOfRangeException(nameof(duelKey), duelKey, "not a duel statistic"),
    };

    /// <summary>The player's duels won and decided, against players and the computer together.</summary>
    public static (int Wins, int Decided) PlayerRecord()
    {
        var wins = Value(PrefsOptions.DUEL_GAMES_WINS) + Value(COMPUTER_GAMES_WINS);
        var lost = Value(PrefsOptions.DUEL_GAMES_LOSE) + Value(COMPUTER_GAMES_LOSE);
        return (wins, wins + lost);
    }

    public static ComputerSkill StoredSkill()
    {
        var stored = PlayerPrefs.GetInt(COMPUTER_SKILL, (int)ComputerSkill.Matched);
        return Enum.IsDefined((ComputerSkill)stored) ? (ComputerSkill)stored : ComputerSkill.Matched;
    }

    public static void StoreSkill(ComputerSkill skill) => SavedPrefs.SetInt(COMPUTER_SKILL, (int)skill);

    // Counters are never negative in a sound store; a damaged one counts as none.
    private static int Value(string key) => Math.Max(0, PlayerPrefsController.getStastisticValue(key));
}
