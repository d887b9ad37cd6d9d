using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Services;

/// <summary>
/// Every form the player sends goes to this outbox file in the data folder first and is sent from there,
/// again and again with a growing pause, until the server takes it: nothing typed is lost to a missing
/// connection or a restart. A form the server refuses for good (bad input) moves to a file of its own,
/// kept and logged, and is not sent again.
/// </summary>
public sealed class FormOutbox : IDisposable
{
    public const string FileName = "outbox.json";
    public const string RefusedFileName = "outbox-refused.json";
    public static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan LongestPause = TimeSpan.FromMinutes(10);

    private readonly string _path;
    private readonly string _refusedPath;
    private readonly TimeProvider _time;
    private readonly Func<string?> _server;
    private readonly Func<Task<string?>>? _awaitServer;
    private readonly Action<string> _log;
    private readonly Lazy<HttpClient> _http;
    private readonly object _gate = new();
    private readonly List<OutboxEntry> _entries;
    private ITimer? _timer;
    private bool _sending;
    private bool _disposed;

    /// <param name="server">The server that relative form addresses belong to, or null while it is not known.</param>
    /// <param name="log">Where the outbox reports (called from any thread).</param>
    /// <param name="awaitServer">Asked when a form is to be sent and <paramref name="server"/> knows none yet: the server
    /// once it answers (a server started on demand), or null when there is none.</param>
    public FormOutbox(string folder, TimeProvider time, Func<string?> server, Action<string> log, HttpMessageHandler? handler = null,
        Func<Task<string?>>? awaitServer = null)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A read-only data folder: the game runs on and says so in the menu; forms wait in memory.
            log($"Form outbox folder {folder} cannot be made: {exception.Message}");
        }

        _path = Path.Combine(folder, FileName);
        _refusedPath = Path.Combine(folder, RefusedFileName);
        _time = time;
        _server = server;
        _awaitServer = awaitServer;
        _log = log;

        // Made on the first send: most sessions send no form, and the HTTP stack is not loaded for nothing.
        _http = new Lazy<HttpClient>(() => new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: handler is null)
        {
            Timeout = TimeSpan.FromSeconds(20),
        });
        _entries = Read(_path, log);
    }

    /// <summary>What is still to be sent, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Pending
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>Sends what an earlier run left, at once (call once the game is up).</summary>
    public void Start() => _ = SendDueAsync(everything: true);

    /// <summary>Keeps the form, then tries to send it at once; the task ends with that first try.</summary>
    public async Task<WebResult> PostAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var entry = new OutboxEntry(Guid.NewGuid().ToString("N"), url, [.. fields.Select(f => new[] { f.Key, f.Value })], Now(), 0, Now());
        lock (_gate)
        {
            _entries.Add(entry);
            Save();
        }

        var result = await SendAsync(entry);
        Schedule();
        return result;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
        }

        if (_http.IsValueCreated)
        {
            _http.Value.Dispose();
        }
    }

    /// <summary>Sends every entry whose pause is over (or every entry), one after another.</summary>
    public async Task SendDueAsync(bool everything = false)
    {
        lock (_gate)
        {
            if (_sending || _disposed)
            {
                return;
            }

            _sending = true;
        }

        try
        {
            foreach (var entry in Pending.Where(e => everything || e.NextAttemptAt <= Now()))
            {
                await SendAsync(entry);
            }
        }
        finally
        {
            lock (_gate)
            {
                _sending = false;
            }

            Schedule();
        }
    }

    private async Task<WebResult> SendAsync(OutboxEntry entry)
    {
        var address = Resolve(entry.Url, _server());
        if (address is null && _awaitServer is not null && entry.Url.StartsWith('/'))
        {
            address = Resolve(entry.Url, await _awaitServer());
        }

        WebResult result;
        if (address is null)
        {
            result = new WebResult(false, 0, "no server address yet", []);
        }
        else
        {
            try
            {
                using var content = new FormUrlEncodedContent(entry.Fields.Select(f => new KeyValuePair<string, string>(f[0], f[1])));
                using var response = await _http.Value.PostAsync(address, content);
                var body = await response.Content.ReadAsByteArrayAsync();
                result = new WebResult(response.IsSuccessStatusCode, (int)response.StatusCode, response.ReasonPhrase ?? "", body);
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
            {
                result = new WebResult(false, 0, exception.Message, []);
            }
        }

        lock (_gate)
        {
            var index = _entries.FindIndex(e => e.Id == entry.Id);
            if (index < 0)
            {
                return result;
            }

            if (result.Success)
            {
                _entries.RemoveAt(index);
                _log($"Form sent to {address}");
            }
            else if (IsFinal(result.Status))
            {
                _entries.RemoveAt(index);
                KeepRefused(entry, result);
                _log($"Form refused by {address} ({result.Status} {System.Text.Encoding.UTF8.GetString(result.Body)}); kept in {RefusedFileName}");
            }
            else
            {
                var attempts = entry.Attempts + 1;
                var pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, FirstPause.Ticks << Math.Min(attempts - 1, 20)));
                _entries[index] = entry with { Attempts = attempts, NextAttemptAt = Now() + (long)pause.TotalMilliseconds };
                _log($"Form not sent ({(result.Status == 0 ? result.Error : result.Status.ToString(System.Globalization.CultureInfo.InvariantCulture))}); next try in {pause.TotalSeconds:0} s");
            }

            Save();
        }

        return result;
    }

    // Bad input stays bad: only these answers end the tries. A full server (429), a timeout (408) and server errors are tried again.
    private static bool IsFinal(int status) => status is (int)HttpStatusCode.BadRequest or (int)HttpStatusCode.NotFound
        or (int)HttpStatusCode.RequestEntityTooLarge or (int)HttpStatusCode.UnsupportedMediaType or (int)HttpStatusCode.Gone;

    private static Uri? Resolve(string url, string? server)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
        {
            return absolute;
        }

        return url.StartsWith('/') && Uri.TryCreate(server, UriKind.Absolute, out var root) ? new Uri(root, url) : null;
    }

    private void Schedule()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _timer?.Dispose();
            _timer = null;
            if (_entries.Count == 0 || _sending)
            {
                return;
            }

            var due = TimeSpan.FromMilliseconds(Math.Max(0, _entries.Min(e => e.NextAttemptAt) - Now()));
            _timer = _time.CreateTimer(_ => _ = SendDueAsync(), null, due, Timeout.InfiniteTimeSpan);
        }
    }

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private void Save() => WriteFile(_path, _entries);

    private void KeepRefused(OutboxEntry entry, WebResult result)
    {
        var refused = File.Exists(_refusedPath) ? Read(_refusedPath, _log) : [];
        refused.Add(entry with { Refusal = $"{result.Status} {System.Text.Encoding.UTF8.GetString(result.Body)}" });
        WriteFile(_refusedPath, refused);
    }

    private void WriteFile(string path, List<OutboxEntry> entries)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Forms may hold an e-mail address: this user's only.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                JsonSerializer.Serialize(stream, entries, OutboxJson.Default.ListOutboxEntry);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log($"Could not save {Path.GetFileName(path)}: {exception.Message}");
        }
    }

    private static List<OutboxEntry> Read(string path, Action<string> log)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), OutboxJson.Default.ListOutboxEntry) ?? [];
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".corrupt";
            try
            {
                File.Copy(path, aside, overwrite: true);
            }
            catch (IOException)
            {
            }

            log($"{Path.GetFileName(path)} cannot be read ({exception.Message}); kept as {Path.GetFileName(aside)}");
            return [];
        }
    }
}

/// <summary>One kept form: where it goes (absolute, or a path on the game's server), its fields in order, and its tries.</summary>
public sealed record OutboxEntry(string Id, string Url, List<string[]> Fields, long CreatedAt, int Attempts, long NextAttemptAt, string? Refusal = null);

[JsonSerializable(typeof(List<OutboxEntry>))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
internal sealed partial class OutboxJson : JsonSerializerContext
{
}

/// <summary>The game's web service with form posts going through the outbox; downloads pass straight through.</summary>
public sealed class OutboxWeb(IWebService inner, FormOutbox outbox) : IWebService
{
    public Task<WebResult> DownloadAsync(string url) => inner.DownloadAsync(url);

    public Task<WebResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => outbox.PostAsync(url, fields);
}
