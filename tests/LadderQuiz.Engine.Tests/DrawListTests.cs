/*
 * Compares draw lists the way a frame would be compared with the one last shown, to tell whether
 * the picture is still the same. Each case rebuilds the shown list with a single difference and
 * asks SameAs.
 */
using LadderQuiz.Engine.Graphics;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Engine.Tests;

public sealed class DrawListTests
{
    private static DrawList List(params DrawCommand[] commands)
    {
        var list = new DrawList();
        foreach (var command in commands)
        {
            list.Add(command);
        }

        return list;
    }

    private static readonly DrawCommand Title = new(DrawKind.Text, new Rect(100, 50, 400, 80), Color.White, Text: "Ladder Quiz", FontSize: 72);

    [Fact]
    public void A_frame_is_the_same_picture_only_when_nothing_visible_changed()
    {
        var picture = new Picture(4, 4);
        // The command stores the picture's version as it is now, so later changes to the picture
        // do not alter what this list says was shown.
        var shown = List(Title, new DrawCommand(DrawKind.Picture, new Rect(0, 0, 10, 10), Color.White, Picture: picture, PictureVersion: picture.Version));

        // A third of a unit or less is the same place; text, colours, counts and a picture's new pixels are not.
        Assert.True(List(Title with { Rect = new Rect(100.2f, 50, 400.3f, 80) }, shown.Commands[1]).SameAs(shown));
        Assert.False(List(Title with { Rect = new Rect(101, 50, 400, 80) }, shown.Commands[1]).SameAs(shown));
        Assert.False(List(Title with { Text = "Ladder Quiz!" }, shown.Commands[1]).SameAs(shown));
        Assert.False(List(Title with { Color = Color.White with { A = 0.99f } }, shown.Commands[1]).SameAs(shown));
        Assert.False(List(Title).SameAs(shown));
        // The Picture object stays the same, so only the version number in the command can reveal
        // its new pixels.
        picture.MarkChanged();
        Assert.False(List(Title, shown.Commands[1] with { PictureVersion = picture.Version }).SameAs(shown));
    }
}
