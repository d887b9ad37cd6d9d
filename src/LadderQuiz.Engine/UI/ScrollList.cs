using System.Numerics;


namespace LadderQuiz.Engine.UI;

/// <summary>
/// A vertical scroll view: its object clips what lies outside it, and its <see cref="Content"/> child moves
/// up and down with the wheel or a drag, held inside the content's height.
/// </summary>
public sealed class ScrollList : Selectable
{
    public GameObject? Content { get; set; }

    /// <summary>Height of the content; 0 measures it from the content's children.</summary>
    public float ContentHeight { get; set; }

    public float ScrollPosition { get; private set; }

    public float WheelStep { get; set; } = 60;

    private float _dragStartPointer;
    private float _dragStartScroll;

    public float MaxScroll
    {
        get
        {
            var viewport = GameObject.WorldRect.Height;
            return Math.Max(0, MeasuredHeight() - viewport);
        }
    }

    public void ScrollTo(float position)
    {
        ScrollPosition = Math.Clamp(position, 0, MaxScroll);
        if (Content is not null)
        {
            Content.AnimatedOffset = new Vector2(Content.AnimatedOffset.X, -ScrollPosition);
        }
    }

    public void ScrollBy(float wheel) => ScrollTo(ScrollPosition - (wheel * WheelStep));

    internal override void OnPress(Vector2 pointer)
    {
        _dragStartPointer = pointer.Y;
        _dragStartScroll = ScrollPosition;
    }

    internal override void OnDrag(Vector2 pointer) => ScrollTo(_dragStartScroll - (pointer.Y - _dragStartPointer));

    private float MeasuredHeight()
    {
        if (ContentHeight > 0 || Content is null)
        {
            return ContentHeight;
        }

        var top = Content.WorldRect.Y + ScrollPosition;
        var bottom = top;
        foreach (var child in Content.Children)
        {
            if (child.ActiveSelf)
            {
                bottom = Math.Max(bottom, child.WorldRect.Bottom + ScrollPosition);
            }
        }

        return bottom - top;
    }
}
