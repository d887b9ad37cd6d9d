namespace LadderQuiz.Engine.Graphics;

/// <summary>
/// A picture in memory that the game's code may read and change: 4 bytes per pixel (red, green, blue,
/// alpha), rows one after the other, top row first. The renderer uploads it again whenever
/// <see cref="Version"/> has moved on since its last upload.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * 4 > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture of {width}×{height} is too large");
        }

        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel memory, changed in place.</summary>
    public byte[] Pixels { get; }

    /// <summary>Moves on with every <see cref="MarkChanged"/>; the renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Says the pixels changed and must be uploaded again for display.</summary>
    public void MarkChanged() => Version++;
}
