using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Desktop.Platform;

/// <summary>Completes tasks on the asking game's main thread, so the game's continuations never run elsewhere.</summary>
internal static class MainThreadTasks
{
    public static Task<T> FromBackground<T>(Func<Task<T>> work)
    {
        var completion = new TaskCompletionSource<T>();
        var mainThread = GameContext.Current.MainThread;
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await work();
                mainThread.Post(() => completion.SetResult(result));
            }
            catch (Exception exception)
            {
                mainThread.Post(() => completion.SetException(exception));
            }
        });
        return completion.Task;
    }
}

/// <summary>Web requests with a bounded time; results arrive on the main thread.</summary>
internal sealed class DesktopWeb : IWebService, IDisposable
{
    // Made on the first request: the HTTP stack costs start-up time and a few megabytes a menu never needs.
    // (A plain field: a Lazy<HttpClient> would load the HTTP library with this class.)
    private readonly object _gate = new();
    private HttpClient? _client;

    private HttpClient Http
    {
        get
        {
            lock (_gate)
            {
                return _client ??= new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            }
        }
    }

    public Task<WebResult> DownloadAsync(string url) => MainThreadTasks.FromBackground(async () =>
    {
        if (!IsWebAddress(url))
        {
            return new WebResult(false, 0, "not a web address", []);
        }

        try
        {
            using var response = await Http.GetAsync(url);
            var body = await response.Content.ReadAsByteArrayAsync();
            return new WebResult(response.IsSuccessStatusCode, (int)response.StatusCode, response.ReasonPhrase ?? "", body);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
        {
            return new WebResult(false, 0, exception.Message, []);
        }
    });

    public Task<WebResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => MainThreadTasks.FromBackground(async () =>
    {
        if (!IsWebAddress(url))
        {
            return new WebResult(false, 0, "not a web address", []);
        }

        try
        {
            using var content = new FormUrlEncodedContent(fields);
            using var response = await Http.PostAsync(url, content);
            var body = await response.Content.ReadAsByteArrayAsync();
            return new WebResult(response.IsSuccessStatusCode, (int)response.StatusCode, response.ReasonPhrase ?? "", body);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
        {
            return new WebResult(false, 0, exception.Message, []);
        }
    });

    public void Dispose()
    {
        lock (_gate)
        {
            _client?.Dispose();
        }
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>The window's size (set by the host every frame) and captures of the canvas, fulfilled after the next frame is drawn.</summary>
internal sealed class DesktopScreen : IScreenService
{
    private readonly List<(Rect Area, TaskCompletionSource<byte[]> Done)> _pending = [];

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Keeps the screen awake through the session bus's ScreenSaver interface while set.</summary>
    public bool NeverSleep
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                _inhibitor.Set(value);
            }
        }
    }

    private readonly ScreenSaverInhibitor _inhibitor = new();

    public Task<byte[]> CapturePngAsync(Rect area)
    {
        var done = new TaskCompletionSource<byte[]>();
        _pending.Add((area, done));
        return done.Task;
    }

    /// <summary>Whether a capture waits for the next drawn frame.</summary>
    public bool HasPending => _pending.Count > 0;

    /// <summary>The host answers the captures asked for during the frame, once it is drawn.</summary>
    public void Fulfil(Func<Rect, byte[]> capture)
    {
        foreach (var (area, done) in _pending.ToArray())
        {
            done.SetResult(capture(area));
        }

        _pending.Clear();
    }
}



/// <summary>Usage events stay on this machine: nothing is sent anywhere.</summary>
internal sealed class LocalAnalytics : IAnalyticsService
{
    public bool Enabled { get; private set; }

    public Task<bool> CheckDependenciesAsync() => Task.FromResult(true);

    public void SetCollectionEnabled(bool enabled) => Enabled = enabled;

    public void LogEvent(string name)
    {
    }
}

