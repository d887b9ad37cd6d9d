/*
 * Runs AudioManager inside a headless game and checks music fades, sound effects and volume
 * settings. Start brings up the scene, stores a music volume and hands back the game together with
 * the manager that scene published; each test then advances game time with Step or RunFor and
 * reads the audio sources. Fades move with game time, so nothing is audible or finished until
 * frames have run.
 */
using LadderQuiz.Core;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class AudioManagerTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it, hence the using line in each test.
    /// The volume is stored after the scene has started but before any test asks for music.
    /// </summary>
    private static (HeadlessGame Game, AudioManager Audio) Start(float musicVolume = 0.8f)
    {
        var game = Scenes.Start();
        PlayerPrefsController.setMusicVolume(musicVolume);
        return (game, AudioManager.Instance!);
    }

    [Fact]
    public void Fade_in_takes_one_and_a_half_seconds_and_fade_out_one()
    {
        var (game, audio) = Start();
        using var _ = game;
        audio.playMusic(true);
        // Half of the 1.5 second fade-in gives half of 0.8, about 0.4; the range leaves room for
        // whole frames. The next 0.8 seconds carry it past the end.
        game.RunFor(0.75);
        Assert.InRange(audio.audioSource_music.Volume, 0.35f, 0.45f);
        game.RunFor(0.8);
        Assert.Equal(0.8f, audio.audioSource_music.Volume);
        Assert.True(audio.audioSource_music.IsPlaying);

        audio.playMusic(false);
        game.RunFor(0.5);
        Assert.InRange(audio.audioSource_music.Volume, 0.35f, 0.45f);
        game.RunFor(0.6);
        Assert.False(audio.audioSource_music.IsPlaying);
        // Once the fade-out has stopped the source, its volume is back at the full setting rather
        // than left at zero.
        Assert.Equal(0.8f, audio.audioSource_music.Volume);
    }

    [Fact]
    public void A_silent_track_ends_its_fades_at_once_and_a_second_fade_in_restarts_the_music()
    {
        var (game, audio) = Start(musicVolume: 0);
        using var _ = game;
        audio.playMusic(true);
        game.Step();
        Assert.Equal(0f, audio.audioSource_music.Volume);
        audio.playMusic(false);
        game.Step();
        Assert.False(audio.audioSource_music.IsPlaying);

        PlayerPrefsController.setMusicVolume(0.8f);
        audio.playMusic(true);
        game.RunFor(0.5);
        var plays = audio.audioSource_music.PlayCount;
        audio.playMusic(true);
        Assert.Equal(plays + 1, audio.audioSource_music.PlayCount);
        // A fade-in requested during a running one plays the track again and starts over from
        // silence, so the volume falls back to nearly zero.
        Assert.InRange(audio.audioSource_music.Volume, 0f, 0.01f);
    }

    [Fact]
    public void An_effect_cuts_the_one_before_it()
    {
        var (game, audio) = Start();
        using var _ = game;
        audio.playClick();
        audio.playCorrect();
        Assert.Equal("sounds/correct", audio.audioSource!.PlayingClip);
        audio.stopPlay();
        Assert.False(audio.audioSource.IsPlaying);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.8f, -1.9382f)]
    [InlineData(0f, -80f)]
    public void Volumes_map_to_decibels(float volume, float decibels)
    {
        // The level is 20 × log10(volume): 0.5 gives -6.0206 dB. Zero has no logarithm and maps to
        // the floor of -80 dB, a gain of 0.0001 that still equals 0 at three decimals.
        var (game, audio) = Start();
        using var _ = game;
        audio.setSoundVolume(volume);
        Assert.True(audio.mixer.TryGetFloat(AudioManager.sounds_group, out var db));
        Assert.Equal(decibels, db, 3);
        Assert.Equal(volume, audio.mixer.Gain(AudioManager.sounds_group), 3);
    }

    [Theory]
    [InlineData(float.NaN, 0.8f)]
    [InlineData(5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void Stored_volumes_are_clamped_to_silent_through_full_and_the_clamp_is_logged(float stored, float used)
    {
        var (game, audio) = Start(musicVolume: stored);
        using var _ = game;
        PlayerPrefsController.setSoundVolume(stored);
        audio.playMusic(true);
        game.RunFor(2);

        Assert.Equal(used, audio.audioSource_music.Volume);
        Assert.Equal(used, PlayerPrefsController.getSoundVolume());
        // NaN equals nothing, so its row expects the log line along with the out-of-range rows;
        // only 0.3 is used as stored and expects none.
        Assert.Equal(stored == used, !game.LogLines.Any(l => l.Text.StartsWith("Stored GAME_MUSIC_VOLUME", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_ticking_object_ticks_the_first_time_it_is_shown_only()
    {
        var (game, audio) = Start();
        using var _ = game;
        var obj = game.Scene.CreateObject("Sparkle");
        // The object is hidden before the component is added, so the first SetActive(true) below
        // is its first showing.
        obj.SetActive(false);
        obj.AddComponent<AnimationSoundTick>();
        var before = audio.audioSource!.History.Count(h => h.Clip == audio.tick);
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(before + 1, audio.audioSource.History.Count(h => h.Clip == audio.tick));
    }
}
