using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>
/// The settings dialog: volumes with their mute switches, the animated background switch and the
/// game-services sign-in / sign-out button with its confirmation (signing out deletes every stored value).
/// </summary>
public sealed class SettingsManager : Component
{
    /// <summary>The silent volume: anything at or below it is stored and applied as exactly this.</summary>
    public const float SilentVolume = 0.0001f;

    /// <summary>The volume un-muting restores, whatever it was before.</summary>
    public const float UnmutedVolume = 0.7f;

    public Button? googleButton { get; set; }

    public LocalizedText? buttonText { get; set; }

    public Toggle? sound_mute { get; set; }

    public Toggle? music_mute { get; set; }

    public Toggle? animated_background { get; set; }

    public Slider? volume_sounds { get; set; }

    public Slider? volume_music { get; set; }

    public GameObject? SureDialog { get; set; }

    protected override void Awake()
    {
        volume_sounds?.SetValue(PlayerPrefsController.getSoundVolume(), notify: false);
        volume_music?.SetValue(PlayerPrefsController.getMusicVolume(), notify: false);
        sound_mute?.SetIsOn(PlayerPrefsController.getSoundVolume() <= SilentVolume, notify: false);
        music_mute?.SetIsOn(PlayerPrefsController.getMusicVolume() <= SilentVolume, notify: false);
        setAnimatedBackground(PlayerPrefsController.getAnimatedBackground());
        SetButtonText(PlatformServices.GameServices.IsAuthenticated);
    }

    // Signing in completes after the dialog was made: the label follows the services' state.
    protected override void Update() => SetButtonText(PlatformServices.GameServices.IsAuthenticated);

    public void setSoundVolume(float volume)
    {
        AudioManager.Instance?.playClick();
        volume = Silence(volume, sound_mute);
        AudioManager.Instance?.setSoundVolume(volume);
        PlayerPrefsController.setSoundVolume(volume);
    }

    public void setMusicVolume(float volume)
    {
        volume = Silence(volume, music_mute);
        AudioManager.Instance?.setMusicVolume(volume);
        PlayerPrefsController.setMusicVolume(volume);
    }

    public void soundMute(bool value)
    {
        float volume;
        if (value)
        {
            volume = SilentVolume;
        }
        else
        {
            AudioManager.Instance?.playClick();
            sound_mute?.SetIsOn(false, notify: false);
            volume = UnmutedVolume;
        }

        setSoundVolume(volume);
        volume_sounds?.SetValue(volume, notify: false);
        AudioManager.Instance?.playClick();
    }

    public void musicMute(bool value)
    {
        float volume;
        if (value)
        {
            volume = SilentVolume;
        }
        else
        {
            AudioManager.Instance?.playClick();
            music_mute?.SetIsOn(false, notify: false);
            volume = UnmutedVolume;
        }

        setMusicVolume(volume);
        volume_music?.SetValue(volume, notify: false);
        AudioManager.Instance?.playClick();
    }

    public void setAnimatedBackground(bool value)
    {
        animated_background?.SetIsOn(value, notify: false);

        // Stored only when it changes, so opening the settings does not rewrite the preference file.
        if (PlayerPrefsController.getAnimatedBackground() != value)
        {
            PlayerPrefsController.setAnimatedBackground(value ? 1 : 0);
        }
    }

    public void buttonGoogleClick()
    {
        if (PlatformServices.GameServices.IsAuthenticated)
        {
            showSureDialog(true);
            return;
        }

        StartCoroutine(SignIn(), nameof(SignIn));
    }

    public void showSureDialog(bool value)
    {
        AudioManager.Instance?.playClick();
        SureDialog?.SetActive(value);
    }

    /// <summary>Signing out: every stored value goes, the services sign out, and the scene starts as on a first run.</summary>
    public void sureOk()
    {
        AudioManager.Instance?.playClick();
        Engine.Storage.PlayerPrefs.DeleteAll();
        Engine.Storage.PlayerPrefs.Save();
        PlatformServices.GameServices.SignOut();
        PlatformServices.Application.ReloadScene();
    }

    private System.Collections.IEnumerator SignIn()
    {
        var signIn = PlatformServices.GameServices.AuthenticateAsync(interactive: true);
        yield return signIn;
        AudioManager.Instance?.playClick();
        var success = signIn.ResultOr(false);
        SetButtonText(success);
        if (success)
        {
            PlatformServices.Application.ReloadScene();
        }
    }

    private void SetButtonText(bool signedIn)
    {
        var key = signedIn ? Phrases.strings_gp_signout : Phrases.strings_gp_signin;
        if (buttonText is not null && buttonText.Key != key)
        {
            buttonText.Key = signedIn ? Phrases.strings_gp_signout : Phrases.strings_gp_signin;
        }
    }

    private static float Silence(float volume, Toggle? mute)
    {
        if (volume > SilentVolume)
        {
            mute?.SetIsOn(false, notify: false);
            return volume;
        }

        mute?.SetIsOn(true, notify: false);
        return SilentVolume;
    }
}
