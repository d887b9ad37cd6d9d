/*
 * Plays sound effects and fades music in and out. The effect methods hand a clip name to
 * PlayEffect, which restarts the shared source, while playMusic runs one fade coroutine at a time
 * on the music source. Volume settings go to the mixer in decibels, whereas the fades move the
 * music source's own Volume. Start registers the Instance, so code that runs earlier can find it
 * null.
 */
using System.Collections;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Audio;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Core;

/// <summary>
/// Plays the sound effects through one effects source (each effect cuts the previous one) and the music
/// track through its own source with fades; the two mixer groups carry the player's volume settings.
/// </summary>
public sealed class AudioManager : Component, IGameManager
{
    public const string sounds_group = "sounds_volume";
    public const string music_group = "music_volume";

    private const float FadeInSeconds = 1.5f;
    private const float FadeOutSeconds = 1.0f;

    /// <summary>
    /// The latest fade, kept so that playMusic can cancel it.
    /// </summary>
    private Engine.Sequences.Sequence? _fade;

    public static AudioManager? Instance
    {
        get => GameContext.Current.Instances.Get<AudioManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public ManagerStatus status { get; private set; }

    public string correct { get; set; } = "sounds/correct";

    public string lose { get; set; } = "sounds/lose";

    public string fail { get; set; } = "sounds/fail";

    public string click { get; set; } = "sounds/click";

    public string tick { get; set; } = "sounds/tick";

    public string begin { get; set; } = "sounds/begin";

    public string time_tick { get; set; } = "sounds/time_tick";

    public string time_out { get; set; } = "sounds/time_out";

    public string achievement { get; set; } = "sounds/achievement";

    public string notify { get; set; } = "sounds/notify";

    public string phone { get; set; } = "sounds/phone";

    public string hint { get; set; } = "sounds/hint";

    public string click_answer { get; set; } = "sounds/click_answer";

    public AudioSource? audioSource { get; set; }

    /// <summary>
    /// Must be assigned before playMusic is called: the fades use it without a null check, whereas
    /// the effects tolerate a missing audioSource.
    /// </summary>
    public AudioSource audioSource_music { get; set; } = null!;

    public AudioMixer mixer { get; set; } = new();

    /// <summary>
    /// Only reports the status; the instance and volumes are set in Start.
    /// </summary>
    public void Startup()
    {
        Log.Write("AudioManager manager starting...");
        status = ManagerStatus.Started;
    }

    protected override void Start()
    {
        Instance = this;
        setSoundVolume(PlayerPrefsController.getSoundVolume());
        setMusicVolume(PlayerPrefsController.getMusicVolume());
        if (audioSource is not null)
        {
            // Gives the source a clip at the outset, as stopPlay acts only when one is set.
            audioSource.Clip = correct;
        }
    }

    protected override void OnDestroy()
    {
        // If another manager has registered itself meanwhile, its entry must survive this one's
        // destruction.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Changes the mixer only. Start reads the stored setting again, so a volume that should last
    /// has to be saved separately.
    /// </summary>
    public void setSoundVolume(float volume) => mixer.SetFloat(sounds_group, ToDecibels(volume));

    public void setMusicVolume(float volume) => mixer.SetFloat(music_group, ToDecibels(volume));

    /// <summary>20·log10(volume): 1 is 0 dB, 0.5 about −6 dB, 0 is silence.</summary>
    public static float ToDecibels(float volume) =>
        volume <= 0 || float.IsNaN(volume) ? AudioMixer.SilenceDb : Math.Max(AudioMixer.SilenceDb, 20f * MathF.Log10(volume));

    public void playMusic(bool value)
    {
        // Cancel first, or a fade-in and a fade-out would pull the same Volume in opposite
        // directions.
        StopCoroutine(_fade);
        _fade = StartCoroutine(value ? FadeIn() : FadeOut(), value ? nameof(FadeIn) : nameof(FadeOut));
    }

    public void stopPlay()
    {
        if (audioSource?.Clip is not null)
        {
            audioSource.Stop();
        }
    }

    public void playBegin()
    {
        if (audioSource is null)
        {
            return;
        }

        audioSource.Stop();
        audioSource.PlayClip(begin);
    }

    public void playClick() => PlayEffect(click);

    public void playClickAnswer() => PlayEffect(click_answer);

    public void playCorrect() => PlayEffect(correct);

    public void playFail() => PlayEffect(fail);

    public void playLose() => PlayEffect(lose);

    /// <summary>
    /// Shares its clip with playAchievement, so changing achievement alters both sounds.
    /// </summary>
    public void playWin() => PlayEffect(achievement);

    public void playAchievement() => PlayEffect(achievement);

    public void playTick() => PlayEffect(tick);

    public void playTimerTick() => PlayEffect(time_tick);

    public void playTimeOut() => PlayEffect(time_out);

    public void playNotify() => PlayEffect(notify);

    public void playPhone() => PlayEffect(phone);

    private void PlayEffect(string clip)
    {
        if (audioSource is null)
        {
            return;
        }

        // Cuts off whatever effect is still sounding, so two effects never overlap on this source.
        audioSource.Stop();
        audioSource.PlayClip(clip);
    }

    private IEnumerator FadeIn()
    {
        var music = audioSource_music;
        music.Play();
        var target = PlayerPrefsController.getMusicVolume();
        // Starts from silence even when a fade-out was cut short midway. With a target of 0 the
        // loop below is skipped.
        music.Volume = 0;
        while (music.Volume < target)
        {
            // The step scales with the target, so the rise takes 1.5 seconds at any setting:
            // target 0.6 and a 0.05 s frame add 0.02, giving about 30 frames.
            music.Volume += (float)(target * Time.DeltaTime / FadeInSeconds);
            yield return null;
        }

        // Removes the overshoot of the last step.
        music.Volume = target;
    }

    private IEnumerator FadeOut()
    {
        var music = audioSource_music;
        // Sets the speed only; the fade starts from the current Volume, so music at half its
        // target is silent after about half a second.
        var target = PlayerPrefsController.getMusicVolume();
        while (music.Volume > 0)
        {
            music.Volume -= (float)(target * Time.DeltaTime / FadeOutSeconds);
            if (target <= 0)
            {
                // A silent track never fades: stop at once rather than loop for ever.
                break;
            }

            yield return null;
        }

        // Stop before restoring the volume, or the track would be heard again at full level.
        music.Stop();
        music.Volume = target;
    }
}
