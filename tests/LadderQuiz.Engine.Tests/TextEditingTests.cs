/*
 * Drives InputField and Dropdown through the scene's simulated input and checks value, caret,
 * displayed text and focus. Field builds a scene with one field that already has the focus, and Do
 * plays a short script of keys and typed text into it, a frame for each input step. The caller
 * owns the scene that Field returns and must dispose it. The drop-down test builds its own scene
 * and gets its focus with Tab.
 */
using System.Numerics;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Testing.Fakes;

namespace LadderQuiz.Engine.Tests;

/// <summary>Editing in a text field, and the keyboard in a drop-down list.</summary>
public sealed class TextEditingTests
{
    private static (TestScene Scene, InputField Field, Text Shown) Field(bool multiLine = false, int limit = 0)
    {
        var t = new TestScene();
        var obj = t.Scene.CreateObject("Field");
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 60));
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        field.MultiLine = multiLine;
        field.CharacterLimit = limit;
        var shown = t.Scene.CreateObject("Text", obj).AddComponent<Text>();
        field.TextComponent = shown;
        t.Scene.Load();
        // The field is anchored at the middle of the canvas, which is (640, 360). Press and
        // release within one frame count as a click, and that gives the field the focus the tests
        // rely on.
        t.Scene.Input.Pointer = new Vector2(640, 360);
        t.Scene.Input.PointerPressed = true;
        t.Scene.Input.PointerReleased = true;
        t.Step();
        return (t, field, shown);
    }

    // Steps separated by spaces: a key name (Ctrl+ for a chord), "'text'" typed as the host hands it in (_ for a
    // space, \n for a line break), or "=text" set by the game.
    private static void Do(TestScene t, string steps)
    {
        // Splitting at blanks is why a typed space has to be written as an underscore; a real one
        // would end the step.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('='))
            {
                // Single throws unless the scene holds exactly one input field. No frame passes
                // for this step, and the caret ends up behind the new text, so "=a😀 Backspace"
                // removes the emoji.
                t.Scene.FindComponents<InputField>().Single().SetValue(step[1..]);
                continue;
            }

            if (step.StartsWith('\''))
            {
                // The script holds a backslash and an n as two characters; they become one real
                // line break here, as in 'one\ntwo'.
                t.Scene.Input.TypedText = step.Trim('\'').Replace("_", " ", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal);
            }
            else
            {
                var control = step.StartsWith("Ctrl+", StringComparison.Ordinal);
                // Also called for plain keys, with false. Control is let go after the frame, so a
                // chord does not leak into the next step.
                t.Scene.Input.Hold(Key.Control, control);
                t.Scene.Input.Press(Enum.Parse<Key>(control ? step[5..] : step));
            }

            t.Step();
            t.Scene.Input.Hold(Key.Control, false);
        }
    }

    [Theory]
    [InlineData(false, "'Hello' Home 'X'", "XHello", 1)]
    [InlineData(false, "'Hello' Left Left Backspace", "Helo", 2)]
    [InlineData(false, "'Hello' Home Delete End '!'", "ello!", 5)]
    [InlineData(false, "'Hello' Ctrl+A 'Bye'", "Bye", 3)]
    [InlineData(false, "'Hello' Ctrl+A Backspace", "", 0)]
    [InlineData(false, "'Hello' Ctrl+A Delete 'x'", "x", 1)]
    [InlineData(false, "'Hello' Ctrl+A Left '>'", ">Hello", 1)]
    [InlineData(false, "'Hello' Ctrl+A Right '!'", "Hello!", 6)]
    [InlineData(false, "=a😀b Left Left Backspace", "😀b", 0)]
    [InlineData(false, "=a😀b Home Right Delete", "ab", 1)]
    [InlineData(false, "=a😀 Backspace", "a", 1)]
    [InlineData(false, "'one\\ntwo'", "one two", 7)]
    [InlineData(true, "'one\\ntwo' Home 'X' Up End '!'", "one\nXtwo!", 9)]
    [InlineData(true, "'one\\ntwo' Left Left Left Left Home '>'", ">one\ntwo", 1)]
    [InlineData(true, "'ab' Enter 'c'", "ab\nc", 4)]
    public void Keys_edit_at_the_caret_and_select_all_replaces_everything(bool multiLine, string steps, string value, int caret)
    {
        var (t, field, _) = Field(multiLine);
        using (t)
        {
            // The caret counts UTF-16 units but steps over a surrogate pair whole: in "a😀b" it
            // goes from 4 to 3 to 1, and Backspace then removes the "a". Home works by line: after
            // "one\ntwo" it goes to 4, not 0. A single-line field turns a typed line break into a
            // space.
            Do(t, steps);
            Assert.Equal(value, field.Value);
            Assert.Equal(caret, field.CaretIndex);
            Assert.True(field.IsFocused);
        }
    }

    [Fact]
    public void The_caret_shows_where_typing_goes_and_a_selection_shows_on_its_colour()
    {
        var (t, field, shown) = Field();
        using (t)
        {
            Do(t, "'a<b' Left");
            // The bar is the caret. The zero-width space after "<" exists only in the displayed
            // text and stops typed characters from forming a rich text tag; the field's own value
            // does not carry it.
            Assert.Equal("a<\u200B|b", shown.Value);
            Assert.Equal(Color.Clear, shown.Highlight);

            Do(t, "Ctrl+A");
            Assert.True(field.IsAllSelected);
            Assert.Equal("a<\u200Bb", shown.Value);
            var list = new DrawList();
            SceneRenderer.Build(t.Scene, list, null);
            var text = list.Commands.ToList().FindIndex(c => c.Kind == DrawKind.Text);
            // Commands are painted in list order, so the rectangle just before the text lies
            // behind it. The test for an index above 0 covers both a missing text (-1) and a text
            // with nothing before it.
            Assert.True(text > 0 && list.Commands[text - 1] is { Kind: DrawKind.Rect } behind && behind.Color == field.SelectionColor);

            // Enter ends editing in a single-line field, so both the caret bar and the selection
            // must disappear while the text stays.
            Do(t, "Enter");
            Assert.Equal("a<\u200Bb", shown.Value);
            Assert.False(field.IsAllSelected);
        }
    }

    [Fact]
    public void The_hint_stays_while_the_field_is_empty_even_when_focused_and_sits_after_the_caret()
    {
        var (t, field, _) = Field();
        using (t)
        {
            var hint = t.Scene.CreateObject("Hint", field.GameObject).AddComponent<Text>();
            hint.GameObject.Transform.Fill();
            field.Placeholder = hint;
            // Typing and deleting takes the field through filled and back to empty while it keeps
            // the focus. The hint must then be visible and moved right to leave room for the
            // caret.
            Do(t, "'x' Backspace");
            Assert.True(hint.GameObject.ActiveSelf);
            Assert.True(hint.GameObject.Transform.Offset.X > 0);

            Do(t, "'a'");
            Assert.False(hint.GameObject.ActiveSelf);
            // Enter takes the focus away, and with no caret to make room for, the hint returns to
            // offset 0.
            Do(t, "Backspace Enter");
            Assert.True(hint.GameObject.ActiveSelf);
            Assert.Equal(0, hint.GameObject.Transform.Offset.X);
        }
    }

    [Fact]
    public void Characters_the_fonts_cannot_draw_are_refused_as_typed_and_nothing_else_is_lost()
    {
        var (t, field, _) = Field(limit: 8);
        using (t)
        {
            // The middle step is refused entirely and uses up none of the limit: "Anna" and " ok!"
            // make exactly 8 characters. One log line covers the whole refused step.
            Do(t, "'Anna' 'نور😀李' '_ok!'");
            Assert.Equal("Anna ok!", field.Value);
            Assert.Single(t.Lines, l => l.Text.Contains("cannot show", StringComparison.Ordinal));

            // A minus sign has a look-alike in the fonts and is kept; the limit still holds.
            Do(t, "Ctrl+A '−5_°C_and_more'");
            // The typed text is cut after its first 8 characters, counting the minus sign, the
            // degree sign and both spaces.
            Assert.Equal("−5 °C an", field.Value);
            Assert.Empty(t.Errors);
        }
    }

    [Fact]
    public void Ctrl_C_copies_the_selected_text_and_nothing_without_a_selection()
    {
        var (t, field, _) = Field();
        using (t)
        {
            var clipboard = new FakeShareActions();
            // The fake writes down each call as a text, so the test can see what would have
            // reached the clipboard without touching a real one.
            t.Context.Services.ShareActions = clipboard;
            Do(t, "'secret' Ctrl+C");
            Assert.Empty(clipboard.Calls);
            Do(t, "Ctrl+A Ctrl+C");
            Assert.Equal(["copy text: secret"], clipboard.Calls);
            Assert.Equal("secret", field.Value);
        }
    }

    [Fact]
    public void A_focused_list_opens_with_Enter_or_Space_moves_with_the_arrows_and_Esc_closes_only_the_list()
    {
        using var t = new TestScene();
        var obj = t.Scene.CreateObject("Language");
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(0, -100));
        obj.AddComponent<Image>();
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.SetOptions(["English", "Deutsch", "Русский"]);
        var close = t.Scene.CreateObject("Close");
        close.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 60), new Vector2(0, 200));
        close.AddComponent<Image>();
        var closeButton = close.AddComponent<Button>();
        // The button and the open list both want Escape, which lets the test see which of them
        // gets it.
        closeButton.Hotkeys.Add(Key.Escape);
        var closed = 0;
        closeButton.AddClick(() => closed++);
        var chosen = new List<int>();
        dropdown.ValueChanged += chosen.Add;
        t.Scene.Load();

        void Press(Key key)
        {
            t.Scene.Input.Press(key);
            t.Step();
        }

        Press(Key.Tab);
        // On a closed list Up neither moves the focus away nor picks an option; a pick would show
        // up as an extra entry in chosen below.
        Press(Key.Up);
        Assert.Same(dropdown, t.Scene.Events.KeyboardFocus);
        Press(Key.Enter);
        Assert.True(dropdown.IsOpen);
        // From option 0, three steps down go 1, 2 and round to 0 again. One step up from there
        // wraps to 2, which Enter then chooses.
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal(0, dropdown.Highlighted);
        Press(Key.Up);
        Press(Key.Enter);
        Assert.Equal([2], chosen);
        Assert.False(dropdown.IsOpen);

        Press(Key.Space);
        Assert.True(dropdown.IsOpen);
        Press(Key.Down);
        // The open list uses up this Escape: it closes without choosing the highlighted option,
        // and the button's hotkey does not fire. Only the next Escape, with the list closed,
        // reaches the button.
        Press(Key.Escape);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, closed);
        Assert.Equal([2], chosen);

        Press(Key.Escape);
        Assert.Equal(1, closed);
    }
}
