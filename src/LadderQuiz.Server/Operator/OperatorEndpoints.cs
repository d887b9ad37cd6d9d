/*
 * Serves a small HTML page where an operator signs in, reads the stored forms and marks them done
 * or not done. Map ties the routes to handlers that answer 404 while OperatorSessions is disabled.
 * A successful login opens a session and sets its cookie; ListAsync looks up that session's form
 * token and ListPage writes it into the mark forms, and MarkAsync demands it back before changing
 * anything. Posts end in a redirect to the list, so reloading the browser does not repeat them.
 * The markup is built as plain strings, so text from stored forms has to go through E.
 */
using System.Globalization;
using System.Net;
using System.Text;
using LadderQuiz.Server.Forms;
using LadderQuiz.Server.GameServices;

namespace LadderQuiz.Server.Operator;

/// <summary>
/// The operator's page: the received feedback, bug reports and proposed questions, newest first, a page
/// at a time, each with a "done" mark. Behind the configured password; without one the page does not exist.
/// </summary>
internal static class OperatorEndpoints
{
    public const string Path = GameServices.OperatorPaths.Root;
    /// <summary>
    /// Used both for the query and for deciding on the Older link, which must agree on where a page
    /// ends.
    /// </summary>
    public const int PageSize = 20;

    public static void Map(WebApplication app)
    {
        app.MapGet(Path, ListAsync);
        app.MapPost(Path + "/login", LoginAsync);
        app.MapPost(Path + "/logout", (HttpContext context, OperatorSessions sessions) =>
        {
            if (!sessions.Enabled)
            {
                return Results.NotFound();
            }

            sessions.Close(context.Request.Cookies[OperatorSessions.CookieName]);
            // The path must equal the one the cookie was set with in LoginAsync; otherwise the
            // browser treats it as another cookie and keeps the old one.
            context.Response.Cookies.Delete(OperatorSessions.CookieName, new CookieOptions { Path = Path });
            return Results.Redirect(Path);
        });
        app.MapPost(Path + "/forms/{id:long}/done", MarkAsync);
    }

    private static async Task<IResult> ListAsync(HttpContext context, OperatorSessions sessions, FormService forms)
    {
        if (!sessions.Enabled)
        {
            return Results.NotFound();
        }

        Secure(context);
        var formToken = sessions.FormTokenOf(context.Request.Cookies[OperatorSessions.CookieName]);
        if (formToken is null)
        {
            // The "failed" key comes from LoginAsync's redirects, so a throttled or malformed
            // attempt shows the same message as a wrong password.
            return Html(LoginPage(context.Request.Query.ContainsKey("failed")));
        }

        // NumberStyles.None accepts digits alone, so "-1", " 2", a missing value or one too large
        // for an int falls back to page 0, and the page is never negative.
        var page = int.TryParse(context.Request.Query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        var (list, total) = await forms.ListAsync(page, PageSize, context.RequestAborted);
        return Html(ListPage(list, total, page, formToken));
    }

    private static async Task<IResult> LoginAsync(HttpContext context, OperatorSessions sessions, WindowLimiter limiter)
    {
        if (!sessions.Enabled)
        {
            return Results.NotFound();
        }

        // The content type is tested first because ReadFormAsync throws on a body that is not a
        // form; such a request also uses up no attempt. The limiter is keyed by the caller's
        // address and asked before the password is looked at, so correct sign-ins count as
        // attempts too.
        if (!context.Request.HasFormContentType || !limiter.TryTake("operator:" + GameServicesEndpoints.Address(context), 10, TimeSpan.FromMinutes(1)))
        {
            return Results.Redirect(Path + "?failed=1");
        }

        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        if (!sessions.PasswordMatches(form["password"]))
        {
            return Results.Redirect(Path + "?failed=1");
        }

        // The form token is not needed yet: the redirect leads to ListAsync, which fetches it by
        // the session id.
        var (id, _) = sessions.Open();
        // No expiry is set, so the browser drops the cookie when its session ends, while
        // OperatorSessions decides how long the id is valid. The path keeps the cookie off the
        // game's other requests, and Secure follows the request's scheme so that sign-in also
        // works over plain HTTP.
        context.Response.Cookies.Append(OperatorSessions.CookieName, id, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = Path,
            Secure = context.Request.IsHttps,
        });
        return Results.Redirect(Path);
    }

