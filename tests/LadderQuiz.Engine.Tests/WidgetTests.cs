/*
 * Checks the UI widgets under simulated input, and the rich text and layout helpers on their own.
 * A widget test places its objects around the middle of a canvas 1280 wide, loads the scene, fills
 * in Input and steps a frame, because input takes effect only during a tick. Results are read from
 * callbacks, widget state or the draw list that SceneRenderer builds. Where objects overlap, the
 * one created later lies on top, and several tests depend on that order.
 */
using System.Numerics;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Engine.Tests;

public sealed class WidgetTests
{
    /// <summary>
    /// Gives a context to the two text tests as well, which do not build a TestScene.
    /// </summary>
    public WidgetTests() => Testing.TestContexts.Enter(nameof(WidgetTests));

    private static (Button Button, GameObject Obj) AddButton(TestScene t, string name, Vector2 at, GameObject? parent = null)
    {
        var obj = t.Scene.CreateObject(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80), at);
        obj.AddComponent<Image>();
        return (obj.AddComponent<Button>(), obj);
    }

    /// <summary>
    /// Sets press and release for the same frame, the shortest click there can be; a widget that
    /// needed two frames would miss it.
    /// </summary>
    private static void Click(TestScene t, Vector2 point)
    {
        t.Scene.Input.Pointer = point;
        t.Scene.Input.PointerPressed = true;
        t.Scene.Input.PointerReleased = true;
        t.Step();
    }

    [Fact]
    public void A_click_within_one_frame_reaches_the_topmost_button_only()
    {
        using var t = new TestScene();
        var clicks = new List<string>();
        var (below, _) = AddButton(t, "Below", Vector2.Zero);
        var (above, _) = AddButton(t, "Above", Vector2.Zero);
        below.AddClick(() => clicks.Add("below"));
        above.AddClick(() => clicks.Add("above"));
        t.Scene.Load();

        // Three clicks on one spot give two entries: the upper button takes the first, the second
        // is swallowed, and the lower button gets the third once the upper one is inactive.
        Click(t, new Vector2(640, 360));
        above.Interactable = false;
        Click(t, new Vector2(640, 360));
        above.GameObject.SetActive(false);
        Click(t, new Vector2(640, 360));

        // A disabled button on top still covers the one below it.
        Assert.Equal(["above", "below"], clicks);
    }

    [Fact]
    public void A_modal_backdrop_blocks_clicks_and_hotkeys_to_what_lies_under_it()
    {
        using var t = new TestScene();
        var clicks = 0;
        var (button, _) = AddButton(t, "Play", Vector2.Zero);
        button.Hotkeys.Add(Key.Enter);
        button.AddClick(() => clicks++);
        var backdrop = t.Scene.CreateObject("Dialog");
        backdrop.Transform.Fill();
        // An Image without a button is enough to stop the pointer, and a button covered by it does
        // not answer its hotkey either.
        backdrop.AddComponent<Image>();
        t.Scene.Load();

        Click(t, new Vector2(640, 360));
        t.Scene.Input.Press(Key.Enter);
        t.Step();
        Assert.Equal(0, clicks);

        // The same key now counts once, which shows that the earlier zero came from the backdrop
        // and not from a hotkey that never worked.
        backdrop.SetActive(false);
        t.Scene.Input.Press(Key.Enter);
        t.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_dialog_fading_in_from_nothing_blocks_the_pointer_from_its_first_frame()
    {
        using var t = new TestScene();
        var clicks = 0;
        var (button, _) = AddButton(t, "Answer", Vector2.Zero);
        button.AddClick(() => clicks++);
        var dialog = t.Scene.CreateObject("Dialog");
        dialog.Transform.Fill();
        dialog.AddComponent<Image>();
        // Fully transparent, so nothing of the dialog is drawn, but it must already catch the
        // click. Otherwise a player could still press an answer while the dialog fades in.
        dialog.Alpha = 0;
        t.Scene.Load();

        Click(t, new Vector2(640, 360));
        Assert.Equal(0, clicks);
        // The dialog fills the canvas, so a rectangle 1280 wide would be its background.
        Assert.DoesNotContain(TestDraw(t).Commands, c => c.Kind == DrawKind.Rect && c.Rect.Width == 1280);
    }

    /// <summary>
    /// Lists what the scene would draw in its present state, without a window and without ticking
    /// another frame.
    /// </summary>
    private static DrawList TestDraw(TestScene t)
    {
        var list = new DrawList();
        SceneRenderer.Build(t.Scene, list, null);
        return list;
    }

    [Fact]
    public void The_character_limit_never_keeps_half_a_surrogate_pair()
    {
        using var t = new TestScene();
        var field = t.Add<InputField>("Field");
        field.CharacterLimit = 3;
        t.Scene.Load();
        // The emoji takes two UTF-16 units, so a plain cut at 3 would keep "ab" and the first half
        // of the pair. The field gives up the whole character and stays one below its limit.
        field.SetValue("ab😀c");
        Assert.Equal("ab", field.Value);
    }

    [Fact]
    public void Input_field_takes_typed_text_backspace_limit_and_enter()
    {
        using var t = new TestScene();
        var obj = t.Scene.CreateObject("Field");
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 60));
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        field.CharacterLimit = 5;
        string? ended = null;
        field.EditEnded += v => ended = v;
        t.Scene.Load();

        Click(t, new Vector2(640, 360));
        // Ten characters against a limit of 5 leave "Приве", and Backspace then makes it "Прив".
        t.Scene.Input.TypedText = "Привет мир";
        t.Step();
        t.Scene.Input.Press(Key.Backspace);
        t.Step();
        // Enter in a single-line field hands the final value to EditEnded and drops the focus.
        t.Scene.Input.Press(Key.Enter);
        t.Step();

        Assert.Equal("Прив", field.Value);
        Assert.Equal("Прив", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps()
    {
        using var t = new TestScene();
        var obj = t.Scene.CreateObject("Slider");
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        obj.AddComponent<Image>();
        var slider = obj.AddComponent<Slider>();
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        t.Scene.Load();

        // The slider is 400 wide around x = 640, so it runs from 440 to 840, and 540 lies (540 −
        // 440) / 400 = 0.25 along it.
        t.Scene.Input.Pointer = new Vector2(540, 360);
        t.Scene.Input.PointerPressed = true;
        t.Scene.Input.PointerHeld = true;
        t.Step();
        // Far outside the slider, but the button is still held, so the drag that began on it goes
        // on and the value stops at 1.
        t.Scene.Input.Pointer = new Vector2(2000, 360);
        t.Scene.Input.PointerHeld = true;
        t.Step();

        Assert.Equal([0.25f, 1f], seen);
    }

    [Fact]
    public void Dropdown_opens_over_everything_and_chooses_an_option()
    {
        using var t = new TestScene();
        var obj = t.Scene.CreateObject("Language");
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(0, -100));
        obj.AddComponent<Image>();
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.SetOptions(["English", "Deutsch", "Русский"]);
        // Created after the drop-down, so by creation order it would cover it; the open list has
        // to come out on top wherever the two overlap.
        var cover = t.Scene.CreateObject("Cover");
        cover.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 400), new Vector2(0, 200));
        cover.AddComponent<Image>();
        var chosen = -1;
        dropdown.ValueChanged += v => chosen = v;
        t.Scene.Load();

        Click(t, obj.WorldRect.Center);
        Assert.True(dropdown.IsOpen);
        // The option objects sit under the drop-down and are numbered from 0, so this is the third
        // one. They are looked up only after the click that opens the list.
        var option = obj.Find("Option 2")!;
        Click(t, option.WorldRect.Center);

        Assert.Equal(2, chosen);
        Assert.False(dropdown.IsOpen);
    }

    [Fact]
    public void Scroll_list_moves_its_content_within_bounds_and_clips_it()
    {
        using var t = new TestScene();
        var view = t.Scene.CreateObject("View");
        view.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollList>();
        var content = t.Scene.CreateObject("Content", view);
        content.Transform.Fill();
        scroll.Content = content;
        var row = t.Scene.CreateObject("Row", content);
        row.Transform.Place(new Vector2(0.5f, 0), new Vector2(400, 50));
        row.AddComponent<Image>();
        // With a view 200 high the content can move by 500 − 200 = 300 at most. That bound comes
        // from this number, not from the row, which is only 50 high.
        scroll.ContentHeight = 500;
        t.Scene.Load();

        t.Scene.Input.Pointer = new Vector2(640, 360);
        // A negative scroll moves towards the end of the content, and this one is large enough to
        // run into the bound.
        t.Scene.Input.Scroll = -10;
        t.Step();

        Assert.Equal(300, scroll.ScrollPosition);
        var list = new DrawList();
        SceneRenderer.Build(t.Scene, list, null);
        // The clip must match the view exactly, or rows scrolled out of it would show beyond its
        // edges.
        Assert.Contains(list.Commands, c => c.Kind == DrawKind.Clip && c.Rect == view.WorldRect);
    }

    [Theory]
    [InlineData("$12.5<size=35>K", new[] { "$12.5", "K" }, new[] { 0f, 35f })]
    [InlineData("<b>Bold</b> plain", new[] { "Bold", " plain" }, new[] { 0f, 0f })]
    [InlineData("a < b and <i>x</i>", new[] { "a < b and <i>x</i>" }, new[] { 0f })]
    [InlineData("<color=#FF0000>red</color></b>", new[] { "red", "</b>" }, new[] { 0f, 0f })]
    public void Rich_text_parses_the_known_tags_and_shows_the_rest(string text, string[] runs, float[] sizes)
    {
        // A size tag that is never closed holds to the end of the text, so "K" gets 35. Tags the
        // parser does not know, a lone "<" and a closing tag with no opening one are kept as
        // visible text.
        var parsed = RichText.Parse(text);
        Assert.Equal(runs, parsed.Select(r => r.Text));
        // A run without a size of its own has null there, which the expected lists write as 0.
        Assert.Equal(sizes, parsed.Select(r => r.Size ?? 0f));
    }

    [Fact]
    public void Text_wraps_by_words_within_its_box_and_shrinks_to_fit()
    {
        var box = new Rect(0, 0, 300, 200);
        var wrapped = TextLayout.Layout("one two three four five six seven eight nine ten", box, 30, false, HorizontalAlign.Left, VerticalAlign.Top, true);
        Assert.True(wrapped.LineCount > 1);
        // The half unit above 300 allows for rounding in the measured widths.
        Assert.All(wrapped.Runs, r => Assert.True(r.X + TextMetrics.Measurer.Measure(r.Text, r.Size, false) <= 300.5f));

        // A blank at the end of a full line is trimmed, so it never counts as an overflow.
        var exact = TextLayout.Layout("aaaa aaaa", new Rect(0, 0, TextMetrics.Measurer.Measure("aaaa", 20, false), 100), 20, false, HorizontalAlign.Left, VerticalAlign.Top, true);
        Assert.True(exact.Fits);
        Assert.Equal(2, exact.LineCount);

        // Tagged sizes shrink with the text.
        var tagged = TextLayout.Fit("$12.5<size=35>K</size> and more words here", new Rect(0, 0, 120, 30), 30, 8, false, HorizontalAlign.Left, VerticalAlign.Top, true);
        // The tag asks for 35, more than the starting size of 30, so a run that kept its tagged
        // size would fail here.
        Assert.All(tagged.Runs, r => Assert.True(r.Size <= 30));

        // Twelve words at size 40 do not fit a box 300 by 40, so Fit has to settle on a smaller
        // size, with 10 as its lower bound. Checking Fits as well rules out a text that shrank and
        // still overflowed.
        var fitted = TextLayout.Fit(string.Join(' ', Enumerable.Repeat("word", 12)), new Rect(0, 0, 300, 40), 40, 10, false, HorizontalAlign.Center, VerticalAlign.Middle, true);
        Assert.True(fitted.Fits);
        Assert.True(fitted.FontSize < 40);
    }
}
