/*
 * Collects a proposed question and its four answers in a dialog, checks their lengths and posts
 * them to the question form's address. A failed check leaves the dialog open, with the failing
 * fields blinking and the first of them focused. When the check passes, the texts are copied, the
 * dialog is hidden, and a sequence posts the copy and empties the fields for the next proposal.
 */
using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Services;

/// <summary>The form for proposing a question: a question of at least 15 characters and four answers, posted as five fields.</summary>
public sealed class AddQuestion : Component
{
    public const int MinQuestionLength = 15;

    public static AddQuestion? Instance
    {
        get => GameContext.Current.Instances.Get<AddQuestion>();
        private set => GameContext.Current.Instances.Set(value);
    }

    /// <summary>The question form's endpoint address.</summary>
    public Func<string> FORM_URL { get; set; } = () => FormEndpoints.Current.Question;

    public InputField question = null!;
    public InputField a = null!;
    public InputField b = null!;
    public InputField c = null!;
    public InputField d = null!;

    /// <summary>The field backgrounds that blink, in the order question, a, b, c, d.</summary>
    public List<Image> backgrounds = [];

    public GameObject addQuestionDialog = null!;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A newer instance may already have registered itself; clearing the slot only when it
        // still holds this one keeps that registration.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void openAddQuestionDialog()
    {
        AudioManager.Instance?.playClick();
        addQuestionDialog.SetActive(true);
    }

    public void send()
    {
        // Lengths are in 16-bit text units, as the fields hold them.
        var fields = new[] { question, a, b, c, d };
        // Positions shared by fields and backgrounds, so both must keep the same order. A
        // 14-character question with b empty gives 0 and 2: both blink, and the question takes the
        // focus.
        var failing = new List<int>();
        if (question.Value.Length < MinQuestionLength)
        {
            failing.Add(0);
        }

        for (var i = 1; i < fields.Length; i++)
        {
            if (fields[i].Value.Length < 1)
            {
                failing.Add(i);
            }
        }

        if (failing.Count > 0)
        {
            foreach (var i in failing)
            {
                StartCoroutine(FieldBlink.Blink(backgrounds[i]), "Blink" + i);
            }

            Scene.Events.Focus(fields[failing[0]]);
            return;
        }

        addQuestionDialog.SetActive(false);
        StartCoroutine(Submit([.. fields.Select(f => f.Value)]), nameof(Submit));
    }

    public void clearForm()
    {
        AudioManager.Instance?.playClick();
        addQuestionDialog.SetActive(false);
        foreach (var field in new[] { question, a, b, c, d })
        {
            field.SetValue("");
        }
    }

    private IEnumerator Submit(string[] texts)
    {
        var post = PlatformServices.Web.PostFormAsync(FORM_URL(),
        [
            new("entry.485259446", texts[0]),
            new("entry.1810497099", texts[1]),
            new("entry.1538564378", texts[2]),
            new("entry.1295028765", texts[3]),
            new("entry.1459078590", texts[4]),
        ]);
        // The post already holds its own texts, so the fields can be emptied without waiting for
        // the answer. The click sound of a successful send also comes from here.
        clearForm();
        yield return post;
    }
}
