/*
 * Reports the same failure many times on a fake clock and checks that the log gets one line per
 * method and window, with the number of suppressed repeats carried into the next line.
 */
using LadderQuiz.Server.Hubs;
using LadderQuiz.Server.Limits;
using Microsoft.Extensions.Time.Testing;

namespace LadderQuiz.Server.Tests.Limits;

public sealed class LogThrottleTests
{
    [Fact]
    public void A_failure_repeated_for_every_event_logs_one_line_per_cause_and_window_with_the_count_held_back()
    {
        var time = new FakeTimeProvider();
        var log = new CapturingLogger();
        var faults = new HubFaults(new ServerClock(time), log);

        // The first report is logged and the other 999 are held back, because the clock does not
        // move.
        for (var i = 0; i < 1_000; i++)
        {
            faults.Report("RaiseEvent", new TimeoutException("room unreachable"));
        }

        // Another method name is another cause, so it gets its own line within the same window.
        faults.Report("SetProfile", new TimeoutException("room unreachable"));
        time.Advance(TimeSpan.FromSeconds(10));
        faults.Report("RaiseEvent", new TimeoutException("room unreachable"));

        // One line for each method in the first window, and a third for RaiseEvent after ten
        // seconds, which carries the 999.
        Assert.Equal(3, log.Lines.Count);
        Assert.All(log.Lines, line => Assert.DoesNotContain("   at ", line, StringComparison.Ordinal));
        Assert.Contains("999 more", log.Lines[2], StringComparison.Ordinal);
    }

    private sealed class CapturingLogger : ILogger<HubFaults>
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Appends the exception's text to the message, so that the checks see all that the logger
        /// was handed.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception) + (exception is null ? "" : exception.ToString()));
    }
}
