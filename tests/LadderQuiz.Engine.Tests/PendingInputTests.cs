using System.Numerics;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Engine.Tests;

/// <summary>
/// Presses that reach the host together (one poll, or a long frame) each operate the game once, through the real
/// scene's event system: the host hands them over a frame at a time.
/// </summary>
public sealed class PendingInputTests
{
    public PendingInputTests() => Testing.TestContexts.Enter(nameof(PendingInputTests));

    private static Button AddButton(TestScene t, string name, float x, List<string> clicks, params Key[] keys)
    {
        var obj = t.Scene.CreateObject(name);
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(x, 0));
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.Hotkeys.AddRange(keys);
        button.AddClick(() => clicks.Add(name));
        return button;
    }

    private static void Frames(TestScene t, PendingInput pending, int count)
    {
        for (var i = 0; i < count; i++)
        {
            pending.TakeInto(t.Scene.Input);
            t.Step();
        }
    }

    // D = the button went down, U = it came up; "|" = the frames run between what came before and after it.
    [Theory]
    [InlineData("DU", 1)]
    [InlineData("DUDU", 2)]
    [InlineData("DUDUDU", 3)]
    [InlineData("D|U", 1)]
    [InlineData("D|UDU", 2)]
    [InlineData("U", 0)]
    [InlineData("UDU", 1)]
    [InlineData("DUD|U", 2)]
    public void Every_click_that_came_in_at_once_operates_the_button_once(string edges, int expected)
    {
        using var t = new TestScene();
        var clicks = new List<string>();
        AddButton(t, "Switch", 0, clicks);
        t.Scene.Load();
        t.Scene.Input.Pointer = new Vector2(640, 360);
        var pending = new PendingInput();

        foreach (var edge in edges)
        {
            if (edge == '|')
            {
                Frames(t, pending, 5);
            }
            else
            {
                pending.PointerEdge(edge == 'D');
            }
        }

        Frames(t, pending, 10);
        Assert.Equal(expected, clicks.Count);
        Assert.Equal(0, pending.Waiting);
    }

    [Fact]
    public void Keys_that_came_in_at_once_act_in_their_order_each_once()
    {
        using var t = new TestScene();
        var clicks = new List<string>();
        AddButton(t, "Left", -300, clicks);
        AddButton(t, "Right", 300, clicks, Key.C);
        t.Scene.Load();
        var pending = new PendingInput();

        // Two taps of one key, then Tab, Tab, Enter: focus on the first widget, then the second, which Enter operates.
        foreach (var key in new[] { Key.C, Key.C, Key.Tab, Key.Tab, Key.Enter })
        {
            pending.KeyPressed(key);
        }

        Frames(t, pending, 10);
        Assert.Equal(["Right", "Right", "Right"], clicks);
        Assert.Equal("Right", t.Scene.Events.KeyboardFocus?.GameObject.Name);
    }

    [Fact]
    public void A_held_key_repeating_faster_than_frames_run_leaves_no_backlog()
    {
        var pending = new PendingInput();
        pending.KeyPressed(Key.Backspace);
        for (var i = 0; i < 20; i++)
        {
            pending.KeyRepeated(Key.Backspace);
        }

        Assert.Equal(1, pending.Waiting);
        var input = new InputState();
        pending.TakeInto(input);
        Assert.True(input.GetKeyDown(Key.Backspace));
        pending.KeyRepeated(Key.Backspace);
        Assert.Equal(1, pending.Waiting);
    }
}
