namespace LadderQuiz.Duel.Computer;

/// <summary>How strong the computer plays; stored as its number, so the order is fixed.</summary>
public enum ComputerSkill
{
    Easy = 0,
    Medium = 1,
    Hard = 2,

    /// <summary>Follows the player's duel record: the more duels the player wins, the stronger the computer.</summary>
    Matched = 3,
}
