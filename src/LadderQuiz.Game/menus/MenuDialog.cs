using LadderQuiz.Engine;

namespace LadderQuiz.Menus;

/// <summary>Marks a dialog of the menu and remembers the frame it was last closed in (the back key's owner then).</summary>
public sealed class MenuDialog : Component
{
    public long ClosedAtFrame { get; private set; } = -1;

    protected override void OnDisable() => ClosedAtFrame = Time.FrameCount;
}
