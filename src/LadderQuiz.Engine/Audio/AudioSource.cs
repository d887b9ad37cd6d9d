namespace LadderQuiz.Engine.Audio;

/// <summary>
/// A player of one clip at a time (a path under assets/sounds or assets/music). The host's audio device
/// follows its state every frame: a new <see cref="PlayCount"/> starts the clip from its beginning.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip set on the source (what <see cref="Play"/> plays).</summary>
    public string? Clip { get; set; }

    /// <summary>The clip sounding now, or null.</summary>
    public string? PlayingClip { get; private set; }

    public bool IsPlaying => PlayingClip is not null;

    public bool Loop { get; set; }

    /// <summary>The source's own volume 0..1, multiplied with its mixer group's gain.</summary>
    public float Volume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>The mixer this source is routed through, and the exposed parameter of its group.</summary>
    public AudioMixer? Mixer { get; set; }

    public string? MixerGroup { get; set; }

    /// <summary>The loudness the device plays at: the source volume times its group's gain.</summary>
    public float EffectiveVolume => Volume * (Mixer?.Gain(MixerGroup) ?? 1f);

    /// <summary>Counts starts, so the device restarts a clip played twice in a row.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Every start with its game time, for tests.</summary>
    public List<(double Time, string Clip)> History { get; } = [];

    public void Play()
    {
        if (Clip is not null)
        {
            Start(Clip);
        }
    }

    /// <summary>Plays a clip once, replacing whatever the source was playing.</summary>
    public void PlayClip(string clip) => Start(clip);

    public void Stop() => PlayingClip = null;

    /// <summary>The device reports that a non-looping clip has ended.</summary>
    public void MarkFinished(int playCount)
    {
        if (playCount == PlayCount && !Loop)
        {
            PlayingClip = null;
        }
    }

    private void Start(string clip)
    {
        PlayingClip = clip;
        PlayCount++;
        History.Add((Time.Time, clip));
    }
}
