using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Engine;

/// <summary>
/// Everything one game needs that is not part of its scene: the platform services, the preference store, the
/// assets folder, the tick source, the text measurer, the main-thread queue, the log, the published
/// instances and the game's own shared state (the event bus's table among it). A host makes one per game
/// and fills it before the scene loads.
/// <para>
/// The static names the game uses (<c>PlayerPrefs</c>, <c>PlatformServices</c>, <c>Log</c>, <c>X.Instance</c> …)
/// resolve <see cref="Current"/>: the context entered on this flow of control. A scene enters its own context
/// for every hook, frame and teardown, so two games can run side by side in one process, even frame by frame
/// on one thread; work started inside a game (tasks, awaited calls) carries its context with it.
/// </para>
/// </summary>
public sealed class GameContext
{
    private static readonly AsyncLocal<GameContext?> Ambient = new();

    private readonly Dictionary<Type, object> _state = [];

    public GameContext(string? name = null)
    {
        Name = name ?? "game";
    }

    /// <summary>A name for log lines and test messages.</summary>
    public string Name { get; }

    public PlatformServiceSet Services { get; } = new();

    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();

    /// <summary>The assets folder; by default the one next to the executable.</summary>
    public string ResourcesRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The millisecond tick count that seeds random draws (the system's on the desktop, fixed in tests).</summary>
    public Func<int> Ticks { get; set; } = static () => 0;

    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    public MainThreadQueue MainThread { get; } = new();

    public GameLog Log { get; } = new();

    /// <summary>The components that publish themselves as their class's one instance.</summary>
    public PublishedInstances Instances { get; } = new();

    /// <summary>The context entered on this flow of control, or null outside every game.</summary>
    public static GameContext? CurrentOrNull => Ambient.Value;

    /// <summary>The context entered on this flow of control.</summary>
    /// <exception cref="InvalidOperationException">No game context is entered here.</exception>
    public static GameContext Current => Ambient.Value ?? throw new InvalidOperationException(
        "No game context is current: the host makes one and enters it before the game runs");

    /// <summary>
    /// Makes this context current until the returned scope is disposed, which restores the one before.
    /// Entering the context that is already current costs nothing.
    /// </summary>
    public ContextScope Enter()
    {
        var previous = Ambient.Value;
        if (ReferenceEquals(previous, this))
        {
            return default;
        }

        Ambient.Value = this;
        return new ContextScope(previous, this);
    }

    /// <summary>
    /// The game's one object of type <typeparamref name="T"/>, made on first use: shared state of the game's own
    /// code (the event bus's table, loaded banks) that the engine does not know.
    /// </summary>
    public T State<T>()
        where T : class, new()
    {
        lock (_state)
        {
            if (!_state.TryGetValue(typeof(T), out var value))
            {
                value = new T();
                _state[typeof(T)] = value;
            }

            return (T)value;
        }
    }

    public override string ToString() => Name;

    /// <summary>Restores the context that was current before <see cref="Enter"/>.</summary>
    public readonly struct ContextScope : IDisposable
    {
        private readonly GameContext? _previous;
        private readonly GameContext? _entered;

        internal ContextScope(GameContext? previous, GameContext entered)
        {
            _previous = previous;
            _entered = entered;
        }

        public void Dispose()
        {
            if (_entered is not null && ReferenceEquals(Ambient.Value, _entered))
            {
                Ambient.Value = _previous;
            }
        }
    }
}
