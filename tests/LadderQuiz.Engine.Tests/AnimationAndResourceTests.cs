/*
 * Plays a small controller document on one object and checks its tweens, its return to the default
 * state and the log of requests, all against game time. A TestScene supplies the frames, so the
 * animator moves only when Step is called. The remaining tests feed faulty documents to the parser
 * and escaping paths to the resource loader.
 */
using System.Numerics;
using LadderQuiz.Engine.Animation;

namespace LadderQuiz.Engine.Tests;

public sealed class AnimationAndResourceTests
{
    private const string Controller = """
        {
          "default": "idle",
          "states": {
            "idle": { "duration": 0 },
            "pop": { "duration": 0.5, "next": "idle", "tweens": [
              { "property": "scale", "from": [0, 0], "to": [1, 1], "start": 0, "end": 0.5 },
              { "property": "alpha", "from": 1, "to": 0, "start": 0.25, "end": 0.5 } ] }
          },
          "triggers": { "hit": "pop" },
          "bools": { "open": { "true": "pop" } }
        }
        """;

    [Fact]
    public void States_tween_on_game_time_and_every_request_is_recorded()
    {
        using var t = new TestScene();
        var animator = t.Add<Animator>("Card");
        animator.Controller = AnimatorController.Parse("card", Controller);
        t.Scene.Load();
        t.Step(6);

        animator.SetTrigger("hit");
        // 15 frames of 1/60 s are 0.25 s, half of "pop": scale is half way from 0 to 1, while the
        // alpha tween only begins at 0.25 and still reads 1.
        t.Step(15);
        Assert.Equal(0.5f, animator.GameObject.AnimatedScale.X, 2);
        Assert.Equal(1f, animator.GameObject.Alpha, 2);
        t.Step(15);
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.Equal(Vector2.One, animator.GameObject.AnimatedScale);

        animator.SetBool("open", true);
        Assert.True(animator.GetBool("open"));
        var records = t.Scene.Animations.Records;
        // The frames are running totals: 6 before the trigger, then 15 + 15 more make 36 before
        // the bool.
        Assert.Equal([(AnimationAction.Trigger, "hit", 6L), (AnimationAction.SetBool, "open", 36L)],
            records.Select(r => (r.Action, r.Name, r.Frame)));
        // 6 frames / 60 = 0.1 s of game time.
        Assert.Equal(0.1, records[0].Time, 6);
    }

    /// <summary>
    /// Each document has one fault: a next state that does not exist, an unknown ease, a trigger to
    /// an undeclared state.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "a": { "next": "missing" } } }""")]
    [InlineData("""{ "states": { "a": { "tweens": [ { "property": "alpha", "to": 1, "ease": "wobble" } ] } } }""")]
    [InlineData("""{ "triggers": { "t": "nowhere" } }""")]
    public void Broken_controllers_are_rejected(string json) =>
        Assert.ThrowsAny<Exception>(() => AnimatorController.Parse("broken", json));

    /// <summary>
    /// Refusal is a null result, not an exception, for climbing, absolute and empty paths alike.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("db/../../x")]
    [InlineData("")]
    public void Resource_paths_cannot_leave_the_assets_folder(string path)
    {
        using var t = new TestScene();
        Assert.Null(Resources.LoadText(path));
    }
}
