using LadderQuiz.Engine;
using Raylib_cs;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>Both fonts' atlases, ready to go to the GPU.</summary>
internal sealed record PreparedFonts(FontAtlas Regular, FontAtlas Bold, int Size);

/// <summary>
/// One font's glyphs rasterised and packed into an atlas picture, as raylib's own font loader makes them but without
/// a window, so it can be done on any thread; <see cref="Upload"/> (on the window's thread) makes the font of it.
/// The glyphs' separate pictures are let go once they are in the atlas: text is drawn from the atlas only.
/// </summary>
internal sealed unsafe class FontAtlas
{
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Raylib_cs.Image _atlas;
    private readonly int _count;
    private readonly int _size;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
    }

    /// <summary>Checks the font file against the manifest (a damaged font never reaches the rasteriser) and rasterises it.</summary>
    public static FontAtlas Rasterise(AssetManifest manifest, string resource, int[] codepoints, int size)
    {
        var path = Resources.Resolve(resource, ".ttf") ?? throw new FileNotFoundException($"Font {resource} is missing from the assets");
        if (manifest.Problem(path) is { } problem)
        {
            throw new InvalidDataException($"Font {resource} is damaged: {problem}");
        }

        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            throw new InvalidDataException($"Font {resource} cannot be read");
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        return new FontAtlas(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>The font, its atlas now a texture (once; on the window's thread). raylib's UnloadFont frees it all.</summary>
    public Font Upload()
    {
        if (_glyphs is null)
        {
            throw new InvalidOperationException("this font atlas was uploaded already");
        }

        // Drawn close to the size it was rasterised at, the atlas needs no mipmaps (they cost ~0.1 s at start).
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Glyphs = _glyphs,
            Recs = _recs,
            Texture = Raylib.LoadTextureFromImage(_atlas),
        };
        Raylib.UnloadImage(_atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _glyphs = null;
        _recs = null;
        _atlas = default;
        return font;
    }
}
