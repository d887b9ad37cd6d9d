using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;
using LadderQuiz.Single;

namespace LadderQuiz.Services;

/// <summary>The bug report on the question being played: shows it with its answers as displayed, takes a comment and posts the six fields.</summary>
public sealed class BugReportManager : Component
{
    public const int MinCommentLength = 5;

    public static BugReportManager? Instance
    {
        get => GameContext.Current.Instances.Get<BugReportManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    /// <summary>The bug-report form's endpoint address.</summary>
    public Func<string> FORM_URL { get; set; } = () => FormEndpoints.Current.BugReport;

    public Text question = null!;
    public Text a = null!;
    public Text b = null!;
    public Text c = null!;
    public Text d = null!;
    public InputField comment = null!;
    public Image commentBackground = null!;
    public GameObject bugReportView = null!;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>1 opens the report on the current question, 0 closes it.</summary>
    public void showReportForm(int value)
    {
        AudioManager.Instance?.playClick();
        if (value == 0)
        {
            bugReportView.SetActive(false);
            return;
        }

        var shown = QuestionsManager.Instance?.getQAArray() ?? ["", "", "", "", ""];
        comment.SetValue("");
        question.Value = shown[0];
        a.Value = shown[1];
        b.Value = shown[2];
        c.Value = shown[3];
        d.Value = shown[4];
        bugReportView.SetActive(true);
    }

    public void send()
    {
        if (comment.Value.Length < MinCommentLength)
        {
            StartCoroutine(FieldBlink.Blink(commentBackground), "Blink");
            Scene.Events.Focus(comment);
            return;
        }

        AudioManager.Instance?.playClick();
        var fields = new List<KeyValuePair<string, string>>
        {
            new("entry.130215380", RichText.Strip(question.Value)),
            new("entry.954729993", a.Value),
            new("entry.164649381", b.Value),
            new("entry.757466657", c.Value),
            new("entry.790643405", d.Value),
            new("entry.1821930228", comment.Value),
        };

        // The sequence runs on this always-active object, so hiding the dialog does not stop it.
        StartCoroutine(Submit(fields), nameof(Submit));
        bugReportView.SetActive(false);
    }

    private IEnumerator Submit(List<KeyValuePair<string, string>> fields)
    {
        var post = PlatformServices.Web.PostFormAsync(FORM_URL(), fields);
        showReportForm(0);
        yield return post;
    }
}
