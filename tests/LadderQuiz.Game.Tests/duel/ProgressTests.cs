/*
 * Checks the ring gauge that RingDialBuilder makes: one setProgress call must move the percentage
 * text, the ring fill and the end dot together. Each case builds a fresh gauge in a scene of its
 * own, inside the context entered by the constructor.
 */
using LadderQuiz.Duel;
using LadderQuiz.Engine;
using LadderQuiz.Scene;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Duel;

public sealed class ProgressTests
{
    public ProgressTests() => TestContexts.Enter(nameof(ProgressTests));

    private static Progress Gauge()
    {
        var scene = new Engine.Scene("Gauge");
        return RingDialBuilder.BuildProgress(new SceneKit(scene), null, "Gauge", 0, 0);
    }

    /// <summary>
    /// The dot runs clockwise from the top on a radius of about 101: x is 101·sin(2πf) and up is
    /// 101·cos(2πf). For 0.29 that is 104.4 degrees, so about 97.8 and -25.1.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", 0f, 0f, 101f)]
    [InlineData(1f, "100%", 1f, -0.3f, 101f)]
    [InlineData(0.999f, "99%", 0.999f, -0.95f, 101f)]
    [InlineData(0.736f, "73%", 0.736f, -100.6f, -9.1f)]
    [InlineData(0.75f, "75%", 0.75f, -101f, -0.2f)]
    [InlineData(0.5f, "50%", 0.5f, 0.16f, -101f)]
    [InlineData(0.25f, "25%", 0.25f, 101f, 0.08f)]
    [InlineData(0.29f, "29%", 0.29f, 97.9f, -25f)]
    public void A_fraction_shows_its_truncated_percentage_a_ring_filled_that_far_and_the_dot_at_its_end(
        float value, string text, float fill, float dotX, float dotUp)
    {
        var gauge = Gauge();
        gauge.setProgress(value);
        Assert.Equal(text, gauge.text!.Value);
        Assert.Equal(fill, gauge.field!.FillAmount, 4);
        var offset = gauge.dot_end!.GameObject.Transform.Offset;
        Assert.Equal(dotX, offset.X, 0.5f);
        // Offset.Y grows downwards, so it is negated to compare with "up".
        Assert.Equal(dotUp, -offset.Y, 0.5f);
    }

    [Theory]
    [InlineData(float.NaN, "0%")]
    [InlineData(-0.2f, "0%")]
    [InlineData(1.7f, "100%")]
    public void A_ratio_outside_zero_to_one_shows_the_nearest_end(float value, string text)
    {
        var gauge = Gauge();
        gauge.setProgress(value);
        Assert.Equal(text, gauge.text!.Value);
    }
}
