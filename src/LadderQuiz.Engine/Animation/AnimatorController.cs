using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using LadderQuiz.Engine.Logging;


namespace LadderQuiz.Engine.Animation;

/// <summary>The visual properties a tween can drive.</summary>
public enum TweenProperty
{
    Alpha,
    Scale,
    Offset,
    Tint,
    Visible,
}

/// <summary>
/// One tween of a clip: a property moving from a value to a value between two times of the state, eased.
/// <c>Target</c> names a descendant object to drive instead of the animated object itself.
/// Values are up to four numbers (alpha 1, scale/offset 2, tint 4, visible 1 as 0/1). A missing From starts
/// from the value the object has when the state begins.
/// </summary>
public sealed record Tween(TweenProperty Property, float[]? From, float[] To, float Start, float End, string? Ease, string? Target = null);

/// <summary>A named state: a clip of tweens with a length, optionally looping or going on to another state.</summary>
public sealed record AnimationState(string Name, float Duration, bool Loop, string? Next, IReadOnlyList<Tween> Tweens);

/// <summary>
/// The states, triggers and booleans of one kind of animated object. Loaded from
/// assets/animations/&lt;name&gt;.json:
/// <c>{ "default": "idle", "states": { "idle": { "duration": 0, "tweens": [ … ] } }, "triggers": { "hit": "idle" },
/// "bools": { "on": { "true": "lit", "false": "idle" } } }</c>.
/// </summary>
public sealed class AnimatorController
{
    private static readonly ConcurrentDictionary<string, AnimatorController> Cache = new();

    public AnimatorController(string name, string? defaultState, IReadOnlyDictionary<string, AnimationState> states,
        IReadOnlyDictionary<string, string> triggers, IReadOnlyDictionary<string, (string? WhenTrue, string? WhenFalse)> bools)
    {
        Name = name;
        DefaultState = defaultState;
        States = states;
        Triggers = triggers;
        Bools = bools;
    }

    public string Name { get; }

    public string? DefaultState { get; }

    public IReadOnlyDictionary<string, AnimationState> States { get; }

    /// <summary>Trigger name → the state it leads to.</summary>
    public IReadOnlyDictionary<string, string> Triggers { get; }

    /// <summary>Boolean name → the states entered when it turns true or false (either may be absent).</summary>
    public IReadOnlyDictionary<string, (string? WhenTrue, string? WhenFalse)> Bools { get; }

    /// <summary>The controller of that name from assets/animations, read once; an empty one (and an error line) if it is missing or broken.</summary>
    public static AnimatorController Load(string name) => Cache.GetOrAdd(name, static n =>
    {
        var text = Resources.LoadText($"animations/{n}");
        if (text is null)
        {
            Log.Error($"Animation controller {n} not found");
            return Empty(n);
        }

        try
        {
            return Parse(n, text);
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            Log.Error($"Animation controller {n} is invalid: {exception.Message}");
            return Empty(n);
        }
    });

    public static AnimatorController Empty(string name) =>
        new(name, null, new Dictionary<string, AnimationState>(), new Dictionary<string, string>(), new Dictionary<string, (string?, string?)>());

    public static AnimatorController Parse(string name, string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var states = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
        if (root.TryGetProperty("states", out var statesElement))
        {
            foreach (var state in statesElement.EnumerateObject())
            {
                states[state.Name] = ParseState(state.Name, state.Value);
            }
        }

        var triggers = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("triggers", out var triggersElement))
        {
            foreach (var trigger in triggersElement.EnumerateObject())
            {
                triggers[trigger.Name] = trigger.Value.GetString() ?? throw new FormatException($"trigger {trigger.Name} has no state");
            }
        }

        var bools = new Dictionary<string, (string?, string?)>(StringComparer.Ordinal);
        if (root.TryGetProperty("bools", out var boolsElement))
        {
            foreach (var flag in boolsElement.EnumerateObject())
            {
                bools[flag.Name] = (OptionalString(flag.Value, "true"), OptionalString(flag.Value, "false"));
            }
        }

        var defaultState = root.TryGetProperty("default", out var d) ? d.GetString() : null;
        foreach (var target in triggers.Values.Concat(bools.Values.SelectMany(b => new[] { b.Item1, b.Item2 })).Append(defaultState)
                     .Concat(states.Values.Select(s => s.Next)))
        {
            if (target is not null && !states.ContainsKey(target))
            {
                throw new FormatException($"state {target} is referenced but not defined");
            }
        }

