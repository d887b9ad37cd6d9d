using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>
/// Where the prize ladder goes by the window's shape. At 16:9 or wider it stands beside the question, always
/// shown, and the question, the answers and the lifelines move into the column to its left; the ladder button
/// goes. In a narrower window the ladder is the panel the ladder button slides in over the answers, and it
/// slides away by itself when the next question shows.
/// </summary>
public sealed class LadderLayout : Component
{
    /// <summary>Centre of the column beside the ladder, from the canvas's centre.</summary>
    public const float WideColumnX = -176;

    public const float WideAnswerWidth = 432;

    public const float WideAnswerSpacing = 224;

    public const float WideQuestionWidth = 900;

    public GameObject ladder { get; set; } = null!;

    public Animator ladder_animator { get; set; } = null!;

    public GameObject ladder_button { get; set; } = null!;

    public GameObject question_panel { get; set; } = null!;

    public GameObject question_text { get; set; } = null!;

    public AnswerButton[] answers { get; set; } = [];

    /// <summary>Rows centred over the question that follow it into the column (the prize plate, lifelines, the lines above them).</summary>
    public List<GameObject> column_rows { get; } = [];

    /// <summary>The second-chance badge: beside the walk-away button in a narrow window, right of the prize plate in the column.</summary>
    public GameObject? badge { get; set; }

    /// <summary>Where the badge stands from the column's centre when the prize plate is centred over the column.</summary>
    public const float WideBadgeOffset = 220;

    private Placement[]? _narrow;
    private bool? _wide;

    /// <summary>Whether the ladder stands beside the question now.</summary>
    public bool IsWide => _wide == true;

    /// <summary>The layout rule: the ladder stays in view in windows of at least 16:9 (a pixel short still counts).</summary>
    public static bool WideEnough(int width, int height) => height > 0 && width * 9L >= (height * 16L) - 16;

    protected override void Awake()
    {
        this.Listen(GameEvent.GAME_START, CloseLadderPanel);
        this.Listen(GameEvent.GAME_NEXT_LEVEL, CloseLadderPanel);
        this.Listen(GameEvent.GAME_CHANGE_QUESTION, CloseLadderPanel);
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var screen = PlatformServices.Screen;
        var wide = WideEnough(screen.Width, screen.Height);
        if (wide == _wide)
        {
            return;
        }

        _narrow ??= Remember();
        _wide = wide;
        foreach (var placement in _narrow)
        {
            placement.Restore();
        }

        if (wide)
        {
            // The ladder holds still in view: its sliding player stops, leaving it shown where it stands (and not
            // open as a panel, which the walk-away dialog would slide away).
            if (ladder_animator.GetBool(AnimationNames.open))
            {
                ladder_animator.SetBool(AnimationNames.open, false);
            }

            ladder_animator.Enabled = false;
            ladder.AnimatedOffset = Vector2.Zero;
            ladder.Visible = true;
            ladder_button.SetActive(false);
            Move(question_panel, WideColumnX, WideQuestionWidth);
            question_text.Transform.Size = question_text.Transform.Size with { X = WideQuestionWidth - 100 };
            foreach (var row in column_rows)
            {
                Move(row, WideColumnX, WideQuestionWidth);
            }

            if (badge is not null)
            {
                Move(badge, WideColumnX + WideBadgeOffset, null);
            }

            for (var i = 0; i < answers.Length; i++)
            {
                var side = i % 2 == 0 ? -1 : 1;
                SetAnswerWidth(answers[i], WideColumnX + (side * WideAnswerSpacing), WideAnswerWidth);
            }
        }
        else
        {
            ladder_animator.Enabled = true;
            ladder_button.SetActive(true);
        }
    }

    private static void Move(GameObject obj, float x, float? width)
    {
        var t = obj.Transform;
        t.Offset = t.Offset with { X = x };
        if (width is { } w)
        {
            t.Size = t.Size with { X = Math.Min(w, t.Size.X) };
        }
    }

    // An answer plate at another width: its poll bar and its text box follow; letter, overlays and marks are anchored.
    private static void SetAnswerWidth(AnswerButton answer, float x, float width)
    {
        var obj = answer.GameObject;
        var change = width - obj.Transform.Size.X;
        obj.Transform.Offset = obj.Transform.Offset with { X = x };
        obj.Transform.Size = obj.Transform.Size with { X = width };
        foreach (var child in new[] { answer.textView.GameObject, answer.statictic_slider.GameObject, answer.statictic_slider_left_bg })
        {
            child.Transform.Size = child.Transform.Size with { X = child.Transform.Size.X + change };
        }
    }

    private Placement[] Remember()
    {
        var objects = new List<GameObject> { ladder, question_panel, question_text };
        objects.AddRange(column_rows);
        if (badge is not null)
        {
            objects.Add(badge);
        }

        foreach (var answer in answers)
        {
            objects.AddRange([answer.GameObject, answer.textView.GameObject, answer.statictic_slider.GameObject, answer.statictic_slider_left_bg]);
        }

        return objects.Select(o => new Placement(o, o.Transform.Offset, o.Transform.Size)).ToArray();
    }

    private void CloseLadderPanel()
    {
        if (!IsWide && ladder_animator.GetBool(AnimationNames.open))
        {
            ladder_animator.Play(AnimationNames.moneytree_hide);
            ladder_animator.SetBool(AnimationNames.open, false);
        }
    }

    private sealed record Placement(GameObject Object, Vector2 Offset, Vector2 Size)
    {
        public void Restore()
        {
            Object.Transform.Offset = Offset;
            Object.Transform.Size = Size;
        }
    }
}
