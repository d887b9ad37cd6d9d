using LadderQuiz.Engine.Logging;


namespace LadderQuiz.Engine.Animation;

/// <summary>
/// The animation player of an object: plays a named state of its controller, sets a named trigger, reads
/// and writes a named boolean. Every request is recorded in the scene's <see cref="AnimationHistory"/>.
/// A state's tweens run on game time.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<(TweenProperty, int), float[]> _startValues = [];
    private readonly Dictionary<string, GameObject?> _targets = new(StringComparer.Ordinal);
    private double _stateStartedAt;
    private int _enterDepth;

    public AnimatorController Controller { get; set; } = AnimatorController.Empty("none");

    /// <summary>The state playing now, or null.</summary>
    public AnimationState? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.Name;

    public void Play(string stateName)
    {
        Record(AnimationAction.Play, stateName, true);
        Enter(stateName);
    }

    public void SetTrigger(string trigger)
    {
        Record(AnimationAction.Trigger, trigger, true);
        if (Controller.Triggers.TryGetValue(trigger, out var state))
        {
            Enter(state);
        }
    }

    public void SetBool(string name, bool value)
    {
        Record(AnimationAction.SetBool, name, value);
        var changed = !_bools.TryGetValue(name, out var old) || old != value;
        _bools[name] = value;
        if (changed && Controller.Bools.TryGetValue(name, out var states))
        {
            var target = value ? states.WhenTrue : states.WhenFalse;
            if (target is not null)
            {
                Enter(target);
            }
        }
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var value) && value;

    // Like a freshly shown object, the player starts again from its default state whenever it is enabled.
    protected internal override void OnEnable()
    {
        _bools.Clear();
        if (Controller.DefaultState is not null)
        {
            Enter(Controller.DefaultState);
        }
    }

    protected internal override void Update() => Evaluate();

    private void Enter(string stateName)
    {
        // States of zero length may chain; a cycle of them must not recurse for ever.
        if (++_enterDepth > 16)
        {
            _enterDepth--;
            Log.Error($"Animator on {GameObject.Path}: state chain through {stateName} does not end");
            return;
        }

        try
        {
            EnterState(stateName);
        }
        finally
        {
            _enterDepth--;
        }
    }

    private void EnterState(string stateName)
    {
        if (!Controller.States.TryGetValue(stateName, out var state))
        {
            Log.Error($"Animator on {GameObject.Path}: state {stateName} not found in {Controller.Name}");
            return;
        }

        CurrentState = state;
        _stateStartedAt = Time.Time;
        _startValues.Clear();
        for (var i = 0; i < state.Tweens.Count; i++)
        {
            var tween = state.Tweens[i];
            // A tween without a start value begins where the previous tween of its property ends.
            var previous = state.Tweens.Take(i).LastOrDefault(t => t.Property == tween.Property && t.Target == tween.Target);
            _startValues[(tween.Property, i)] = tween.From ?? previous?.To ?? AnimatorController.Read(TargetOf(tween) ?? GameObject, tween.Property);
        }

        Evaluate();
    }

    private void Evaluate()
    {
        var state = CurrentState;
        if (state is null)
        {
            return;
        }

        var elapsed = (float)(Time.Time - _stateStartedAt);
        if (state.Loop && state.Duration > 0)
        {
            elapsed %= state.Duration;
        }

        for (var i = 0; i < state.Tweens.Count; i++)
        {
            var tween = state.Tweens[i];
            var span = tween.End - tween.Start;
            var t = span <= 0 ? (elapsed >= tween.Start ? 1f : 0f) : (elapsed - tween.Start) / span;
            if (elapsed < tween.Start && i > 0 && HasEarlierTween(state, i))
            {
                // A later tween of the same property waits its turn without overwriting the earlier one.
                continue;
            }

            if (TargetOf(tween) is { } target)
            {
                AnimatorController.Write(target, tween.Property, _startValues[(tween.Property, i)], tween.To, Easing.Apply(tween.Ease, t));
            }
        }

        if (!state.Loop && elapsed + Timing.FrameClock.Epsilon >= state.Duration && state.Next is not null)
        {
            Enter(state.Next);
        }
    }

    private static bool HasEarlierTween(AnimationState state, int index)
    {
        for (var j = 0; j < index; j++)
        {
            if (state.Tweens[j].Property == state.Tweens[index].Property && state.Tweens[j].Target == state.Tweens[index].Target)
            {
                return true;
            }
        }

        return false;
    }

    // A tween's object: the animated object, or the named descendant (none if it is missing: the tween is skipped
    // rather than driving the whole object).
    private GameObject? TargetOf(Tween tween)
    {
        if (tween.Target is null)
        {
            return GameObject;
        }

        if (!_targets.TryGetValue(tween.Target, out var target))
        {
            target = GameObject.Find(tween.Target);
            if (target is null)
            {
                Log.Error($"Animator on {GameObject.Path}: no child {tween.Target} for {Controller.Name}");
            }

            _targets[tween.Target] = target;
        }

        return target;
    }

    private void Record(AnimationAction action, string name, bool value) =>
        Scene.Animations.Add(new AnimationRecord(Time.Time, Time.FrameCount, GameObject.Path, action, name, value));
}
