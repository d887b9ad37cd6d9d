namespace LadderQuiz.Engine.Animation;

public enum AnimationAction
{
    Play,
    Trigger,
    SetBool,
}

/// <summary>One recorded animation request with the game time it was made at.</summary>
public readonly record struct AnimationRecord(double Time, long Frame, string ObjectPath, AnimationAction Action, string Name, bool Value = true);

/// <summary>Every play, trigger and boolean set in a scene, in order, so timelines can be checked.</summary>
public sealed class AnimationHistory
{
    private readonly List<AnimationRecord> _records = [];

    public IReadOnlyList<AnimationRecord> Records => _records;

    public void Add(AnimationRecord record) => _records.Add(record);

    public void Clear() => _records.Clear();
}
