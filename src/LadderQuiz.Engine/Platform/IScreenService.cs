namespace LadderQuiz.Engine.Platform;

/// <summary>The screen: its size, whether it may sleep, and capturing an area of it.</summary>
public interface IScreenService
{
    int Width { get; }

    int Height { get; }

    /// <summary>True keeps the screen awake while the game runs.</summary>
    bool NeverSleep { get; set; }

    /// <summary>Captures a canvas area of the next drawn frame as PNG bytes (delivered on the main thread).</summary>
    Task<byte[]> CapturePngAsync(Rect area);
}
