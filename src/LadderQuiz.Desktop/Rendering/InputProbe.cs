using System.Globalization;
using System.Runtime.InteropServices;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>
/// What the window's input did, for measuring it from outside (--input-log): a line on the standard output for each
/// widget the input operated, and whenever the operable widget under the pointer or the keyboard focus changes. With --long-frame, each
/// SIGUSR1 makes the next frame that much longer, so a press can be made while the game is busy.
/// </summary>
internal sealed class InputProbe : IDisposable
{
    private const int SignalUser1 = 10;

    private readonly TextWriter _out;
    private readonly Func<EventSystem> _current;
    private readonly bool _log;
    private readonly int _longFrameMs;
    private readonly PosixSignalRegistration? _signal;
    private EventSystem? _events;
    private Selectable? _target;
    private Selectable? _focus;
    private bool _targetSaid;
    private long _frame;
    private int _longFramesWanted;

    /// <param name="current">The running scene's event system (a reloaded scene has a new one).</param>
    public InputProbe(Func<EventSystem> current, bool log, int longFrameMs, TextWriter output)
    {
        _current = current;
        _out = output;
        _log = log;
        _longFrameMs = longFrameMs;
        Watch();
        if (longFrameMs > 0)
        {
            _signal = PosixSignalRegistration.Create((PosixSignal)SignalUser1, context =>
            {
                context.Cancel = true;
                Interlocked.Increment(ref _longFramesWanted);
            });
        }
    }

    /// <summary>After frame <paramref name="frame"/>'s logic: says where the pointer's target changed, then spends the long frame if one was asked for.</summary>
    public void AfterFrame(long frame)
    {
        _frame = frame;
        Watch();
        if (_log && _events is not null && (!_targetSaid || _events.Hovered != _target))
        {
            _target = _events.Hovered;
            _targetSaid = true;
            Say($"target {_target?.GameObject.Path ?? "none"}");
        }

        if (_log && _events is not null && _events.KeyboardFocus != _focus)
        {
            _focus = _events.KeyboardFocus;
            Say($"focus {_focus?.GameObject.Path ?? "none"}");
        }

        if (_longFrameMs > 0 && Interlocked.Exchange(ref _longFramesWanted, 0) > 0)
        {
            // Busy the way a slow frame is: no events are read meanwhile, they wait in the window system's queue.
            Say($"long frame {_longFrameMs} ms begins");
            Thread.Sleep(_longFrameMs);
            Say("long frame ends");
        }

        // What the next frame operates is said under its own number.
        _frame = frame + 1;
    }

    public void Dispose()
    {
        if (_events is not null)
        {
            _events.Operated -= OnOperated;
        }

        _signal?.Dispose();
    }

    private void Watch()
    {
        var events = _current();
        if (!_log || events == _events)
        {
            return;
        }

        if (_events is not null)
        {
            _events.Operated -= OnOperated;
        }

        _events = events;
        _events.Operated += OnOperated;
        _targetSaid = false;
    }

    private void OnOperated(Selectable selectable, string how) => Say($"operated {selectable.GameObject.Path} by {how}");

    // "input <frame> <wall clock, s> <what>"
    private void Say(string what) =>
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"input {_frame} {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:F3} {what}"));
}
