/*
 * Maps the routes of the game services and turns the results of the services behind them into HTTP
 * statuses. A typical handler resolves the bearer token to an account, checks the target, reads a
 * size-limited body, calls one service and wraps the outcome; failures found here go out as an
 * ErrorReply. Sign-in, pictures and form submissions work without a token. The handlers keep no
 * state of their own: accounts, scores and rate counts live in the injected services.
 */
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.Accounts;
using LadderQuiz.Server.Achievements;
using LadderQuiz.Server.Avatars;
using LadderQuiz.Server.Forms;
using LadderQuiz.Server.Leaderboards;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.GameServices;

/// <summary>The HTTP interface of the game services. Every score, unlock and increment needs a live session token.</summary>
internal static class GameServicesEndpoints
{
    /// <summary>
    /// Upper bound for each JSON request body; forms have their own limit in FormDefinitions.
    /// </summary>
    private const int MaxJsonBytes = 4096;

    public static void Map(WebApplication app)
    {
        app.MapPost(GameServicesProtocol.SignInPath, SignInAsync);
        app.MapGet(GameServicesProtocol.ProfilePath, async (HttpContext context, AccountService accounts, IOptions<GameServicesOptions> options) =>
            await SignedInAsync(context, accounts) is { } account ? Results.Ok(Summary(account, options.Value)) : Unauthorized());

        var boards = GameServicesProtocol.LeaderboardsPath;
        app.MapPost(boards + "/{board}/scores", ReportScoreAsync);
        app.MapGet(boards + "/{board}/me", async (string board, HttpContext context, AccountService accounts, LeaderboardService leaderboards, IOptions<GameServicesOptions> options) =>
            await SignedInAsync(context, accounts) is { } account
                ? Results.Ok(await leaderboards.PlayerPageAsync(account, board, a => Summary(a, options.Value), context.RequestAborted))
                : Unauthorized());
        // The two page routes differ only in the query they pass to PageAsync, which handles the
        // sign-in and an unknown board for both.
        app.MapGet(boards + "/{board}/top", (string board, HttpContext context, AccountService accounts, LeaderboardService leaderboards, IOptions<GameServicesOptions> options) =>
            PageAsync(context, accounts, account => leaderboards.TopAsync(account, board, a => Summary(a, options.Value), context.RequestAborted)));
        app.MapGet(boards + "/{board}/around-me", (string board, HttpContext context, AccountService accounts, LeaderboardService leaderboards, IOptions<GameServicesOptions> options) =>
            PageAsync(context, accounts, account => leaderboards.AroundAsync(account, board, a => Summary(a, options.Value), context.RequestAborted)));

        var achievements = GameServicesProtocol.AchievementsPath;
        app.MapGet(achievements, async (HttpContext context, AccountService accounts, AchievementService service) =>
            await SignedInAsync(context, accounts) is { } account ? Results.Ok(await service.ListAsync(account, context.RequestAborted)) : Unauthorized());
        // The service is called whether or not the id exists. Exists only decides which status a
        // refusal gets.
        app.MapPost(achievements + "/{id}/unlock", async (string id, HttpContext context, AccountService accounts, AchievementService service) =>
            await SignedInAsync(context, accounts) is not { } account ? Unauthorized()
            : Outcome(service.Exists(id), await service.UnlockAsync(account, id, context.RequestAborted)));
        app.MapPost(achievements + "/{id}/increment", IncrementAsync);

        app.MapGet(GameServicesProtocol.AvatarsPath + "/{key}", AvatarAsync);
        app.MapPost(GameServicesProtocol.FormsPath + "/{form}/" + GameServicesProtocol.FormResponse, SubmitFormAsync);
    }

    /// <summary>
    /// The picture address is built from the options at each call, so it follows a PublicAddress
    /// that is filled in after the server has started.
    /// </summary>
    public static PlayerSummary Summary(Account account, GameServicesOptions options) =>
        new(account.Id, account.DisplayName, account.Tag, options.AvatarAddress(account.Id));

