using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using LadderQuiz.Desktop.Platform;
using LadderQuiz.Desktop.Rendering;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Localization;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.Timing;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using LadderQuiz.Scene;
using LadderQuiz.Services;
using Raylib_cs;
using EngineRect = LadderQuiz.Engine.Rect;

namespace LadderQuiz.Desktop;

/// <summary>
/// The desktop host: sets up storage, the log and the platform services, then runs the scene "Game" either
/// in a raylib window (real frame times, drawing, audio, input) or headless at a fixed 60 frames per second.
/// </summary>
internal sealed class GameHost : IDisposable
{
    public const string EnvironmentDataDir = "LADDERQUIZ_DATA_DIR";
    private const double HeadlessFrameTime = 1.0 / 60.0;
    private const double LongestFrame = 0.25;

    /// <summary>Frames a second while the window is minimised or in the background.</summary>
    private const int IdleFrameRate = 10;

    private readonly DesktopOptions _options;
    private readonly string _dataDir;
    private readonly Stopwatch _sinceStart;
    private readonly StreamWriter? _logFile;
    private readonly DesktopApplication _application;
    private readonly DesktopScreen _screen = new();
    private readonly DesktopWeb _web = new();
    private readonly GameContext _context = new("desktop");
    private readonly GameServicesBackend _backend;
    private readonly FormOutbox _outbox;
    private readonly HttpGameServices _gameServices;
    private readonly List<double> _logicTimes = [];
    private readonly List<double> _drawTimes = [];
    private readonly List<double> _frameIntervals = [];
    private readonly DuelBackend _duel;
    private readonly DesktopNotifications _notifications;
    private Duel.AvatarPolicy? _avatars;
    private readonly List<PosixSignalRegistration> _signals = [];
    private readonly object _logGate = new();
    private SceneRunner? _runner;
    private volatile string? _stopSignal;
    private double _firstFrameSeconds;
    private Task<AssetManifest>? _checking;
    private Task<SceneRunner>? _building;
    private Task<PreparedFonts>? _fonts;
    private DecodedPictures? _pictures;
    private double _windowSeconds;
    private double _fontSeconds;

