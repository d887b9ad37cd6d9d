/*
 * Checks how FormOutbox stores, sends, retries and gives up on forms, with a simulated clock and a
 * scripted HTTP handler instead of waiting and a network. Each test builds an outbox over a
 * temporary folder, posts a form, advances the clock and compares the handler's counters with the
 * outbox's pending list and files. The counters are read straight after the clock moves, which
 * relies on the handler answering without a real delay.
 */
using System.Net;
using LadderQuiz.Services;
using Microsoft.Extensions.Time.Testing;

namespace LadderQuiz.Game.Tests.Services;

/// <summary>The outbox on simulated time: kept before sending, tried again with growing pauses, kept across restarts.</summary>
public sealed class FormOutboxTests : IDisposable
{
    private const string Url = "http://forms.test/forms/question/formResponse";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name keeps their
    /// files apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lq-outbox", Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
    private readonly ScriptedHandler _handler = new();
    private readonly List<string> _log = [];

    public void Dispose()
    {
        try
        {
            // The folder may not exist if nothing was written; the resulting
            // DirectoryNotFoundException is an IOException and is swallowed below, so cleanup
            // cannot fail the test for that reason.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Without a server function the address stays unknown, which is enough for tests that post to
    /// an absolute URL. The lock keeps the list whole should log lines come from more than one
    /// thread.
    /// </summary>
    private FormOutbox Outbox(Func<string?>? server = null) => new(_folder, _time, server ?? (() => null), line => { lock (_log) { _log.Add(line); } }, _handler);

    private static List<KeyValuePair<string, string>> Proposal => [new("entry.485259446", "Which planet is the largest?"), new("entry.1810497099", "Jupiter")];

    [Fact]
    public async Task A_form_typed_while_the_server_is_down_is_kept_and_tried_again_with_growing_pauses_until_it_arrives()
    {
        _handler.Down = true;
        using var outbox = Outbox();
        // The first try happens inside PostAsync, at 0 s, so the handler already counts one
        // attempt before the clock moves.
        var first = await outbox.PostAsync(Url, Proposal);
        Assert.False(first.Success);
        Assert.Single(outbox.Pending);
        Assert.Contains("Jupiter", File.ReadAllText(Path.Combine(_folder, FormOutbox.FileName)));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, FormOutbox.FileName)));
        }

        // Tries at 0, 5, 15 and 35 s: pauses of 5, 10 and 20 s.
        var tries = new List<int>();
        // Moving one second at a time records when each try happens: tries[i] is the count after i
        // + 1 seconds, so index 4 stands for 5 s and index 14 for 15 s.
        for (var second = 1; second <= 34; second++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
            tries.Add(_handler.Attempts);
        }

        Assert.Equal(2, tries[4]);   // 5 s
        // 14 s, the last moment before the third try: a retry that came early would show here.
        Assert.Equal(2, tries[13]);
        Assert.Equal(3, tries[14]);  // 15 s
        Assert.Equal(3, tries[33]);
        // The server comes back at 34 s, one second before the fourth try is due, so that try is
        // the one that succeeds.
        _handler.Down = false;
        _time.Advance(TimeSpan.FromSeconds(1)); // 35 s
        Assert.Equal(4, _handler.Attempts);
        Assert.Empty(outbox.Pending);
        // Form encoding turns spaces into plus signs and the question mark into %3F; the last body
        // is the one that was accepted.
        Assert.Equal("entry.485259446=Which+planet+is+the+largest%3F&entry.1810497099=Jupiter", _handler.Bodies[^1]);

        // Nothing more is sent.
        _time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(4, _handler.Attempts);
    }

    [Fact]
    public async Task What_one_run_could_not_send_the_next_run_sends()
    {
        _handler.Down = true;
        // The block disposes the first outbox before the second opens the same folder, as a
        // restart would.
        using (var before = Outbox())
        {
            await before.PostAsync(Url, Proposal);
        }

        _handler.Down = false;
        using var after = Outbox();
        // The form is pending before Start is called, so the constructor itself reads the stored
        // file.
        Assert.Single(after.Pending);
        after.Start();
        await after.SendDueAsync();
        Assert.Empty(after.Pending);
        // One failed try from the first run and one successful try from the second: Start and
        // SendDueAsync together do not send the form twice.
        Assert.Equal(2, _handler.Attempts);
    }

    [Fact]
    public async Task A_path_waits_for_the_server_to_be_known()
    {
        string? server = null;
        using var outbox = Outbox(() => server);
        Assert.False((await outbox.PostAsync("/forms/question/formResponse", Proposal)).Success);
        // With no server there is no address to try, so the form is kept without reaching the
        // handler.
        Assert.Equal(0, _handler.Attempts);
        server = "http://late.test/";
        // The server function is asked again at the retry. Its trailing slash and the path's
        // leading slash are joined into one.
        _time.Advance(FormOutbox.FirstPause);
        Assert.Equal("http://late.test/forms/question/formResponse", _handler.Urls.Single());
        Assert.Empty(outbox.Pending);
    }

    [Theory]
    [InlineData(HttpStatusCode.BadRequest, true)]
    [InlineData(HttpStatusCode.RequestEntityTooLarge, true)]
    [InlineData(HttpStatusCode.TooManyRequests, false)]
    [InlineData(HttpStatusCode.InternalServerError, false)]
    public async Task A_refusal_for_good_is_kept_aside_and_logged_while_a_busy_server_is_tried_again(HttpStatusCode status, bool final)
    {
        _handler.Status = status;
        using var outbox = Outbox();
        await outbox.PostAsync(Url, Proposal);
        // One minute covers the tries at 0, 5, 15 and 35 s, and the expected count of four also
        // shows that no fifth try falls within it.
        for (var second = 0; second < 60; second++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
        }

        var refused = Path.Combine(_folder, FormOutbox.RefusedFileName);
        Assert.Equal(final, File.Exists(refused));
        // A final refusal leaves the pending list and moves to the refused file; a temporary one
        // stays pending and creates no such file.
        Assert.Equal(final ? 0 : 1, outbox.Pending.Count);
        Assert.Equal(final ? 1 : 4, _handler.Attempts); // 0, 5, 15 and 35 s within the minute
        if (final)
        {
            Assert.Contains("Jupiter", File.ReadAllText(refused));
            Assert.Contains(_log, line => line.Contains("refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_unreadable_outbox_is_kept_aside_not_lost()
    {
        Directory.CreateDirectory(_folder);
        // The broken file must be in place before the outbox is built, because the constructor
        // reads it and sets it aside under the .corrupt name.
        File.WriteAllText(Path.Combine(_folder, FormOutbox.FileName), "{ not json");
        using var outbox = Outbox();
        Assert.Empty(outbox.Pending);
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(_folder, FormOutbox.FileName + ".corrupt")));
    }

    /// <summary>
    /// Answers with a set status or a connection failure, and keeps the URL and body of what it was
    /// sent. Down takes precedence over Status.
    /// </summary>
    private sealed class ScriptedHandler : HttpMessageHandler
    {
        public bool Down { get; set; }

        public HttpStatusCode Status { get; set; } = HttpStatusCode.OK;

        public int Attempts { get; private set; }

        public List<string> Bodies { get; } = [];

        public List<string> Urls { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the outcome is decided, so failed tries show up in Attempts too.
            Attempts++;
            Urls.Add(request.RequestUri!.ToString());
            Bodies.Add(await request.Content!.ReadAsStringAsync(cancellationToken));
            return Down ? throw new HttpRequestException("Connection refused") : new HttpResponseMessage(Status);
        }
    }
}