    /// <summary>
    /// The attempt is counted before the body is read, so malformed requests use up the address's
    /// quota too. With the default of 20 a minute, the 21st attempt inside one minute gets 429.
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext context, AccountService accounts, WindowLimiter limiter, IOptions<GameServicesOptions> options)
    {
        if (!limiter.TryTake("sign-in:" + Address(context), options.Value.SignInsPerAddressPerMinute, TimeSpan.FromMinutes(1)))
        {
            return Error(StatusCodes.Status429TooManyRequests, "too many sign-ins; try again later");
        }

        var request = await ReadJsonAsync<SignInRequest>(context);
        if (request is null)
        {
            return Error(StatusCodes.Status400BadRequest, "expected a JSON body with name and credential");
        }

        var result = await accounts.SignInAsync(request.Name, request.Credential, context.RequestAborted);
        // Relies on SignInAsync setting Error whenever Account is null, and Token whenever it is
        // not.
        return result.Account is null
            ? Error(StatusCodes.Status400BadRequest, result.Error!)
            : Results.Ok(new SignInReply(result.Token!, result.ExpiresAt.ToUnixTimeMilliseconds(), Summary(result.Account, options.Value)));
    }

    /// <summary>
    /// The checks run from cheap to costly and fix the status a client sees: 401 without a session,
    /// 404 for an unknown board, 400 for an unreadable body, and 422 when the service turns the
    /// score down.
    /// </summary>
    private static async Task<IResult> ReportScoreAsync(string board, HttpContext context, AccountService accounts, LeaderboardService leaderboards)
    {
        if (await SignedInAsync(context, accounts) is not { } account)
        {
            return Unauthorized();
        }

        if (!leaderboards.Exists(board))
        {
            return Error(StatusCodes.Status404NotFound, "unknown leaderboard");
        }

        var report = await ReadJsonAsync<ScoreReport>(context);
        if (report is null)
        {
            return Error(StatusCodes.Status400BadRequest, "expected a JSON body with value");
        }

        var reply = await leaderboards.ReportAsync(account, board, report, context.RequestAborted);
        // A score that is turned down still returns the full reply as its body, not an ErrorReply,
        // so clients must read 422 differently from the other failures.
        return reply.Accepted ? Results.Ok(reply) : Results.Json(reply, statusCode: StatusCodes.Status422UnprocessableEntity);
    }

    private static async Task<IResult> IncrementAsync(string id, HttpContext context, AccountService accounts, AchievementService service)
    {
        if (await SignedInAsync(context, accounts) is not { } account)
        {
            return Unauthorized();
        }

        var request = await ReadJsonAsync<IncrementRequest>(context);
        if (request is null)
        {
            return Error(StatusCodes.Status400BadRequest, "expected a JSON body with steps");
        }

        return Outcome(service.Exists(id), await service.IncrementAsync(account, id, request.Steps, context.RequestAborted));
    }

    /// <summary>
    /// A null page from the delegate means that the board is unknown, and becomes 404. The delegate
    /// runs only once an account is resolved.
    /// </summary>
    private static async Task<IResult> PageAsync(HttpContext context, AccountService accounts, Func<Account, Task<LeaderboardPage?>> page)
    {
        if (await SignedInAsync(context, accounts) is not { } account)
        {
            return Unauthorized();
        }

        return await page(account) is { } found ? Results.Ok(found) : Error(StatusCodes.Status404NotFound, "unknown leaderboard");
    }

    private static async Task<IResult> AvatarAsync(string key, HttpContext context, AccountService accounts, AvatarCache cache)
    {
        // The key has the form that AvatarAddress builds: the account id, then "=s" and a size.
        // For an id of 32 digits followed by =s96, cut is 32, the id is the part before it and
        // ParseSize receives s96. Without "=" the whole key is the id and ParseSize receives null.
        var cut = key.IndexOf('=', StringComparison.Ordinal);
        var id = cut < 0 ? key : key[..cut];
        // The shape is tested first, so a malformed id is answered without a database lookup.
        if (id.Length != 32 || !id.All(Uri.IsHexDigit) || await accounts.FindAsync(id, context.RequestAborted) is null)
        {
            return Error(StatusCodes.Status404NotFound, "no such picture");
        }

        var size = AvatarCache.ParseSize(cut < 0 ? null : key[(cut + 1)..]);
        // Set only once the account is found, so a 404 does not carry this one-day caching header.
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(cache.Get(id, size), "image/png");
    }

    private static async Task<IResult> SubmitFormAsync(string form, HttpContext context, AccountService accounts, FormService forms)
    {
        if (!FormDefinitions.All.ContainsKey(form))
        {
            return Error(StatusCodes.Status404NotFound, "unknown form");
        }

        if (!context.Request.HasFormContentType)
        {
            return Error(StatusCodes.Status415UnsupportedMediaType, "expected an application/x-www-form-urlencoded body");
        }

        // Must come before ReadFormAsync, because the server's size limit can no longer be changed
        // once reading of the body has begun.
        if (!LimitBody(context, FormDefinitions.MaxBodyBytes))
        {
            return Error(StatusCodes.Status413PayloadTooLarge, "the form is too large");
        }

        IFormCollection posted;
        try
        {
            // A body without a declared length shows its excess only while it is read, as an
            // exception. That is why the catch below answers 413 as well.
            posted = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception exception) when (exception is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Error(StatusCodes.Status413PayloadTooLarge, "the form is too large or malformed");
        }

        var fields = new List<KeyValuePair<string, string>>();
        foreach (var (key, values) in posted)
        {
            // A body such as a=1&a=2 arrives as one key with two values. It is refused here, as
            // SubmitAsync expects a single value for each key.
            if (values.Count != 1)
            {
                return Error(StatusCodes.Status400BadRequest, $"field {key} given {values.Count} times");
            }

            fields.Add(new(key, values[0] ?? ""));
        }

        // A token is not needed; when it is live, the submission is kept with its account.
        var account = await accounts.ResolveAsync(BearerToken(context), context.RequestAborted);
        var refusal = await forms.SubmitAsync(form, fields, account, Address(context), context.RequestAborted);
        // Null means stored. The refusal's message is passed on to the client unchanged.
        return refusal switch
        {
            null => Results.Text("stored", "text/plain"),
            { Kind: FormRefusalKind.TooMany } => Error(StatusCodes.Status429TooManyRequests, refusal.Message),
            _ => Error(StatusCodes.Status400BadRequest, refusal.Message),
        };
    }

    /// <summary>The account of the request's bearer token, or null.</summary>
    public static Task<Account?> SignedInAsync(HttpContext context, AccountService accounts) =>
        accounts.ResolveAsync(BearerToken(context), context.RequestAborted);

    /// <summary>
    /// Gives null when the header is missing or does not start with "Bearer " in exactly that case;
    /// a null token is then handed to ResolveAsync like any other.
    /// </summary>
    private static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>
    /// A wrong content type, an oversized body, broken JSON and the JSON literal null all come back
    /// as null, so callers answer each with the same 400.
    /// </summary>
    private static async Task<T?> ReadJsonAsync<T>(HttpContext context)
        where T : class
    {
        if (!context.Request.HasJsonContentType() || !LimitBody(context, MaxJsonBytes))
        {
            return null;
        }

        try
        {
            return await context.Request.ReadFromJsonAsync<T>(context.RequestAborted);
        }
        catch (Exception exception) when (exception is System.Text.Json.JsonException or BadHttpRequestException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Works in two stages. A declared length above the limit is refused at once: 4097 fails
    /// against 4096, while 4096 passes. A chunked body has no declared length, and comparing null
    /// with a number is false, so it passes here and the server's own limit, set below, stops it
    /// during reading.
    /// </summary>
    private static bool LimitBody(HttpContext context, int bytes)
    {
        if (context.Request.ContentLength > bytes)
        {
            return false;
        }

        // Assigning the limit throws once it is read-only, hence the test.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = bytes;
        }

        return true;
    }

    /// <summary>
    /// Serves as the rate-limit key and as the address stored with a form. Connections without a
    /// remote address share the key "unknown", and with it one quota.
    /// </summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// The services report success as null, which becomes 204 without a body. A refusal becomes 404
    /// when the id does not exist and 400 when it does.
    /// </summary>
    private static IResult Outcome(bool exists, string? refusal) =>
        refusal is null ? Results.NoContent()
        : Error(exists ? StatusCodes.Status400BadRequest : StatusCodes.Status404NotFound, refusal);

    private static IResult Unauthorized() => Error(StatusCodes.Status401Unauthorized, "sign in first: a live session token is needed");

    private static IResult Error(int status, string message) => Results.Json(new ErrorReply(message), statusCode: status);
}
