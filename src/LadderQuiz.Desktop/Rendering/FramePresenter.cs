using System.Runtime.InteropServices;
using Raylib_cs;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>
/// Puts a drawn frame on the screen at the start of the next one instead of at the end of its own. A software
/// renderer (llvmpipe: no GPU) does its real work when the frame is swapped onto the screen, and a swap straight after
/// drawing made the frame wait for all of it, so one heavy frame ran past its 16.7 ms. Handed over with a flush, the
/// frame is rasterised by the driver's own threads while this one waits for the next frame, and the swap at the next
/// frame's start finds it done: a heavy frame borrows the idle time of its frame instead of stretching it. A GPU
/// driver is not slowed by it. The picture reaches the screen one frame later.
/// </summary>
internal sealed unsafe class FramePresenter
{
    private readonly delegate* unmanaged<void> _flush;
    private bool _pending;

    public FramePresenter()
    {
        // raylib's rlgl has no flush of its own; the GL library the window's context came from has.
        if (NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var flush))
        {
            _flush = (delegate* unmanaged<void>)flush;
        }
    }

    /// <summary>Whether the frame's drawing starts while the loop waits (false: it starts at the swap, as before).</summary>
    public bool Overlaps => _flush != null;

    /// <summary>Ends the frame's drawing (instead of raylib's EndDrawing) and sets the driver to work on it.</summary>
    public void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        if (_flush != null)
        {
            _flush();
        }

        _pending = true;
    }

    /// <summary>Shows the frame submitted last, if it is not shown yet.</summary>
    public void Present()
    {
        if (_pending)
        {
            _pending = false;
            Raylib.SwapScreenBuffer();
        }
    }
}
