using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LadderQuiz.Engine.Logging;
using Raylib_cs;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>raylib's own messages go to the game's log (warnings and errors only), not to the console.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + LogText.Quote(Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)));
            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error(message);
            }
            else
            {
                Log.Write(message);
            }
        }
        catch (Exception exception) when (exception is InvalidOperationException or IOException)
        {
            // Outside a game (the window opens while the game is being set up) the line waits for the game's log.
            if (Early.Count < MaxEarlyLines)
            {
                Early.Enqueue((level >= (int)TraceLogLevel.Error, "raylib: " + LogText.Quote(Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)))));
            }
        }
    }

    private const int MaxEarlyLines = 50;

    // raylib's message hook is one per process, as the window is: lines from before the game's log exists.
    private static readonly ConcurrentQueue<(bool Error, string Line)> Early = new();

    /// <summary>Writes raylib's lines from before the game existed (the window's opening) into the game's log.</summary>
    public static void WriteEarlyLines()
    {
        while (Early.TryDequeue(out var line))
        {
            if (line.Error)
            {
                Log.Error(line.Line);
            }
            else
            {
                Log.Write(line.Line);
            }
        }
    }
}
