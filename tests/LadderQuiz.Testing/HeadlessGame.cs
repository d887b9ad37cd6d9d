using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Localization;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.Timing;
using LadderQuiz.Engine.UI;
using LadderQuiz.Questions;
using LadderQuiz.Scene;
using LadderQuiz.Testing.Fakes;
using LadderQuiz.Testing.Realtime;
using LadderQuiz.Duel;

namespace LadderQuiz.Testing;

/// <summary>A bus broadcast seen by the test host, with the game time and frame it happened at.</summary>
public readonly record struct BusEvent(string Name, object?[] Args, double Time, long Frame);

/// <summary>
/// The game's scene on simulated time: no window, fixed frames of 1/60 s, fake platform services.
/// Steps click named buttons through real hit testing, press keys and type; read-backs give the log,
/// the bus broadcasts, the animation history and the preferences. Dispose tears the scene down.
/// <para>
/// Each game owns its <see cref="GameContext"/>. Making one enters its context on the calling flow, so a test
/// can use the game's static names (<c>PlayerPrefs</c>, <c>X.Instance</c>, <c>Messenger</c>) between steps and
/// after teardown; every step enters the game's own context, so several games can be stepped side by side.
/// </para>
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    private bool _disposed;

    /// <param name="fixtureQuestions">Replace the built-in banks by small fixtures and play in Russian (the built-in bank), so
    /// tests never depend on the shipped questions.</param>
    public HeadlessGame(MemoryPreferenceStore? preferences = null, Func<Engine.Timing.FrameClock, Engine.Scene>? build = null,
        string interfaceLanguage = "English", bool fixtureQuestions = true, LadderQuiz.Realtime.IRealtimeClient? realtime = null,
        bool pinInterfaceLanguage = true)
    {
        Context = new GameContext("headless")
        {
            ResourcesRoot = RepoPaths.Assets,
        };
        Context.Enter();
        Preferences = preferences ?? new MemoryPreferenceStore();
        Context.Preferences = Preferences;
        if (fixtureQuestions)
        {
            Question.Bank = QuestionFixtures.Ladder("russian-fixture");
            QuestionXmass.Bank = QuestionFixtures.Ladder("holiday-fixture");
            PlayerPrefsController.setLocalization("Russian");
        }

        // Random draws replay: the tick source follows simulated real time.
        Context.Ticks = () => (int)((Runner?.Clock.RealTime ?? 0) * 1000);
        Application.OnReload = () => Runner?.RequestReload();
        var services = Context.Services;
        services.Application = Application;
        services.Screen = Screen;
        services.Web = Web;
        services.Localization = new PhraseTableLocalization(["English", "Russian", "German", "French", "Spanish"], interfaceLanguage);
        services.Notifications = Notifications;
        services.Share = Share;
        services.ShareActions = ShareActions;
        services.Review = Review;
        services.Analytics = Analytics;
        services.GameServices = GameServices;

        Context.Log.AddListener(LogLines.Add);
        MessengerInternal.BroadcastObserver = (name, args) =>
            Broadcasts.Add(new BusEvent(name, args, Runner?.Clock.Time ?? 0, Runner?.Clock.FrameCount ?? 0));
        var buildScene = build ?? (clock => GameSceneBuilder.Build(clock));
        // The duel talks to the scripted fake unless the test hands in a client of its own (a real one, say).
        var duelClient = realtime ?? Realtime;
        // The fixtures store "Russian" only to play on the built-in bank: the interface stays in the language asked
        // for, set again after the game's own language choice on every load (tests of that choice turn this off).
        var pinned = fixtureQuestions && pinInterfaceLanguage ? interfaceLanguage : null;
        Runner = new SceneRunner(clock => PinnedInterfaceLanguage.Attach(DuelWiring.Attach(buildScene(clock), duelClient), pinned), context: Context);
    }

    /// <summary>Everything this game has that is not its scene: services, preferences, log, bus, instances.</summary>
    public GameContext Context { get; }

    public SceneRunner Runner { get; }

    public Engine.Scene Scene => Runner.Scene;

    public double Time => Runner.Clock.Time;

    public long Frame => Runner.Clock.FrameCount;

    public MemoryPreferenceStore Preferences { get; }

    public FakeApplication Application { get; } = new();

    public FakeScreen Screen { get; } = new();

    public FakeWeb Web { get; } = new();

    public FakeNotifications Notifications { get; } = new();

    public FakeShare Share { get; } = new();

    public FakeShareActions ShareActions { get; } = new();

    public FakeReview Review { get; } = new();

    public FakeAnalytics Analytics { get; } = new();

    public FakeGameServices GameServices { get; } = new();

    /// <summary>The real-time service as the duel sees it; the test scripts the service and the opponent.</summary>
    public FakeRealtimeClient Realtime { get; } = new();

    public List<LogEntry> LogLines { get; } = [];

    public List<BusEvent> Broadcasts { get; } = [];

    public IEnumerable<string> Errors => LogLines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text);

    public IEnumerable<string> BroadcastNames => Broadcasts.Select(b => b.Name);

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runner.Frame(FrameTime);
        }
    }

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of game time at time scale 1.</summary>
    public void RunFor(double seconds) => Step((int)Math.Ceiling((seconds / FrameTime) - 1e-6));

    /// <summary>Runs frames until the condition holds; fails after <paramref name="limitSeconds"/> of simulated time.</summary>
    public void RunUntil(Func<bool> condition, double limitSeconds = 30, string? what = null)
    {
        var frames = (int)Math.Ceiling(limitSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException($"{what ?? "condition"} not reached within {limitSeconds} s of game time");
        }
    }

    public GameObject Find(string name) =>
        Scene.Find(name) ?? throw new InvalidOperationException($"No object named {name}");

    /// <summary>The first object with this name under an object with the other name (e.g. a dialog's button).</summary>
    public GameObject Find(string parentName, string name) =>
        Find(parentName).Find(name) ?? throw new InvalidOperationException($"No object named {name} under {parentName}");

    /// <summary>Presses and releases the pointer on the object's centre within one frame, through hit testing.</summary>
    public void Click(GameObject target)
    {
        var center = target.WorldRect.Center;
        ClickAt(center);
    }

    public void Click(string name) => Click(Find(name));

    public void Click(string parentName, string name) => Click(Find(parentName, name));

    public void ClickAt(Vector2 point)
    {
        Scene.Input.Pointer = point;
        Scene.Input.PointerPressed = true;
        Scene.Input.PointerReleased = true;
        Step();
    }

    /// <summary>Whether a click on the object's centre would reach a widget of that object.</summary>
    public bool IsClickable(GameObject target)
    {
        using var scope = Context.Enter();
        return Scene.Events.SelectableAt(target.WorldRect.Center)?.GameObject == target;
    }

    public void PressKey(Key key)
    {
        Scene.Input.Press(key);
        Step();
    }

    /// <summary>The device's back key.</summary>
    public void PressBack() => PressKey(Key.Escape);

    public void Type(string text)
    {
        Scene.Input.TypedText = text;
        Step();
    }

    public void SetFocus(bool hasFocus)
    {
        Scene.SetFocus(hasFocus);
        Step();
    }

    /// <summary>Builds this frame's draw list, as the renderer would.</summary>
    public DrawList Draw()
    {
        using var scope = Context.Enter();
        var list = new DrawList();
        SceneRenderer.Build(Scene, list, null);
        return list;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Runner.Shutdown();
        using (Context.Enter())
        {
            MessengerInternal.BroadcastObserver = null;
        }
    }

    /// <summary>Runs <paramref name="action"/> in this game's context (reading its instances, bus or preferences).</summary>
    public T In<T>(Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var scope = Context.Enter();
        return action();
    }

    /// <summary>Runs <paramref name="action"/> in this game's context.</summary>
    public void In(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var scope = Context.Enter();
        action();
    }
}