    public GameHost(DesktopOptions options, Stopwatch sinceStart)
    {
        _options = options;
        _sinceStart = sinceStart;
        var dataDir = options.DataDir ?? Environment.GetEnvironmentVariable(EnvironmentDataDir) ?? FilePreferenceStore.DefaultDirectory();
        _dataDir = dataDir;
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A data folder that cannot be made runs the game without saving; the menu says so.
            Console.Error.WriteLine($"The data folder {dataDir} cannot be made: {exception.Message}");
        }
        _logFile = OpenLog(Path.Combine(dataDir, "ladderquiz.log"));
        _logFile?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Stamp()} ---- Ladder Quiz {Version} session start, process {Environment.ProcessId}, {(options.Headless ? "headless" : "windowed")}, data folder {dataDir}"));

        // A terminal's Ctrl+C, a session logout or a service stop ends the game like closing its window: the
        // frame loop stops, the scene is torn down and the preferences are flushed before the process exits.
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                _stopSignal = context.Signal.ToString();
            }));
        }

        // The one game of this process: everything it reaches through its static names lives in its context.
        using var scope = _context.Enter();
        _context.Log.AddListener(WriteLog);
        _context.ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "assets");
        _context.Preferences = new FilePreferenceStore(Path.Combine(dataDir, "preferences.json"));
        _context.Ticks = static () => Environment.TickCount;

        _application = new DesktopApplication(() => _runner?.RequestReload());
        var services = _context.Services;
        services.Application = _application;
        services.Screen = _screen;
        services.Web = _web;
        services.Localization = new PhraseTableLocalization(["English", "Russian", "German", "French", "Spanish"]);
        _notifications = new DesktopNotifications(
            new NotificationSchedule(Path.Combine(dataDir, NotificationSchedule.FileName)) { Error = ErrorFromAnyThread },
            () => DateTimeOffset.UtcNow, options.FromNotification, new UserTimer(SelfCommand.Get(), dataDir));
        services.Notifications = _notifications;
        services.Share = new InGameShare();
        services.ShareActions = new DesktopShareActions(() => !_options.Headless && Raylib.IsWindowReady());
        services.Review = new LadderQuiz.Menus.InGameReview();
        services.Analytics = new LocalAnalytics();
        _duel = new DuelBackend(options.Server, dataDir);

        // Game services and forms go to the same backend; forms pass through the outbox so nothing typed is lost.
        _backend = new GameServicesBackend(_duel);
        _outbox = new FormOutbox(dataDir, TimeProvider.System, () => _backend.Address, LogFromAnyThread, awaitServer: _backend.AddressAsync);
        services.Web = new OutboxWeb(_web, _outbox);
        _gameServices = new HttpGameServices(_backend.AddressAsync, dataDir, TimeProvider.System,
            () => _context.Preferences.GetInt(LadderQuiz.Core.PrefsOptions.GAMES_PLAYED));
        services.GameServices = _gameServices;

        // Rooms take the player's name and picture from the account the session token stands for.
        _gameServices.SessionChanged += token => _context.MainThread.Post(() => _duel.Client.Settings.AuthToken = token);
        _duel.Client.Settings.AuthToken = _gameServices.Account.Token;
        _context.State<LadderQuiz.Services.FormEndpoints>().Server = () => _backend.Address;
        _context.State<Duel.ServerDemand>().Wanted += _duel.Want;
        _outbox.Start();
    }

    public int Run()
    {
        using var scope = _context.Enter();
        return _options.Headless ? RunHeadless() : RunWindowed();
    }

    /// <summary>The game's version, as the build stamps it.</summary>
    public static string Version => BuildVersion.Informational.Split('+')[0];

    public void Dispose()
    {
        using (_context.Enter())
        {
            if (_stopSignal is { } signal)
            {
                Log.Write($"Quitting on {signal}");
            }

            _runner?.Shutdown();
            _notifications.Flush(TimeSpan.FromSeconds(5));
            _duel.Dispose();
            _context.Preferences.Save();
            Log.Write("Session end");
            _context.Log.RemoveListener(WriteLog);
        }

        _outbox.Dispose();
        _gameServices.Dispose();
        foreach (var registration in _signals)
        {
            registration.Dispose();
        }

        _web.Dispose();
        _logFile?.Dispose();
    }

    // Background work (the outbox, the backend start) reports through the game's own main thread.
    private void LogFromAnyThread(string line) => _context.MainThread.Post(() => Log.Write(line));

    private void ErrorFromAnyThread(string line) => _context.MainThread.Post(() => Log.Error(line));

    private int RunHeadless()
    {
        _runner = new SceneRunner(BuildScene, context: _context);
        var pace = Stopwatch.StartNew();
        var frames = 0;
        while (!_application.QuitRequested && _stopSignal is null && (_options.Frames == 0 || frames < _options.Frames))
        {
            var logic = Stopwatch.StartNew();
            // Nothing is drawn and nothing points or clicks: a headless frame is the scene's frame alone, no draw list.
            _runner.Frame(HeadlessFrameTime);
            _logicTimes.Add(logic.Elapsed.TotalMilliseconds);
            _screen.Fulfil(NoCapture);
            frames++;
            if (frames == 1)
            {
                _firstFrameSeconds = _sinceStart.Elapsed.TotalSeconds;
                _duel.FirstFrameShown();
            }

            if (_options.Frames == 0)
            {
                // Unbounded headless runs keep real pace; bounded ones (benchmarks, checks) run flat out.
                var ahead = (frames * HeadlessFrameTime) - pace.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        // Stopping is leaving the screen: a duel under way leaves its room first.
        _runner.Scene.SetFocus(false);
        PrintStats("headless");
        return 0;
    }

    /// <summary>
    /// A windowed game: the window opens on this (the main) thread while the host sets itself up on another and starts
    /// what the first frame needs (the asset check, the fonts' atlases, the scene), so the window's fifth of a second
    /// hides all of it.
    /// </summary>
    public static GameHost WithWindowOpening(DesktopOptions options, Stopwatch sinceStart)
    {
        var making = Task.Run(() =>
        {
            var host = new GameHost(options, sinceStart);
            host.PrepareWindowed();
            return host;
        });
        var window = OpenWindow();
        var made = making.GetAwaiter().GetResult();
        made._windowSeconds = window;
        return made;
    }

    /// <summary>Opens the game's window (on the main thread); the seconds it took.</summary>
    private static double OpenWindow()
    {
        var phase = Stopwatch.StartNew();
        RaylibLog.Install();

        // No multisampling: every shape is drawn at the window's resolution, and MSAA cost ~0.1 s of window
        // creation, 28 MB and two to three cores of software rendering for nothing visible.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow((int)RectTransform.CanvasWidth, (int)RectTransform.CanvasHeight, "Ladder Quiz");
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        return phase.Elapsed.TotalSeconds;
    }

    // Nothing of the scene needs the window or the fonts: the assets are checked, and the scene is built and woken, in
    // this game's context on other threads; the fonts' glyphs are rasterised and packed once checked (only their upload
    // needs the window).
    private void PrepareWindowed()
    {
        using var scope = _context.Enter();
        _pictures = new DecodedPictures();
        _avatars = AvatarsFor(_pictures);
        _checking = Task.Run(() => CheckAssets(new AssetCheckRecord(Path.Combine(_dataDir, AssetCheckRecord.FileName))));
        _building = Task.Run(() => new SceneRunner(BuildScene, context: _context));
        _fonts = _checking.ContinueWith(check => RaylibRenderer.PrepareFonts(check.GetAwaiter().GetResult()), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private int RunWindowed()
    {
        if (_checking is not { } checking || _building is not { } building || _fonts is not { } fonts || _pictures is not { } pictures)
        {
            throw new InvalidOperationException("a windowed game is made by WithWindowOpening");
        }

        RaylibLog.WriteEarlyLines();
        var phase = Stopwatch.StartNew();
        var manifest = checking.GetAwaiter().GetResult();
        var renderer = new RaylibRenderer { Manifest = manifest, Pictures = pictures };
        renderer.Load(fonts.GetAwaiter().GetResult());
        _fontSeconds = phase.Elapsed.TotalSeconds;
        _context.TextMeasurer = renderer;
        var audio = new RaylibAudio(manifest);
        _runner = building.GetAwaiter().GetResult();

        var frameClock = Stopwatch.StartNew();
        var mapping = (Offset: System.Numerics.Vector2.Zero, Scale: 1f);
        var frames = 0;
        var hadFocus = false;
        var list = new DrawList();
        var shown = new DrawList();
        var shownSize = (Width: 0, Height: 0);
        var sinceDrawn = Stopwatch.StartNew();
        var input = new RaylibInput();
        var presenter = new FramePresenter();
        using var probe = _options.InputLog || _options.LongFrameMs > 0
            ? new InputProbe(() => _runner.Scene.Events, _options.InputLog, _options.LongFrameMs, Console.Out) : null;

        // The loop keeps its own pace (raylib's frame wait spins a core and polls input only once a frame).
        Raylib.SetTargetFPS(0);
        while (!Raylib.WindowShouldClose() && !_application.QuitRequested && _stopSignal is null && (_options.Frames == 0 || frames < _options.Frames))
        {
            // Minimised, or behind another window (once a window manager has shown that it gives focus), the game
            // needs no more than a few frames a second.
            var focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            var idle = Raylib.IsWindowMinimized() || (hadFocus && !focused);
            var frameRate = idle ? IdleFrameRate : Math.Max(1, _application.TargetFrameRate);
            frameRate = _options.MaxFps > 0 ? Math.Min(frameRate, _options.MaxFps) : frameRate;
            var interval = frameClock.Elapsed.TotalSeconds;
            var delta = Math.Min(interval, LongestFrame);
            frameClock.Restart();
            if (frames > 0)
            {
                _frameIntervals.Add(interval * 1000);
            }

            // The last frame drawn goes to the screen now, its rasterising done while the loop waited.
            presenter.Present();

            var logic = Stopwatch.StartNew();
            input.Read(_runner.Scene.Input, mapping.Offset, mapping.Scale);

            // The game leaves the screen only when the window is minimised (or closed, below): another window
            // taking the keyboard is not leaving, so two windows side by side can duel.
            _runner.Scene.SetFocus(!Raylib.IsWindowMinimized());

            // The game lays out by the window's shape (the prize ladder stands beside the question from 16:9).
            (_screen.Width, _screen.Height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _runner.Frame(frames == 0 ? HeadlessFrameTime : delta);
            probe?.AfterFrame(frames);
            list.Clear();
            SceneRenderer.Build(_runner.Scene, list, null);
            _logicTimes.Add(logic.Elapsed.TotalMilliseconds);

            var draw = Stopwatch.StartNew();
            var size = (Width: Raylib.GetScreenWidth(), Height: Raylib.GetScreenHeight());
            var lastFrame = _options.Frames > 0 && frames + 1 >= _options.Frames;

            // A frame that would draw exactly what is on the screen is not drawn again (an idle menu costs almost
            // nothing), unless a capture or screenshot wants it, or half a second has passed.
            if (frames > 0 && size == shownSize && list.SameAs(shown) && !_screen.HasPending && !lastFrame
                && _options.ShotsEvery == 0 && sinceDrawn.Elapsed.TotalSeconds < 0.5)
            {
                Raylib.PollInputEvents();
                audio.Update(_runner.Scene);
                frames++;
                WaitForNextFrame(frameClock, 1.0 / frameRate, input);
                continue;
            }

            (list, shown) = (shown, list);
            shownSize = size;
            sinceDrawn.Restart();
            Raylib.BeginDrawing();
            renderer.Render(shown, size.Width, size.Height);
            mapping = renderer.Mapping;
            _screen.Fulfil(renderer.CapturePng);
            if (_options.Screenshot is { } shot && (lastFrame || (_options.ShotsEvery > 0 && (frames + 1) % _options.ShotsEvery == 0)))
            {
                var file = lastFrame ? shot : Path.ChangeExtension(shot, null) + string.Create(CultureInfo.InvariantCulture, $"-{frames + 1:D5}.png");
                if (!RaylibRenderer.SaveScreenshot(file))
                {
                    Log.Error($"Could not save the screenshot {file}");
                }
            }

            presenter.Submit();
            if (frames == 0 || idle)
            {
                // The first picture goes up at once, and a window in the background has time to spare.
                presenter.Present();
            }

            _drawTimes.Add(draw.Elapsed.TotalMilliseconds);
            audio.Update(_runner.Scene);

            frames++;
            if (frames == 1)
            {
                _firstFrameSeconds = _sinceStart.Elapsed.TotalSeconds;
                if (_options.Stats)
                {
                    // For timing from outside: the wall clock when the first frame went to the screen.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:F3}"));
                }

                _duel.FirstFrameShown();
                input.HearButtonEdges(out var problem);
                if (problem is not null)
                {
                    Log.Write($"Mouse presses shorter than a frame may be missed: {problem}");
                }
            }

            WaitForNextFrame(frameClock, 1.0 / frameRate, input);
        }

        if (_options.Screenshot is not null && _options.Frames == 0)
        {
            Log.Error("--screenshot saves the last of --frames N frames; no frame count was given");
        }

        presenter.Present();
        PrintStats("windowed");

        // Closing the window is leaving the screen: a duel under way leaves its room before the window goes.
        _runner.Scene.SetFocus(false);

        // GPU and audio resources go before the window and its context do.
        _runner.Shutdown();
        input.Buttons?.Dispose();
        audio.Dispose();
        _context.TextMeasurer = new ApproximateTextMeasurer();
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Sleeps until the frame's time is up, polling raylib's events every couple of milliseconds meanwhile, so a
    /// short press or a key typed between two frames is never lost, whatever the frame rate.
    /// </summary>
    private static void WaitForNextFrame(Stopwatch sinceFrameStart, double frameSeconds, RaylibInput input)
    {
        input.Collect();
        while (true)
        {
            var left = frameSeconds - sinceFrameStart.Elapsed.TotalSeconds;
            if (left <= 0.0005)
            {
                return;
            }

            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.002)));
            Raylib.PollInputEvents();
            input.Collect();
        }
    }

    /// <summary>Reads the asset manifest and checks every file it lists now, before any native loader runs.</summary>
    private static AssetManifest CheckAssets(AssetCheckRecord record)
    {
        var timer = Stopwatch.StartNew();
        var manifest = AssetManifest.Read(Resources.Root, record);
        var problems = manifest.CheckAll();
        record.Save();
        foreach (var (file, problem) in problems)
        {
            Log.Error($"Asset {file} is not loaded: {problem}{(file.StartsWith("fonts/", StringComparison.Ordinal) ? "" : "; the game goes on without it")}");
        }

        Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Assets checked against the manifest: {manifest.Entries.Count} files, {problems.Count} damaged, {timer.Elapsed.TotalMilliseconds:F1} ms"));
        return manifest;
    }

    private Engine.Scene BuildScene(FrameClock clock) => Duel.DuelWiring.Attach(GameSceneBuilder.Build(clock), _duel.Client, _duel.ComputerOfferSeconds, _avatars);

    // Opponents' avatars come only from the configured server's host (or loopback), decoded here and drawn by the window.
    private Duel.AvatarPolicy AvatarsFor(DecodedPictures pictures) => new()
    {
        ServicesHost = Uri.TryCreate(_duel.Configured, UriKind.Absolute, out var server) ? server.IdnHost : null,
        Pictures = pictures,
    };

    // Headless there is no picture: a capture is answered empty (and said so), never left waiting.
    private static byte[] NoCapture(EngineRect area)
    {
        Log.Error("Screen capture needs a window; none in headless mode");
        return [];
    }

    private void PrintStats(string mode)
    {
        if (!_options.Stats)
        {
            return;
        }

        static double Quantile(List<double> values, double q) => values.Count == 0 ? 0 : values.Order().ElementAt((int)Math.Min(values.Count - 1, values.Count * q));
        static double Median(List<double> values) => Quantile(values, 0.5);
        var memory = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats {mode}: first frame {_firstFrameSeconds:F3} s (window {_windowSeconds:F3} s, fonts {_fontSeconds:F3} s), frames {_logicTimes.Count} ({_drawTimes.Count} drawn), logic median {Median(_logicTimes):F3} ms, draw median {Median(_drawTimes):F3} ms, frame interval p50 {Median(_frameIntervals):F2} ms p99 {Quantile(_frameIntervals, 0.99):F2} ms, resident {memory:F0} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms"));
    }

    /// <summary>
    /// The log appends (the last run's lines, a crash among them, stay readable) and is shared: a second game
    /// window on the same data folder writes whole lines into it too. Past 1 MB it starts afresh, keeping one old copy.
    /// </summary>
    private static StreamWriter? OpenLog(string path)
    {
        const long MaxLogBytes = 1024 * 1024;
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxLogBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"No log file: {exception.Message}");
            return null;
        }
    }

    // Wall time is the host's to read: the log file's lines carry it, the game's own lines do not.
    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private void WriteLog(LogEntry entry)
    {
        var line = entry.Kind == LogKind.Error ? "error: " + entry.Text : entry.Text;

        // Lines come from the main thread and, while the window opens, from the threads that build the scene.
        lock (_logGate)
        {
            _logFile?.WriteLine(Stamp() + " " + line);
        }

        if (entry.Kind == LogKind.Error)
        {
            Console.Error.WriteLine(line);
        }
    }
}
