/*
 * Tests the operator's pages and the CSV export against real servers started per test. Forms are
 * put in through FormService directly, then read back through the browser, plain HTTP or the
 * export. The browser test follows one operator from sign-in to marking a form done, while the
 * HTTP tests cover the refusals: no configured password, no session, a forged token.
 */
using System.Net;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.Forms;
using LadderQuiz.Server.Tests.GameServices;
using LadderQuiz.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace LadderQuiz.Server.Tests.Operator;

/// <summary>The operator page in a real browser (headless chromium), and the rules around it over plain HTTP.</summary>
public sealed class OperatorPageTests(ITestOutputHelper output)
{
    private const string Password = "op-secret-123";

    /// <summary>
    /// A null password is passed on as an empty setting, which is how the tests express that none
    /// is configured.
    /// </summary>
    private static Task<TestServer> StartAsync(string? password) =>
        TestServer.StartAsync(settings: new Dictionary<string, string?> { ["GameServices:OperatorPassword"] = password ?? "" });

    /// <summary>
    /// Goes past the HTTP endpoint straight to the service, where a null result counts as accepted.
    /// Forms are stored one by one, so their order is the order of the calls.
    /// </summary>
    private static async Task SubmitAsync(TestServer server, string form, params (string Key, string Value)[] fields)
    {
        var forms = server.Services.GetRequiredService<FormService>();
        Assert.Null(await forms.SubmitAsync(form, [.. fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))], null, "127.0.0.1"));
    }

    [Fact]
    public async Task An_operator_signs_in_reads_the_forms_newest_first_a_page_at_a_time_and_marks_one_done()
    {
        var chromium = HeadlessChromium.Find();
        if (Tools.Skip(output, "chromium", chromium))
        {
            return;
        }

        await using var server = await StartAsync(Password);
        // These 24 and the bug report below make 25 forms, so one page of 20 and one of 5. The bug
        // report goes in last and is therefore the newest.
        for (var i = 1; i <= 24; i++)
        {
            await SubmitAsync(server, GameServicesProtocol.FeedbackForm, ("entry.1126839954", $"Feedback number {i}"));
        }

        // Markup typed by a player shows as text and never runs.
        await SubmitAsync(server, GameServicesProtocol.BugReportForm,
            ("entry.130215380", "<img src=x onerror=\"window.__injected=1\">Which river?"), ("entry.1821930228", "Two answers fit"));

        await using var browser = await HeadlessChromium.StartAsync(chromium!);
        var page = new Uri(server.Address, "/operator").ToString();
        await browser.NavigateAsync(page);
        Assert.True((await browser.EvaluateAsync("!!document.querySelector('#password')"))!.GetValue<bool>());

        // The wrong password comes first, and waiting for the failure mark ensures that the next
        // script runs on the answered page.
        await browser.EvaluateAsync("document.querySelector('#password').value = 'wrong'; document.querySelector('#login').click()");
        await browser.WaitForAsync("document.querySelector('#failed')");

        await browser.EvaluateAsync($"document.querySelector('#password').value = '{Password}'; document.querySelector('#login').click()");
        await browser.WaitForAsync("document.querySelectorAll('.entry').length > 0");
        Assert.Equal(20, (await browser.EvaluateAsync("document.querySelectorAll('.entry').length"))!.GetValue<int>());
        Assert.Equal("bug-report", (await browser.EvaluateAsync("document.querySelector('.entry').dataset.form"))!.GetValue<string>());
        // textContent gives the text as shown, so finding the tag in it means it was escaped. Had
        // it become an element, its failing image would have set the window variable checked next.
        Assert.Contains("<img src=x", (await browser.EvaluateAsync("document.querySelector('.entry dd').textContent"))!.GetValue<string>());
        Assert.Null(await browser.EvaluateAsync("window.__injected"));
        // Entry 0 is the bug report, so the newest feedback, number 24, stands at index 1.
        Assert.Contains("Feedback number 24", (await browser.EvaluateAsync("document.querySelectorAll('.entry')[1].textContent"))!.GetValue<string>());

        // Set this variable to a file path to keep a picture of the first page.
        if (Environment.GetEnvironmentVariable("LQ_OPERATOR_SHOT") is { } shot)
        {
            await File.WriteAllBytesAsync(shot, await browser.ScreenshotAsync());
        }

        // The second page holds the five oldest.
        await browser.EvaluateAsync("document.querySelector('#older').click()");
        // The click leads to a new document, so both the query and the load state are awaited
        // before counting.
        await browser.WaitForAsync("location.search === '?page=1' && document.readyState === 'complete'");
        Assert.Equal(5, (await browser.EvaluateAsync("document.querySelectorAll('.entry').length"))!.GetValue<int>());
        // The first page took the bug report and feedback 24 down to 6, which leaves 5 down to 1
        // here, with number 1 at index 4.
        Assert.Contains("Feedback number 1", (await browser.EvaluateAsync("document.querySelectorAll('.entry')[4].textContent"))!.GetValue<string>());

        // Done: the mark sticks, on the page and in the database.
        await browser.EvaluateAsync("document.querySelectorAll('.entry')[4].querySelector('button.mark').click()");
        // Five entries show that the operator is still on the second page after marking. The count
        // is tested first, so index 4 is not read while the page is still being filled.
        await browser.WaitForAsync("document.querySelectorAll('.entry').length === 5 && document.querySelectorAll('.entry')[4].dataset.done === '1'");
        var forms = server.Services.GetRequiredService<FormService>();
        // AllAsync lists the oldest first, the reverse of the page, so index 0 is the entry just
        // marked.
        var oldest = (await forms.AllAsync())[0];
        Assert.True(oldest.Done);
        Assert.Equal("Feedback number 1", oldest.Fields[1].Value);
    }

    [Fact]
    public async Task Without_a_configured_password_the_page_does_not_exist()
    {
        await using var server = await StartAsync(null);
        using var http = new HttpClient { BaseAddress = server.Address };
        using var page = await http.GetAsync("/operator");
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        // The login address must be missing as well, so that a blank password cannot open a
        // session.
        using var login = await http.PostAsync("/operator/login", new FormUrlEncodedContent([new("password", "")]));
        Assert.Equal(HttpStatusCode.NotFound, login.StatusCode);
    }

    [Fact]
    public async Task A_mark_needs_a_signed_in_session_and_its_form_token()
    {
        await using var server = await StartAsync(Password);
        await SubmitAsync(server, GameServicesProtocol.FeedbackForm, ("entry.1126839954", "hello there"));
        var id = (await server.Services.GetRequiredService<FormService>().AllAsync())[0].Id;
        // Redirects stay off so that the login's own status and cookie header can be read. The
        // cookie container carries the session into the later request.
        using var handler = new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true, CookieContainer = new CookieContainer() };
        using var http = new HttpClient(handler) { BaseAddress = server.Address };

        using (var anonymous = await http.PostAsync($"/operator/forms/{id}/done", new FormUrlEncodedContent([new("done", "1"), new("token", "x")])))
        {
            Assert.Equal(HttpStatusCode.Forbidden, anonymous.StatusCode);
        }

        using (var login = await http.PostAsync("/operator/login", new FormUrlEncodedContent([new("password", Password)])))
        {
            Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
            Assert.Contains("httponly", string.Join(";", login.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
        }

        // The client is signed in by now, so this refusal comes from the token and not from a
        // missing session.
        using (var forged = await http.PostAsync($"/operator/forms/{id}/done", new FormUrlEncodedContent([new("done", "1"), new("token", "forged")])))
        {
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        }

        // Both refused requests must have left the stored form untouched.
        Assert.False((await server.Services.GetRequiredService<FormService>().AllAsync())[0].Done);
    }

    [Fact]
    public async Task The_export_writes_every_form_as_csv_with_formulas_defused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lq-export-" + Guid.NewGuid().ToString("N"));
        // The server is disposed before the export runs, so the export works from the data folder
        // alone.
        await using (var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["GameServices:DataFolder"] = folder }))
        {
            await SubmitAsync(server, GameServicesProtocol.QuestionForm, ("entry.485259446", "=HYPERLINK(\"x\")"), ("entry.1810497099", "Say \"cheese\""));
        }

        var csv = Path.Combine(folder, "forms.csv");
        Assert.Equal(0, await ExportForms.RunAsync(["--out", csv, "--GameServices:DataFolder=" + folder]));
        var lines = File.ReadAllLines(csv);
        // One header line and one line for the single form.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("\"id\",\"form\",\"received_at_utc\"", lines[0]);
        // The leading apostrophe makes a spreadsheet take the cell as text, and inner quotes are
        // doubled as CSV requires: =HYPERLINK("x") becomes "'=HYPERLINK(""x"")".
        Assert.Contains("\"'=HYPERLINK(\"\"x\"\")\"", lines[1]);
        Assert.Contains("\"Say \"\"cheese\"\"\"", lines[1]);
        // Pooled connections keep the database file open after use, which can stop the folder from
        // being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
