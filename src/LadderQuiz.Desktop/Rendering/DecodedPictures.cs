using System.Collections.Concurrent;
using System.Globalization;
using LadderQuiz.Duel;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>
/// Pictures the game decoded from downloaded bytes (avatars), kept until drawn: the renderer uploads each once as a
/// texture under the sprite name handed back here. A name never points at a file.
/// </summary>
internal sealed class DecodedPictures : IPictureSink
{
    public const string Prefix = "decoded:";

    private readonly ConcurrentDictionary<string, DecodedPicture> _pictures = new(StringComparer.Ordinal);
    private int _next;

    public string Add(DecodedPicture picture)
    {
        var name = Prefix + Interlocked.Increment(ref _next).ToString(CultureInfo.InvariantCulture);
        _pictures[name] = picture;
        return name;
    }

    public bool TryGet(string name, out DecodedPicture picture) => _pictures.TryGetValue(name, out picture!);
}
