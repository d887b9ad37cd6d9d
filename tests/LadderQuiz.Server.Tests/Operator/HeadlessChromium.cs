/*
 * Starts a browser process, finds its debugging port and page, and drives that page through one
 * web socket. StartAsync waits for the port file in the profile folder, asks the browser over HTTP
 * for its page target and connects to it. Navigation, script evaluation and screenshots then go
 * through SendAsync, which sends a numbered command and reads until the answer with that number
 * arrives. Commands have to run one after another, because they read from the same socket.
 * DisposeAsync closes the socket, kills the process and deletes the folder, in that order.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LadderQuiz.Server.Tests.Operator;

/// <summary>
/// Debian's chromium, headless, in a profile folder of its own, driven over the DevTools protocol: navigate,
/// evaluate script in the page, wait for a condition. Stopped and its folder deleted at the end.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    private int _nextId;

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>
    /// Tries the names in order and gives null when none is found, so that a test can skip itself.
    /// </summary>
    public static string? Find() =>
        GameServices.Tools.Find("chromium") ?? GameServices.Tools.Find("chromium-browser") ?? GameServices.Tools.Find("google-chrome");

    public static async Task<HeadlessChromium> StartAsync(string binary)
    {
        // A fresh folder keeps this browser apart from others on the machine and ensures that the
        // port file found in it is its own.
        var profile = Path.Combine(Path.GetTempPath(), "lq-chromium-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(profile);
        var start = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[]
        {
            "--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", "--no-default-browser-check",
            "--disable-extensions", "--disable-background-networking", "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0",
            $"--user-data-dir={profile}", "about:blank",
        })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("chromium did not start");
        // Both redirected pipes must be drained, or the browser would block once one of them
        // filled up.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var browser = new HeadlessChromium(process, profile);
        // The process is already running here, so a failure on the way has to go through
        // DisposeAsync or it would leave a browser and its folder behind.
        try
        {
            var portFile = Path.Combine(profile, "DevToolsActivePort");
            var waited = Stopwatch.StartNew();
            // The file can exist before it is fully written. Two lines mean it is complete: the
            // port, then the path of the browser's own socket.
            while (!File.Exists(portFile) || File.ReadAllLines(portFile).Length < 2)
            {
                if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(30))
                {
                    throw new InvalidOperationException("chromium did not open its debugging port");
                }

                await Task.Delay(100);
            }

            var port = int.Parse(File.ReadAllLines(portFile)[0], System.Globalization.CultureInfo.InvariantCulture);
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            string? pageSocket = null;
            // The same stopwatch runs on, so the 30 seconds cover both waits together. The port
            // can be open before a page target is listed.
            while (pageSocket is null && waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                var targets = await http.GetFromJsonAsync<JsonArray>("/json/list");
                pageSocket = targets?.FirstOrDefault(t => (string?)t?["type"] == "page")?["webSocketDebuggerUrl"]?.GetValue<string>();
                if (pageSocket is null)
                {
                    await Task.Delay(100);
                }
            }

            await browser._socket.ConnectAsync(new Uri(pageSocket ?? throw new InvalidOperationException("no page target")), CancellationToken.None);
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    public async Task NavigateAsync(string url)
    {
        // The command is answered before the page has finished loading, so the wait below is
        // needed. It checks the address too, because the old document may still report itself
        // complete. The query is cut off first: for /operator?page=1 the address only has to start
        // with the part up to /operator.
        await SendAsync("Page.navigate", new JsonObject { ["url"] = url });
        await WaitForAsync("document.readyState === 'complete' && location.href.startsWith(" + JsonSerializer.Serialize(url.Split('?')[0]) + ")");
    }

    /// <summary>A PNG of what the page shows.</summary>
    public async Task<byte[]> ScreenshotAsync() =>
        Convert.FromBase64String((await SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" }))!["data"]!.GetValue<string>());

    /// <summary>The value of a script expression in the page.</summary>
    public async Task<JsonNode?> EvaluateAsync(string expression)
    {
        // returnByValue makes the browser send the value itself instead of a handle to it. An
        // undefined result has no value and comes back as null.
        var reply = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true });
        return reply?["result"]?["value"];
    }

    /// <summary>Waits (at most 10 s) until a script expression is true in the page.</summary>
    public async Task WaitForAsync(string expression)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The double negation turns any result into a boolean, so a bare querySelector works
            // as a condition: an element counts as true, null as false.
            if ((await EvaluateAsync("!!(" + expression + ")"))?.GetValue<bool>() == true)
            {
                return;
            }

            await Task.Delay(50);
        }

        throw new TimeoutException("The page never got to: " + expression);
    }

    /// <summary>
    /// Returns the command's result, or throws when the browser answers with an error. Calls must
    /// not overlap: a web socket allows one receive at a time, and this loop drops messages that
    /// are not its own answer.
    /// </summary>
    private async Task<JsonNode?> SendAsync(string method, JsonObject parameters)
    {
        var id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        // The 15 seconds cover the whole wait for the answer, however many other messages come in
        // between.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var buffer = new byte[1 << 16];
        while (true)
        {
            using var text = new MemoryStream();
            WebSocketReceiveResult received;
            // A message can be larger than the 64 KiB buffer, as a screenshot easily is, so its
            // pieces are gathered until the end mark before parsing.
            do
            {
                received = await _socket.ReceiveAsync(buffer, timeout.Token);
                text.Write(buffer, 0, received.Count);
            }
            while (!received.EndOfMessage);

            var reply = JsonNode.Parse(text.ToArray());
            // Events from the browser carry no id, so they fail this comparison and the loop reads
            // on.
            if ((int?)reply?["id"] == id)
            {
                return reply!["error"] is { } error ? throw new InvalidOperationException(method + ": " + error.ToJsonString()) : reply["result"];
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The close handshake is only a courtesy with two seconds to finish; if it fails, the
        // process is killed below all the same.
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception exception) when (exception is WebSocketException or OperationCanceledException)
        {
        }

        _socket.Dispose();
        if (!_process.HasExited)
        {
            // The browser runs helper processes, so the whole tree is killed. Waiting for the exit
            // comes before the delete, since a live browser still writes to its profile.
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
