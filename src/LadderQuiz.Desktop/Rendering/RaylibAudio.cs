/*
 * Brings raylib's playback in line with the scene each time Update is called. Sync compares a
 * source's play count with the one recorded in _playing: a difference goes through StopNow and
 * Start, while an unchanged source has its volume set and its stream fed or its end noticed. Clips
 * load on first use into two caches by name, and stay there until Dispose. The constructor settles
 * Ready once, and while it is false Update and Dispose return at once.
 */
using LadderQuiz.Engine;
using LadderQuiz.Engine.Audio;
using LadderQuiz.Engine.Logging;
using Raylib_cs;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>
/// Plays the scene's audio sources through raylib: a source that starts a clip restarts it, a stopped one
/// goes quiet, and looping sources stream. Without an audio device the game runs silent.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    /// <summary>
    /// A null value marks a clip whose file was missing or refused, so it is looked up and logged
    /// once, not on every frame. Sources that name the same clip share one raylib sound.
    /// </summary>
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music?> _music = new(StringComparer.Ordinal);
    /// <summary>
    /// What was last started for each source. The clip is kept because the source may already name
    /// another, or none, when it has to be stopped.
    /// </summary>
    private readonly Dictionary<AudioSource, (int PlayCount, string Clip)> _playing = [];
    private readonly AssetManifest _manifest;

    public bool Ready { get; }

    /// <param name="manifest">Every file is checked against it before raylib loads it: a damaged sound stays silent.</param>
    public RaylibAudio(AssetManifest manifest)
    {
        _manifest = manifest;

        // Probing for a device that is not there makes the sound libraries print dozens of lines to the terminal.
        if (!AudioOutputExists())
        {
            Log.Write("No audio device: the game runs silent");
            return;
        }

        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Log.Write("No audio device: the game runs silent");
        }
    }

    public void Update(Engine.Scene scene)
    {
        if (!Ready)
        {
            return;
        }

        // ToArray takes a copy first, since StopNow removes entries from the dictionary being
        // walked.
        foreach (var source in _playing.Keys.Where(s => s.GameObject.IsDestroyed).ToArray())
        {
            StopNow(source);
        }

        foreach (var source in scene.FindComponents<AudioSource>())
        {
            Sync(source);
        }
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        // OfType drops the null entries. Sounds and streams are released before the device they
        // play on is closed.
        foreach (var sound in _sounds.Values.OfType<Sound>())
        {
            Raylib.UnloadSound(sound);
        }

        foreach (var music in _music.Values.OfType<Music>())
        {
            Raylib.UnloadMusicStream(music);
        }

        Raylib.CloseAudioDevice();
    }

    private void Sync(AudioSource source)
    {
        var known = _playing.TryGetValue(source, out var state);
        if (source.PlayingClip is null)
        {
            if (known)
            {
                StopNow(source);
            }

            return;
        }

        // The count, not the clip's name, shows a new start, so the same clip played again
        // restarts. With (3, "a") recorded and the source at count 4 on "b", StopNow silences "a",
        // Start plays "b" and (4, "b") is recorded.
        if (!known || state.PlayCount != source.PlayCount)
        {
            if (known)
            {
                StopNow(source);
            }

            Start(source);
            state = (source.PlayCount, source.PlayingClip);
            _playing[source] = state;
        }

        var volume = source.EffectiveVolume;
        if (source.Loop && Music(state.Clip) is { } music)
        {
            Raylib.SetMusicVolume(music, volume);
            // raylib plays a stream from a buffer that this call refills, so music falters if
            // Update comes too seldom.
            Raylib.UpdateMusicStream(music);
        }
        else if (Sound(state.Clip) is { } sound)
        {
            Raylib.SetSoundVolume(sound, volume);
            if (!Raylib.IsSoundPlaying(sound))
            {
                source.MarkFinished(state.PlayCount);
                _playing.Remove(source);
            }
        }
    }

    private void Start(AudioSource source)
    {
        var clip = source.PlayingClip!;
        if (source.Loop && Music(clip) is { } music)
        {
            Raylib.SeekMusicStream(music, 0);
            Raylib.PlayMusicStream(music);
        }
        else if (Sound(clip) is { } sound)
        {
            Raylib.SetSoundVolume(sound, source.EffectiveVolume);
            Raylib.PlaySound(sound);
        }
    }

    private void StopNow(AudioSource source)
    {
        if (!_playing.Remove(source, out var state))
        {
            return;
        }

        // The clip may have played as music or as a sound, so both are tried. Reading the caches
        // directly, not through Music and Sound, keeps a stop from loading a file.
        if (_music.TryGetValue(state.Clip, out var music) && music is { } m)
        {
            Raylib.StopMusicStream(m);
        }

        if (_sounds.TryGetValue(state.Clip, out var sound) && sound is { } s)
        {
            Raylib.StopSound(s);
        }
    }

    private Sound? Sound(string clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var path = Checked("Sound", Resources.Resolve(clip, ".wav", ".ogg"));
            sound = path is null ? null : Raylib.LoadSound(path);
            // A null path means either missing or refused by the manifest. Resolving again tells
            // them apart, and only the missing file is logged here.
            if (path is null && Resources.Resolve(clip, ".wav", ".ogg") is null)
            {
                Log.Error($"Sound {clip} not found");
            }

            _sounds[clip] = sound;
        }

        return sound;
    }

    private Music? Music(string clip)
    {
        if (!_music.TryGetValue(clip, out var music))
        {
            var path = Checked("Music", Resources.Resolve(clip, ".ogg", ".wav"));
            music = path is null ? null : Raylib.LoadMusicStream(path);
            if (path is null && Resources.Resolve(clip, ".ogg", ".wav") is null)
            {
                Log.Error($"Music {clip} not found");
            }

            _music[clip] = music;
        }

        return music;
    }

    /// <summary>The path when the file is the one the manifest lists; null (one error line, then silence) when not.</summary>
    private string? Checked(string kind, string? path)
    {
        if (path is null)
        {
            return null;
        }

        if (_manifest.Problem(path) is { } problem)
        {
            // A listed file that failed was reported when the assets were checked at start.
            var relative = Path.GetRelativePath(_manifest.Root, path).Replace('\\', '/');
            if (!_manifest.Entries.ContainsKey(relative))
            {
                Log.Error($"{kind} {relative} is not loaded: {problem}; it plays silent");
            }

            return null;
        }

        return path;
    }

    /// <summary>Whether a sound server or a playback device is there to open: PulseAudio or PipeWire, or an ALSA device.</summary>
    internal static bool AudioOutputExists()
    {
        // A set PULSE_SERVER is enough, since that server may be remote and have no local socket
        // to find.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            // ALSA ends playback nodes in p and capture nodes in c: pcmC0D0p counts, pcmC0D0c does
            // not, so a lone microphone is no output.
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
