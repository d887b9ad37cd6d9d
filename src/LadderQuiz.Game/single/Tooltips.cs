using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>
/// Short explanations of the game screen's lifelines and second-chance badge: one tip at a time, shown while the
/// pointer rests on its control (used or not, as long as nothing covers it) or while the keyboard's focus is on it,
/// placed under the control and kept on the canvas.
/// </summary>
public sealed class Tooltips : Component
{
    private const float Gap = 34;
    private const float Margin = 8;
    private const float Padding = 44;
    private const float MinWidth = 160;
    private const float MaxWidth = 900;

    /// <summary>The tip's panel; its <see cref="text"/> takes the phrase of the control it explains.</summary>
    public GameObject tip { get; set; } = null!;

    public LocalizedText text { get; set; } = null!;

    /// <summary>Each control with the phrase key of its explanation.</summary>
    public List<(GameObject Target, string PhraseKey)> entries { get; } = [];

    /// <summary>The control whose tip shows now, or null.</summary>
    public GameObject? Showing { get; private set; }

    protected override void Awake() => tip.SetActive(false);

    protected override void OnDisable() => Show(null, null);

    protected override void Update()
    {
        var events = Scene.Events;
        GameObject? target = null;
        string? key = null;
        foreach (var (candidate, phrase) in entries)
        {
            if (!candidate.ActiveInHierarchy || !candidate.Visible)
            {
                continue;
            }

            var focused = events.KeyboardFocus is { } focus && focus.GameObject == candidate;
            if (focused || IsUnder(events.PointerOver, candidate))
            {
                (target, key) = (candidate, phrase);
                if (focused)
                {
                    break;
                }
            }
        }

        Show(target, key);
    }

    private static bool IsUnder(GameObject? hit, GameObject target)
    {
        for (var obj = hit; obj is not null; obj = obj.Parent)
        {
            if (obj == target)
            {
                return true;
            }
        }

        return false;
    }

    private void Show(GameObject? target, string? key)
    {
        if (target == Showing)
        {
            return;
        }

        Showing = target;
        if (target is null || key is null)
        {
            tip.SetActive(false);
            return;
        }

        text.Key = key;

        // As wide as its phrase, within what the canvas holds.
        var label = text.GameObject.RequireComponent<Text>();
        var width = Math.Clamp(TextMetrics.Measurer.Measure(label.Value, label.FontSize, label.Bold) + Padding, MinWidth, MaxWidth);
        tip.Transform.Size = tip.Transform.Size with { X = width };
        var rect = target.WorldRect;
        var size = tip.Transform.Size;
        var x = Math.Clamp(rect.Center.X, (size.X / 2) + Margin, RectTransform.CanvasWidth - (size.X / 2) - Margin);
        var y = rect.Bottom + Gap + (size.Y / 2);
        tip.Transform.Offset = new System.Numerics.Vector2(x - (RectTransform.CanvasWidth / 2), y - (RectTransform.CanvasHeight / 2));
        tip.SetActive(true);
    }
}
