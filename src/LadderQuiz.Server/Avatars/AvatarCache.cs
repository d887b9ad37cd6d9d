/*
 * Serves avatar pictures from memory, painting one on a miss and storing it under its account and
 * size. ParseSize turns the text of a picture address into a size that Get accepts.
 */
using System.Collections.Concurrent;

namespace LadderQuiz.Server.Avatars;

/// <summary>Painted pictures by (account, size), a bounded number at a time.</summary>
public sealed class AvatarCache
{
    private const int MaxEntries = 1024;
    private readonly ConcurrentDictionary<(string, int), byte[]> _pictures = new();

    public byte[] Get(string accountId, int size)
    {
        // Clamped before the lookup, so out-of-range sizes share the entry of the nearest limit.
        size = Math.Clamp(size, AvatarPainter.MinSize, AvatarPainter.MaxSize);
        if (_pictures.TryGetValue((accountId, size), out var png))
        {
            return png;
        }

        png = AvatarPainter.PaintPng(accountId, size);
        // A full cache is emptied whole, with no order of use kept; dropped pictures are painted
        // again when asked for.
        if (_pictures.Count >= MaxEntries)
        {
            _pictures.Clear();
        }

        _pictures[(accountId, size)] = png;
        return png;
    }

    /// <summary>The size asked for after the "=" of a picture address ("s96"), or the default.</summary>
    public static int ParseSize(string? parameters)
    {
        if (string.IsNullOrEmpty(parameters))
        {
            return AvatarPainter.DefaultSize;
        }

        // "s96-c" gives 96, "s9999" is clamped to 512, and "w96" leaves no digits and gives the
        // default.
        var digits = parameters.StartsWith('s') ? parameters[1..].Split('-')[0] : "";
        return int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size)
            ? Math.Clamp(size, AvatarPainter.MinSize, AvatarPainter.MaxSize)
            : AvatarPainter.DefaultSize;
    }
}
