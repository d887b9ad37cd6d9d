/*
 * Pins down the token bucket's refill arithmetic on a fake clock, so no real time passes. TakeAll
 * empties the bucket, and its count shows how many tokens were there.
 */
using LadderQuiz.Server.Hubs;
using Microsoft.Extensions.Time.Testing;

namespace LadderQuiz.Server.Tests.Limits;

public sealed class TokenBucketTests
{
    [Fact]
    public void A_burst_is_allowed_then_tokens_come_back_at_the_rate_up_to_the_burst()
    {
        var time = new FakeTimeProvider();
        var bucket = new TokenBucket(burst: 20, perSecond: 10, time);

        Assert.Equal(20, TakeAll(bucket));

        // A quarter second at 10 per second gives 2.5 tokens, of which two whole ones can be
        // taken. Five minutes would give 3000, capped at 20.
        time.Advance(TimeSpan.FromMilliseconds(250));
        Assert.Equal(2, TakeAll(bucket));

        time.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(20, TakeAll(bucket));
    }

    [Fact]
    public void A_steady_caller_at_the_rate_is_never_refused()
    {
        var time = new FakeTimeProvider();
        var bucket = new TokenBucket(burst: 20, perSecond: 10, time);
        TakeAll(bucket);

        // Starting empty, each 100 ms brings back exactly the one token spent, so any rounding
        // loss would show as a refusal.
        for (var call = 0; call < 100; call++)
        {
            time.Advance(TimeSpan.FromMilliseconds(100));
            Assert.True(bucket.TryTake());
        }
    }

    private static int TakeAll(TokenBucket bucket)
    {
        var taken = 0;
        while (bucket.TryTake())
        {
            taken++;
        }

        return taken;
    }
}
