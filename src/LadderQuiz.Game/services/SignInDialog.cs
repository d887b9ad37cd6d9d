using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;
using LadderQuiz.Realtime.GameServices;

namespace LadderQuiz.Services;

/// <summary>
/// Asks the player for the name to sign in under, checked by the same rule as the server's, and says
/// plainly when the server cannot be reached. The services open it for an interactive sign-in.
/// </summary>
public sealed class SignInDialog : Component
{
    public static SignInDialog? Instance
    {
        get => GameContext.Current.Instances.Get<SignInDialog>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public GameObject dialog = null!;
    public InputField nameField = null!;
    public Image nameBackground = null!;
    public Text message = null!;
    public Button okButton = null!;

    private TaskCompletionSource<bool>? _answer;
    private bool _busy;

    public bool IsOpen => dialog.ActiveSelf;

    /// <summary>Whether this game's sign-in dialog is up (screens under it leave the keys to it).</summary>
    public static bool IsShown() => Instance is { IsOpen: true };

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        // A reload while the dialog is open ends the sign-in as failed.
        _answer?.TrySetResult(false);
    }

    /// <summary>Opens the dialog; the task says whether the player ended up signed in.</summary>
    public Task<bool> AskAsync()
    {
        _answer?.TrySetResult(false);
        _answer = new TaskCompletionSource<bool>();
        message.Value = "";
        _busy = false;
        okButton.Interactable = true;
        if (PlatformServices.GameServices is INamedSignIn { StoredName: { } stored })
        {
            nameField.SetValue(stored);
        }

        dialog.SetActive(true);
        Scene.Events.Focus(nameField);
        return _answer.Task;
    }

    /// <summary>The sign-in button (and Enter).</summary>
    public void submit()
    {
        if (_busy)
        {
            return;
        }

        var name = DisplayNames.Normalize(nameField.Value, out var error);
        if (name is null)
        {
            message.Value = Phrase(error switch
            {
                DisplayNameError.TooShort => Phrases.signin_too_short,
                DisplayNameError.TooLong => Phrases.signin_too_long,
                _ => Phrases.signin_bad_characters,
            });
            StartCoroutine(FieldBlink.Blink(nameBackground), "Blink");

            // Enter ended the edit: the field takes the keys again so the name can be mended at once.
            Scene.Events.Focus(nameField);
            return;
        }

        AudioManager.Instance?.playClick();
        if (PlatformServices.GameServices is not INamedSignIn services)
        {
            // Services of another kind sign in on their own.
            StartCoroutine(PlainSignIn(), nameof(PlainSignIn));
            return;
        }

        StartCoroutine(SignIn(services, name), nameof(SignIn));
    }

    /// <summary>The cancel button (and Esc).</summary>
    public void cancel()
    {
        AudioManager.Instance?.playClick();
        Close(false);
    }

    private IEnumerator SignIn(INamedSignIn services, string name)
    {
        _busy = true;
        okButton.Interactable = false;
        message.Value = Phrase(Phrases.signin_busy);
        var (signIn, answered) = Awaited<SignInOutcome>.Of(services.SignInAsync(name), new SignInOutcome(SignInStatus.Unreachable));
        yield return signIn;
        _busy = false;
        okButton.Interactable = true;
        var outcome = answered.Value;
        switch (outcome.Status)
        {
            case SignInStatus.SignedIn:
                Close(true);
                break;
            case SignInStatus.Unreachable:
                message.Value = Phrase(Phrases.signin_unreachable);
                Scene.Events.Focus(nameField);
                break;
            default:
                message.Value = Phrase(Phrases.signin_refused);
                Scene.Events.Focus(nameField);
                break;
        }
    }

    private IEnumerator PlainSignIn()
    {
        var (signIn, signedIn) = Awaited<bool>.Of(PlatformServices.GameServices.AuthenticateAsync(interactive: false), false);
        yield return signIn;
        Close(signedIn.Value);
    }

    private void Close(bool signedIn)
    {
        dialog.SetActive(false);
        var answer = _answer;
        _answer = null;
        answer?.TrySetResult(signedIn);
    }

    private static string Phrase(string key) => PlatformServices.Localization.Get(key);
}