        return new AnimatorController(name, defaultState, states, triggers, bools);
    }

    // The names by hand: the first Enum.Parse of a process sets up the runtime's enum reflection (milliseconds at start).
    private static TweenProperty ParseProperty(string text) => text.Trim().ToLowerInvariant() switch
    {
        "alpha" => TweenProperty.Alpha,
        "scale" => TweenProperty.Scale,
        "offset" => TweenProperty.Offset,
        "tint" => TweenProperty.Tint,
        "visible" => TweenProperty.Visible,
        _ => Enum.Parse<TweenProperty>(text, ignoreCase: true),
    };

    private static string? OptionalString(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.GetString() : null;

    private static AnimationState ParseState(string name, JsonElement element)
    {
        var tweens = new List<Tween>();
        if (element.TryGetProperty("tweens", out var tweensElement))
        {
            foreach (var t in tweensElement.EnumerateArray())
            {
                var property = ParseProperty(t.GetProperty("property").GetString()!);
                var ease = t.TryGetProperty("ease", out var e) ? e.GetString() : null;
                if (!Easing.IsKnown(ease))
                {
                    throw new FormatException($"state {name}: unknown easing {ease}");
                }

                tweens.Add(new Tween(
                    property,
                    t.TryGetProperty("from", out var from) ? ReadValue(from) : null,
                    ReadValue(t.GetProperty("to")),
                    t.TryGetProperty("start", out var start) ? start.GetSingle() : 0f,
                    t.TryGetProperty("end", out var end) ? end.GetSingle() : 0f,
                    ease,
                    t.TryGetProperty("target", out var target) ? target.GetString() : null));
            }
        }

        var duration = element.TryGetProperty("duration", out var dur) ? dur.GetSingle() : tweens.Select(t => t.End).DefaultIfEmpty(0).Max();
        var loop = element.TryGetProperty("loop", out var l) && l.GetBoolean();
        var next = element.TryGetProperty("next", out var n) ? n.GetString() : null;
        return new AnimationState(name, duration, loop, next, tweens);
    }

    private static float[] ReadValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number => [element.GetSingle()],
        JsonValueKind.True => [1f],
        JsonValueKind.False => [0f],
        JsonValueKind.String when Color.TryParseHex(element.GetString()!, out var c) => [c.R, c.G, c.B, c.A],
        JsonValueKind.Array => [.. element.EnumerateArray().Select(v => v.GetSingle())],
        _ => throw new FormatException($"not a tween value: {element}"),
    };

    internal static float[] Read(GameObject obj, TweenProperty property) => property switch
    {
        TweenProperty.Alpha => [obj.Alpha],
        TweenProperty.Scale => [obj.AnimatedScale.X, obj.AnimatedScale.Y],
        TweenProperty.Offset => [obj.AnimatedOffset.X, obj.AnimatedOffset.Y],
        TweenProperty.Tint => [obj.Tint.R, obj.Tint.G, obj.Tint.B, obj.Tint.A],
        TweenProperty.Visible => [obj.Visible ? 1f : 0f],
        _ => throw new ArgumentOutOfRangeException(nameof(property)),
    };

    internal static void Write(GameObject obj, TweenProperty property, float[] from, float[] to, float t)
    {
        float At(int i) => Value(from, i) + ((Value(to, i) - Value(from, i)) * t);
        switch (property)
        {
            case TweenProperty.Alpha:
                obj.Alpha = At(0);
                break;
            case TweenProperty.Scale:
                obj.AnimatedScale = new Vector2(At(0), to.Length > 1 ? At(1) : At(0));
                break;
            case TweenProperty.Offset:
                obj.AnimatedOffset = new Vector2(At(0), At(1));
                break;
            case TweenProperty.Tint:
                obj.Tint = new Color(At(0), At(1), At(2), to.Length > 3 ? At(3) : 1f);
                break;
            case TweenProperty.Visible:
                obj.Visible = (t >= 1 ? Value(to, 0) : Value(from, 0)) >= 0.5f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(property));
        }
    }

    private static float Value(float[] values, int index) => values.Length == 0 ? 0 : values[Math.Min(index, values.Length - 1)];
}
