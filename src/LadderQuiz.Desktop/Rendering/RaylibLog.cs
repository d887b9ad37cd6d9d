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
            // Outside a game (no context entered) there is no log to write to: the line is dropped.
        }
    }
}
