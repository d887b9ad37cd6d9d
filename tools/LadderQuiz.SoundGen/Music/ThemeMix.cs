using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Music;

/// <summary>The theme's busses: dry, sent to the reverb, and sent through the echo (and then the reverb).</summary>
public sealed class ThemeMix(int loopLength)
{
    private readonly LoopBus _dry = new(loopLength);
    private readonly LoopBus _reverb = new(loopLength);
    private readonly LoopBus _echo = new(loopLength);

    public void Place(Signal sound, int at, double gain, double reverb = 0, double echo = 0)
    {
        _dry.Place(sound, at, gain);
        if (reverb > 0)
        {
            _reverb.Place(sound, at, gain * reverb);
        }

        if (echo > 0)
        {
            _echo.Place(sound, at, gain * echo);
        }
    }

    /// <summary>All passes mixed down: the echo repeats come back a dotted eighth apart and feed the reverb too.</summary>
    public Signal MixDown(double echoSeconds)
    {
        var repeats = Echo.Apply(_echo.Signal, echoSeconds, 0.42, 1, 2800);
        for (var i = 0; i < repeats.Length; i++)
        {
            repeats.Samples[i] -= _echo.Signal.Samples[i]; // keep only the repeats; the dry part is already placed
        }

        var send = _reverb.Signal.Copy().Mix(repeats, 0, 0.5);
        var wet = Reverb.Apply(send, Room.Hall with { Wet = 1 });
        return _dry.Signal.Copy().Mix(repeats, 0, 0.6).Mix(wet);
    }
}
