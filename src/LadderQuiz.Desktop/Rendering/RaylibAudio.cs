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
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music?> _music = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, (int PlayCount, string Clip)> _playing = [];

    public bool Ready { get; }

    public RaylibAudio()
    {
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
            var path = Resources.Resolve(clip, ".wav", ".ogg");
            sound = path is null ? null : Raylib.LoadSound(path);
            if (path is null)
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
            var path = Resources.Resolve(clip, ".ogg", ".wav");
            music = path is null ? null : Raylib.LoadMusicStream(path);
            if (path is null)
            {
                Log.Error($"Music {clip} not found");
            }

            _music[clip] = music;
        }

        return music;
    }
}