    private static async Task<IResult> MarkAsync(long id, HttpContext context, OperatorSessions sessions, FormService forms)
    {
        if (!sessions.Enabled)
        {
            return Results.NotFound();
        }

        var formToken = sessions.FormTokenOf(context.Request.Cookies[OperatorSessions.CookieName]);
        if (formToken is null || !context.Request.HasFormContentType)
        {
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }

        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // The cookie alone is not enough, since browsers attach it by themselves; the token shows
        // that the post came from a page this session was given.
        if (form["token"] != formToken)
        {
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }

        // Any value other than "1", a missing field included, clears the mark.
        await forms.MarkDoneAsync(id, form["done"] == "1", context.RequestAborted);
        var page = int.TryParse(form["page"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        // The fragment matches the entry's id in ListPage, so the browser returns to the entry
        // just marked.
        return Results.Redirect($"{Path}?page={page}#form-{id}");
    }

    /// <summary>
    /// The policy starts from 'none', so scripts, images and outside resources are blocked; inline
    /// styles are allowed because Style is embedded in the page. Adding a script or image to the
    /// markup means widening the policy here. The no-store header keeps received forms out of
    /// caches.
    /// </summary>
    private static void Secure(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        headers.XFrameOptions = "DENY";
        headers.CacheControl = "no-store";
        headers["Referrer-Policy"] = "same-origin";
    }

    private static IResult Html(string body) => Results.Content(body, "text/html; charset=utf-8");

    /// <summary>
    /// Also encodes quotes, so the result fits inside a quoted attribute as well as between tags;
    /// null becomes empty text.
    /// </summary>
    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Not an interpolated string, so the braces of the CSS stay literal; the pages insert it as a
    /// value.
    /// </summary>
    private const string Style = """
        <style>
        body{font-family:sans-serif;margin:2em auto;max-width:60em;color:#1d1b3a;background:#f4f3fb}
        h1{color:#2c2470} .entry{background:#fff;border-radius:8px;padding:1em;margin:1em 0;box-shadow:0 1px 3px #0002}
        .entry.done{opacity:.55} .meta{color:#555;font-size:.9em} dt{font-weight:bold;margin-top:.4em} dd{margin:0;white-space:pre-wrap}
        .kind{display:inline-block;padding:.1em .6em;border-radius:1em;background:#e3defc;margin-right:.5em}
        nav a{margin-right:1em}
        </style>
        """;

    private static string LoginPage(bool failed) => $"""
        <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Ladder Quiz operator</title>{Style}</head>
        <body><h1>Ladder Quiz operator</h1>
        {(failed ? "<p id=\"failed\">Wrong password.</p>" : "")}
        <form method="post" action="{Path}/login"><label>Password <input type="password" name="password" id="password" autofocus></label>
        <button type="submit" id="login">Sign in</button></form></body></html>
        """;

    private static string ListPage(IReadOnlyList<StoredForm> forms, long total, int page, string formToken)
    {
        var html = new StringBuilder();
        // The invariant culture keeps numbers in links, ids and hidden fields independent of the
        // server's locale.
        html.Append(CultureInfo.InvariantCulture, $"""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Ladder Quiz operator</title>{Style}</head>
            <body><h1>Received forms</h1><p class="meta" id="total">{total} in all, newest first.</p>
            <form method="post" action="{Path}/logout"><button type="submit">Sign out</button></form>
            """);
        foreach (var form in forms)
        {
            // A form kind without a definition gets an empty list, and its fields are then shown
            // under their raw keys.
            var labels = FormDefinitions.All.GetValueOrDefault(form.Form) ?? [];
            // A display name implies an account id of at least four characters here; an id
            // starting "ab12" is shown as "#AB12", which tells apart accounts with the same name.
            html.Append(CultureInfo.InvariantCulture, $"""
                <div class="entry{(form.Done ? " done" : "")}" id="form-{form.Id}" data-form="{E(form.Form)}" data-done="{(form.Done ? 1 : 0)}">
                <span class="kind">{E(KindName(form.Form))}</span><span class="meta">{form.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC ·
                {(form.DisplayName is null ? "not signed in" : E(form.DisplayName) + " #" + E(form.AccountId![..4].ToUpperInvariant()))} · {E(form.Address)}</span><dl>
                """);
            foreach (var (key, value) in form.Fields)
            {
                var label = labels.FirstOrDefault(f => f.Key == key)?.Label ?? key;
                html.Append(CultureInfo.InvariantCulture, $"<dt>{E(label)}</dt><dd>{E(value)}</dd>");
            }

            // The hidden "done" field holds the state to change to, not the present one: an entry
            // already done posts 0 and its button reads "Not done". The page number goes along so
            // that MarkAsync can return to the same page.
            html.Append(CultureInfo.InvariantCulture, $"""
                </dl><form method="post" action="{Path}/forms/{form.Id}/done"><input type="hidden" name="token" value="{formToken}">
                <input type="hidden" name="page" value="{page}"><input type="hidden" name="done" value="{(form.Done ? 0 : 1)}">
                <button type="submit" class="mark">{(form.Done ? "Not done" : "Done")}</button></form></div>
                """);
        }

        html.Append("<nav>");
        if (page > 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<a id=\"newer\" href=\"{Path}?page={page - 1}\">Newer</a>");
        }

        // Pages count from 0: with 41 forms, page 1 ends at 40 and gets an Older link, while page
        // 2 would reach 60 and gets none.
        if ((long)(page + 1) * PageSize < total)
        {
            html.Append(CultureInfo.InvariantCulture, $"<a id=\"older\" href=\"{Path}?page={page + 1}\">Older</a>");
        }

        html.Append("</nav></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// An unknown kind comes back as stored, which is why the caller encodes the result.
    /// </summary>
    private static string KindName(string form) => form switch
    {
        LadderQuiz.Realtime.GameServices.GameServicesProtocol.FeedbackForm => "Feedback",
        LadderQuiz.Realtime.GameServices.GameServicesProtocol.BugReportForm => "Bug report",
        LadderQuiz.Realtime.GameServices.GameServicesProtocol.QuestionForm => "Proposed question",
        _ => form,
    };
}
