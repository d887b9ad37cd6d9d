/*
 * Runs each return to the main menu and the rating dialog that may follow. Awake and the GAME_EXIT
 * event both lead to playerBackToMainMenu, which refreshes the statistics, sets the background's
 * opacity and starts checkRate. That sequence asks for a review token, offers the rating dialog if
 * one has arrived in time, and later reconciles the scores. A star click then leads either to the
 * feedback form or to the review form. The token in _playReviewInfo links these steps:
 * requestReview fills it, checkRate and RateAppDialog test it, and showReviewForm uses it up.
 */
using System.Collections;
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;
using LadderQuiz.Services;

namespace LadderQuiz.Menus;

/// <summary>
/// What happens whenever the main menu is shown: the statistics panel, the background's fade over the first
/// games, the total winnings reconciled with the leaderboard, and the rating flow with its review request.
/// </summary>
public sealed class MainMenuManager : Component
{
    private const string Marks = "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!! ";

    /// <summary>The shortest feedback message that is sent.</summary>
    public const int MinFeedbackLength = 5;

    public static MainMenuManager? Instance
    {
        get => GameContext.Current.Instances.Get<MainMenuManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public Animator mainMenuAnimator { get; set; } = null!;

    public InputField? feedbackMessage { get; set; }

    public InputField? userEmail { get; set; }

    /// <summary>The background of the feedback field, blinked red when the message is too short.</summary>
    public Image? feedbackMessageBackground { get; set; }

    public Image? blurBg { get; set; }

    public GameObject? iq_up { get; set; }

    public GameObject? iq_down { get; set; }

    public Text? game_won { get; set; }

    public Text? iq_text { get; set; }

    public Text? total_money { get; set; }

    /// <summary>
    /// True only until the first playerBackToMainMenu, which Awake itself runs; it separates the
    /// program's opening of the menu from a return after a game.
    /// </summary>
    public bool firstOpen { get; private set; } = true;

    public List<GameObject> stars { get; } = [];

    /// <summary>
    /// The last star rating clicked; SendFeedback posts it along with the message.
    /// </summary>
    public int ratedApp { get; private set; }

    /// <summary>
    /// While this is empty, SubmitFeedback logs a line and posts nothing.
    /// </summary>
    public string FORM_URL { get; set; } = "";

    public Color redColor { get; set; } = new(0.875f, 0.275f, 0.094f, 1f);

    private IReviewService? _reviewManager;

    /// <summary>
    /// Kept between menu visits until showReviewForm launches it; a newer successful request
    /// replaces it, a failed one leaves it alone.
    /// </summary>
    private ReviewToken? _playReviewInfo;

    /// <summary>The review token held for the next rating dialog, if any.</summary>
    public ReviewToken? ReviewInfo => _playReviewInfo;

    protected override void Awake()
    {
        Instance = this;
        this.Listen(GameEvent.GAME_EXIT, playerBackToMainMenu);
        // Must be set before the call below, because that call starts requestReview, which gives
        // up when there is no review service.
        _reviewManager = PlatformServices.Review;
        playerBackToMainMenu();
    }

    protected override void OnDestroy()
    {
        // Clears the entry only if it is still this object, so a newer manager that has already
        // registered itself is kept.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void playerBackToMainMenu()
    {
        if (firstOpen)
        {
            firstOpen = false;
        }
        else
        {
            // Only a return from a game sends the single-player score and stops the sound; the
            // first opening has neither to deal with.
            GameServicesManager.Instance?.sendToLeadbordSingle();
            AudioManager.Instance?.stopPlay();
        }

        SetStstisticPanel();
        StartCoroutine(checkRate(), nameof(checkRate));
        CheckBlurBg(PlayerPrefsController.getStastisticValue(PrefsOptions.GAMES_PLAYED));
    }

    public void SetStstisticPanel()
    {
        if (total_money is not null)
        {
            total_money.Value = PlayerPrefsController.getTotalMoneySatisticFormat();
        }

        if (game_won is not null)
        {
            game_won.Value = PlayerPrefsController.getStastisticString(PrefsOptions.WINS);
        }

        if (iq_text is not null)
        {
            iq_text.Value = PlayerPrefsController.GetIQString();
        }

        var iq = PlayerPrefsController.GetIqValue();
        var last = PlayerPrefsController.getLastIq();
        // Both arrows are hidden first, so one from an earlier visit cannot linger and an
        // unchanged IQ shows none.
        iq_up?.SetActive(false);
        iq_down?.SetActive(false);
        // A last IQ of 0 counts as nothing to compare with, so both arrows stay hidden.
        if (last == 0)
        {
            return;
        }

        if (iq > last)
        {
            iq_up?.SetActive(true);
        }
        else if (iq < last)
        {
            iq_down?.SetActive(true);
        }
    }

    /// <summary>Stores the leaderboard's total when it is above the stored one (a reinstall gets its total back).</summary>
    public void checkScores()
    {
        // Without a services manager the leaderboard score counts as 0. The panel is refreshed
        // afterwards because the stored total may have changed.
        ScoreReconciliation.checkScores(GameServicesManager.Instance?.score_single ?? 0);
        SetStstisticPanel();
    }

    /// <summary>Fades the background out over the first five games; from then on it stays hidden.</summary>
    public void CheckBlurBg(int value)
    {
        // The opacity falls by 0.2 per game played: 0 games give 1.0, 1 gives 0.8 and 4 give 0.2.
        // At 5 the result is about 0 and beyond that negative, so the 0.1 limit sends both to the
        // hidden case without relying on an exact float zero.
        var x = (value / -5.0f) + 1.0f;
        if (x > 0.1f)
        {
            setBlur(x);
        }
        else
        {
            setBlur(0);
            blurBg?.GameObject.SetActive(false);
        }
    }

    public void setBlur(float value)
    {
        if (blurBg is not null)
        {
            blurBg.Color = blurBg.Color with { A = value };
        }
    }

    /// <summary>
    /// Lights the first stars up to the clicked one: a value of 3 shows entries 0 to 2 and leaves
    /// the rest hidden. The loop also stops at the end of the list, so a larger value is harmless.
    /// StarsCkicked then continues with the rating and shows all the stars again.
    /// </summary>
    public void starsClick(int value)
    {
        foreach (var star in stars)
        {
            star.SetActive(false);
        }

        ratedApp = value;
        mainMenuAnimator.Play(AnimationNames.stars_rate_scale);
        for (var i = 0; i < value && i < stars.Count; i++)
        {
            stars[i].SetActive(true);
        }

        StartCoroutine(StarsCkicked(value), nameof(StarsCkicked));
    }

    /// <summary>
    /// Accepting marks the app as rated before the review form opens, so checkRate will not offer
    /// the dialog again whatever the form's outcome. Without a token the dialog just closes.
    /// Declining sets the countdown to 5, and checkRate stays quiet until it is down to 0.
    /// </summary>
    public void RateAppDialog(bool value)
    {
        if (value)
        {
            PlayerPrefsController.playerRatedApp();
            if (_playReviewInfo is not null)
            {
                StartCoroutine(showReviewForm(), nameof(showReviewForm));
            }
        }
        else
        {
            PlayerPrefsController.setCoundownRateApp(5);
        }

        mainMenuAnimator.Play(AnimationNames.rate_menu_hide);
    }

    /// <summary>
    /// Closes the dialog for good without a review form: the app is marked as rated, so checkRate
    /// does not offer it again. SendFeedback ends this way too.
    /// </summary>
    public void RateAppDialogOff()
    {
        PlayerPrefsController.playerRatedApp();
        mainMenuAnimator.Play(AnimationNames.rate_menu_hide);
    }

    public void clickPumpkin() => mainMenuAnimator.Play(AnimationNames.pumpkin_anim);

    /// <summary>The feedback form's send button: a message under five characters blinks; otherwise it is posted and the dialog closes.</summary>
    public void SendFeedback()
    {
        // A missing input field counts as an empty message and so as too short.
        var message = feedbackMessage?.Value ?? "";
        if (message.Length < MinFeedbackLength)
        {
            if (feedbackMessageBackground is not null)
            {
                StartCoroutine(BlinkField(feedbackMessageBackground), nameof(BlinkField));
            }

            return;
        }

        AudioManager.Instance?.playClick();
        // The address, message and rating are read now and passed as arguments, so the sequence
        // does not depend on the fields after the dialog closes.
        StartCoroutine(SubmitFeedback(userEmail?.Value ?? "", message, ratedApp), nameof(SubmitFeedback));
        RateAppDialogOff();
    }

    /// <summary>
    /// The request runs beside this sequence and has half a second to deliver a token. If it comes
    /// later, the dialog is not offered on this visit, but the token is kept for the next. The
    /// scores follow two seconds after the start, whether or not the dialog was shown.
    /// </summary>
    private IEnumerator checkRate()
    {
        StartCoroutine(requestReview(), nameof(requestReview));
        yield return new WaitForSecondsRealtime(0.5);
        // The countdown must have run out, the app must not be marked as rated, and a token must
        // be at hand.
        if (PlayerPrefsController.getCoundownRateApp() <= 0 && !PlayerPrefsController.isPlayerRatedApp() && _playReviewInfo is not null)
        {
            mainMenuAnimator.Play(AnimationNames.rate_menu_show);
        }

        yield return new WaitForSecondsRealtime(1.5);
        checkScores();
    }

    private IEnumerator requestReview()
    {
        if (_reviewManager is null)
        {
            yield break;
        }

        var request = _reviewManager.RequestReviewFlowAsync();
        yield return request;
        // A cancelled task has no exception, hence the "Canceled" text; for a failed one only the
        // type name of the inner exception is logged.
        if (!request.IsCompletedSuccessfully)
        {
            Log.Write(Marks + "requestReview er " + (request.Exception?.InnerException?.GetType().Name ?? "Canceled"));
            yield break;
        }

        // The fallback answer carries an error, so it is caught by the check below like a refusal
        // from the service.
        var answer = request.ResultOr(new ReviewRequest(null, "NoAnswer"));
        if (answer.Error is not null || answer.Token is null)
        {
            Log.Write(Marks + "requestReview er " + (answer.Error ?? "NoToken"));
            yield break;
        }

        Log.Write(Marks + "requestReview ok " + answer.Token);
        _playReviewInfo = answer.Token;
    }

    private IEnumerator showReviewForm()
    {
        if (_reviewManager is null || _playReviewInfo is not { } token)
        {
            yield break;
        }

        var launch = _reviewManager.LaunchReviewFlowAsync(token);
        yield return launch;
        // Dropped after the launch whether it succeeded or not, so one token is never launched
        // twice from here; the next request brings a new one.
        _playReviewInfo = null;
        if (!launch.IsCompletedSuccessfully)
        {
            Log.Write(Marks + "showReviewForm er " + (launch.Exception?.InnerException?.GetType().Name ?? "Canceled"));
            yield break;
        }

        var result = launch.ResultOr(new ReviewLaunch("NoAnswer", ""));
        Log.Write(result.Error is not null ? Marks + "showReviewForm er " + result.Error : Marks + "showReviewForm ok " + result.Result);
    }

    /// <summary>
    /// Waits half a second after the click, then splits by rating: 1 to 3 stars open the feedback
    /// form, 4 or more go through RateAppDialog to the review form. Half a second later all stars
    /// are made active again, undoing what starsClick hid.
    /// </summary>
    private IEnumerator StarsCkicked(int value)
    {
        yield return new WaitForSecondsRealtime(0.5);
        if (value <= 3)
        {
            mainMenuAnimator.Play(AnimationNames.feedback_show);
        }
        else
        {
            RateAppDialog(true);
        }

        yield return new WaitForSecondsRealtime(0.5);
        foreach (var star in stars)
        {
            star.SetActive(true);
        }
    }

    /// <summary>
    /// Red twice for 0.2 seconds each with a 0.2 second gap, ending on the colour the field had at
    /// the start.
    /// </summary>
    private IEnumerator BlinkField(Image field)
    {
        var original = field.Color;
        field.Color = redColor;
        yield return new WaitForSeconds(0.2);
        field.Color = original;
        yield return new WaitForSeconds(0.2);
        field.Color = redColor;
        yield return new WaitForSeconds(0.2);
        field.Color = original;
    }

    /// <summary>
    /// The form's field names are fixed keys, so they must stay in step with the form behind
    /// FORM_URL. The rating goes out twice, as its own field and as input to the diagnostics text.
    /// </summary>
    private IEnumerator SubmitFeedback(string email, string message, int stars)
    {
        if (FORM_URL.Length == 0)
        {
            Log.Write("Feedback form address not configured; feedback not sent");
            yield break;
        }

        var fields = new List<KeyValuePair<string, string>>
        {
            new("entry.1867494363", email),
            new("entry.1126839954", message),
            new("entry.1112856864", stars.ToString(CultureInfo.InvariantCulture)),
            new("entry.1924053798", FeedbackDiagnostics.Build(stars)),
        };
        yield return PlatformServices.Web.PostFormAsync(FORM_URL, fields);
    }
}
