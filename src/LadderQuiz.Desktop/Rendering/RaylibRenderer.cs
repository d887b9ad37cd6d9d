using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;
using Raylib_cs;
using EngineColor = LadderQuiz.Engine.Color;
using EngineRect = LadderQuiz.Engine.Rect;
using RlColor = Raylib_cs.Color;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>
/// Replays the engine's draw list with raylib straight into the window, the 1280×720 canvas scaled to fit and
/// centred, so shapes and text are drawn at the window's own resolution. The fonts are rasterised for the
/// scale in use and made again when the window's scale changes for good. Also measures text with the real
/// fonts, so layout wraps where the drawing does.
/// </summary>
internal sealed class RaylibRenderer : ITextMeasurer, IDisposable
{
    /// <summary>Atlas size at scale 1: most text is drawn at 20–48 canvas units, so this keeps it sharp without mipmaps.</summary>
    private const int FontBaseSize = 56;
    private const int RlTriangles = 0x0004;

    /// <summary>Where the canvas does not reach (a window of another shape), the stage's own darkest colour.</summary>
    private static readonly RlColor Surround = new(6, 8, 30, 255);

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Engine.Graphics.Picture, (Texture2D Texture, int Version)> _pictures = [];
    private Font _regular;
    private Font _bold;
    private int _atlasSize;
    private int _wantedAtlasSize;
    private int _framesAtWantedSize;

    /// <summary>Every file is checked against it before raylib loads it: a damaged font or picture never reaches the loader.</summary>
    public required AssetManifest Manifest { get; init; }

    private readonly List<Vector2> _points = new(64);

    /// <summary>The canvas's place in the window of the last frame: what the pointer is mapped back through.</summary>
    public (Vector2 Offset, float Scale) Mapping { get; private set; } = (Vector2.Zero, 1);

    /// <summary>Makes the fonts from atlases prepared beforehand (<see cref="PrepareFonts"/>), on the window's thread.</summary>
    public void Load(PreparedFonts prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        Install(prepared);
    }

    /// <summary>
    /// The CPU half of making both fonts at the start size: each one's glyphs rasterised and packed into its atlas, the
    /// two on two threads at once. Needs no window, so it runs while the window opens.
    /// </summary>
    public static PreparedFonts PrepareFonts(AssetManifest manifest) => Prepare(manifest, FontBaseSize);

    private static PreparedFonts Prepare(AssetManifest manifest, int size)
    {
        var codepoints = FontCoverage.Codepoints();
        var bold = Task.Run(() => FontAtlas.Rasterise(manifest, "fonts/NotoSans-Bold", codepoints, size));
        var regular = FontAtlas.Rasterise(manifest, "fonts/NotoSans-Regular", codepoints, size);
        return new PreparedFonts(regular, bold.GetAwaiter().GetResult(), size);
    }

    private void LoadFonts(int size) => Install(Prepare(Manifest, size));

    private void Install(PreparedFonts prepared)
    {
        if (_atlasSize != 0)
        {
            Raylib.UnloadFont(_regular);
            Raylib.UnloadFont(_bold);
        }

        _regular = prepared.Regular.Upload();
        _bold = prepared.Bold.Upload();
        _atlasSize = prepared.Size;
    }

    public float Measure(string text, float size, bool bold) =>
        string.IsNullOrEmpty(text) ? 0 : Raylib.MeasureTextEx(bold ? _bold : _regular, text, size, 0).X;

    /// <summary>Draws the frame's list into the window (between BeginDrawing and EndDrawing).</summary>
    public void Render(DrawList list, int windowWidth, int windowHeight)
    {
        var scale = Math.Max(0.05f, Math.Min(windowWidth / RectTransform.CanvasWidth, windowHeight / RectTransform.CanvasHeight));
        var offset = new Vector2(MathF.Round((windowWidth - (RectTransform.CanvasWidth * scale)) / 2), MathF.Round((windowHeight - (RectTransform.CanvasHeight * scale)) / 2));
        Mapping = (offset, scale);
        FollowScale(scale);

        Raylib.ClearBackground(Surround);
        Raylib.BeginMode2D(new Camera2D { Offset = offset, Zoom = scale });
        var clipping = false;
        foreach (var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Clip:
                    if (clipping)
                    {
                        Raylib.EndScissorMode();
                    }

                    clipping = command.Rect.Width > 0 && command.Rect.Height > 0;
                    if (clipping)
                    {
                        // Scissors are in window pixels, outside the canvas's transform.
                        var r = command.Rect;
                        Raylib.BeginScissorMode((int)(offset.X + (r.X * scale)), (int)(offset.Y + (r.Y * scale)), (int)Math.Ceiling(r.Width * scale), (int)Math.Ceiling(r.Height * scale));
                    }

                    break;
                case DrawKind.Rect:
                    FillPolygon(RoundedRect(command.Rect, command.Radius, _points), command.Rect, command.Color, command.Color2.A > 0 ? command.Color2 : command.Color);
                    break;
                case DrawKind.Lozenge:
                    FillPolygon(Lozenge(command.Rect, _points), command.Rect, command.Color, command.Color2.A > 0 ? command.Color2 : command.Color);
                    break;
                case DrawKind.Ellipse:
                    FillPolygon(Ellipse(command.Rect, 48, _points), command.Rect, command.Color, command.Color);
                    break;
                case DrawKind.Glow:
                    FillGlow(command.Rect, command.Color, _points);
                    break;
                case DrawKind.RadialFill:
                    DrawRadial(command);
                    break;
                case DrawKind.Outline:
                    DrawOutline(command, _points);
                    break;
                case DrawKind.Line:
                    var from = new Vector2(command.Rect.X, command.Rect.Y);
                    var to = new Vector2(command.Rect.X + command.Rect.Width, command.Rect.Y + command.Rect.Height);
                    Raylib.DrawLineEx(from, to, command.Radius, ToRl(command.Color));
                    Raylib.DrawCircleV(from, command.Radius / 2, ToRl(command.Color));
                    Raylib.DrawCircleV(to, command.Radius / 2, ToRl(command.Color));
                    break;
                case DrawKind.Sprite:
                    DrawSprite(command);
                    break;
                case DrawKind.Picture:
                    DrawPicture(command);
                    break;
                case DrawKind.Text:
                    Raylib.DrawTextEx(command.Bold ? _bold : _regular, command.Text!, new Vector2(command.Rect.X, command.Rect.Y), command.FontSize, 0, ToRl(command.Color));
                    break;
            }
        }

        if (clipping)
        {
            Raylib.EndScissorMode();
        }

        Raylib.EndMode2D();

        // Everything batched goes to the screen now, so a capture of this frame reads finished pixels.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Makes the font atlases again for a new scale once the window has kept it for half a second, so a drag
    /// of the window's edge does not rasterise the fonts on every frame.
    /// </summary>
    private void FollowScale(float scale)
    {
        var wanted = Math.Clamp((int)MathF.Round(FontBaseSize * Math.Max(1, scale) / 8) * 8, FontBaseSize, FontBaseSize * 3);
        if (wanted == _atlasSize)
        {
            _framesAtWantedSize = 0;
            return;
        }

        _framesAtWantedSize = wanted == _wantedAtlasSize ? _framesAtWantedSize + 1 : 0;
        _wantedAtlasSize = wanted;
        if (_framesAtWantedSize >= 30)
        {
            LoadFonts(wanted);
            _framesAtWantedSize = 0;
        }
    }

    /// <summary>Saves the window as this frame drew it (call after <see cref="Render"/>, before the frame ends).</summary>
    public static bool SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    /// <summary>An area of the canvas as this frame drew it, at the window's resolution, encoded as PNG (RGB).</summary>
    public unsafe byte[] CapturePng(EngineRect area)
    {
        var image = Raylib.LoadImageFromScreen();
        var (offset, scale) = Mapping;
        var x = Math.Clamp(offset.X + (area.X * scale), 0, image.Width - 1);
        var y = Math.Clamp(offset.Y + (area.Y * scale), 0, image.Height - 1);
        var crop = new Rectangle(x, y, Math.Clamp(MathF.Round(area.Width * scale), 1, image.Width - x), Math.Clamp(MathF.Round(area.Height * scale), 1, image.Height - y));
        Raylib.ImageCrop(ref image, crop);

        // A shared picture has no transparency: three bytes per pixel.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var size = 0;
        var extension = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        var data = Raylib.ExportImageToMemory(image, extension, &size);
        try
        {
            return data is null || size <= 0 ? [] : new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        foreach (var (texture, _) in _pictures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
    }

    private static RlColor ToRl(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    private static void FillPolygon(List<Vector2> points, EngineRect rect, EngineColor top, EngineColor bottom)
    {
        if (points.Count < 3 || rect.Height <= 0)
        {
            return;
        }

        var center = rect.Center;
        BeginTriangles();
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            Vertex(center, rect, top, bottom);
            Vertex(b, rect, top, bottom);
            Vertex(a, rect, top, bottom);
        }

        EndTriangles();
    }

    // Raw triangles must sample the 1×1 white texture, not whatever was bound last (the font atlas).
    // Points run clockwise on screen, so each fan triangle is emitted in the opposite, front-facing order.
    private static void BeginTriangles()
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlTriangles);
    }

    private static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, EngineRect rect, EngineColor top, EngineColor bottom)
    {
        var c = ToRl(EngineColor.Lerp(top, bottom, Math.Clamp((p.Y - rect.Y) / rect.Height, 0, 1)));
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void FillGlow(EngineRect rect, EngineColor color, List<Vector2> scratch)
    {
        var points = Ellipse(rect, 40, scratch);
        var center = rect.Center;
        var inner = ToRl(color);
        var outer = ToRl(color with { A = 0 });
        BeginTriangles();
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            Rlgl.Color4ub(inner.R, inner.G, inner.B, inner.A);
            Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.Color4ub(outer.R, outer.G, outer.B, outer.A);
            Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.Vertex2f(a.X, a.Y);
        }

        EndTriangles();
    }

    private static void DrawRadial(DrawCommand command)
    {
        var rect = command.Rect;
        var outer = Math.Min(rect.Width, rect.Height) / 2;
        var inner = command.Radius > 0 ? Math.Max(0, outer - command.Radius) : 0;
        var end = -90 + (360 * command.Fill);
        if (command.Fill > 0)
        {
            Raylib.DrawRing(rect.Center, inner, outer, -90, end, Math.Max(8, (int)(64 * command.Fill)), ToRl(command.Color));
        }
    }

    /// <summary>An outline as one band of quads with mitred corners: a line segment and a round cap per corner cost ten times as much.</summary>
    private static void DrawOutline(DrawCommand command, List<Vector2> scratch)
    {
        var color = ToRl(command.Color);
        var points = command.Sprite == "lozenge" ? Lozenge(command.Rect, scratch) : RoundedRect(command.Rect, command.Fill, scratch);
        var count = points.Count;
        if (count < 3)
        {
            return;
        }

        var half = command.Radius / 2;
        Span<Vector2> outer = stackalloc Vector2[count];
        Span<Vector2> inner = stackalloc Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var previous = points[(i + count - 1) % count];
            var point = points[i];
            var next = points[(i + 1) % count];
            var miter = Miter(previous, point, next) * half;
            outer[i] = point + miter;
            inner[i] = point - miter;
        }

        BeginTriangles();
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            Rlgl.Vertex2f(inner[i].X, inner[i].Y);
            Rlgl.Vertex2f(outer[j].X, outer[j].Y);
            Rlgl.Vertex2f(outer[i].X, outer[i].Y);
            Rlgl.Vertex2f(inner[i].X, inner[i].Y);
            Rlgl.Vertex2f(inner[j].X, inner[j].Y);
            Rlgl.Vertex2f(outer[j].X, outer[j].Y);
        }

        EndTriangles();
    }

    /// <summary>The outward offset at a corner of a clockwise outline for a line half a unit wide, capped at sharp corners.</summary>
    private static Vector2 Miter(Vector2 previous, Vector2 point, Vector2 next)
    {
        static Vector2 Outward(Vector2 from, Vector2 to)
        {
            var d = to - from;
            var length = d.Length();
            return length < 1e-4f ? Vector2.Zero : new Vector2(d.Y, -d.X) / length;
        }

        var a = Outward(previous, point);
        var b = Outward(point, next);
        var sum = a + b;
        if (sum.LengthSquared() < 1e-6f)
        {
            return a;
        }

        var direction = Vector2.Normalize(sum);
        var cos = Vector2.Dot(direction, a == Vector2.Zero ? b : a);
        return direction / Math.Max(cos, 0.34f);
    }

    /// <summary>Draws a picture made in memory, uploading it once and again only after it changed.</summary>
    private unsafe void DrawPicture(DrawCommand command)
    {
        var picture = command.Picture!;
        if (!_pictures.TryGetValue(picture, out var entry) || entry.Version != picture.Version)
        {
            fixed (byte* pixels = picture.Pixels)
            {
                if (entry.Texture.Id != 0 && entry.Texture.Width == picture.Width && entry.Texture.Height == picture.Height)
                {
                    Raylib.UpdateTexture(entry.Texture, pixels);
                }
                else
                {
                    if (entry.Texture.Id != 0)
                    {
                        Raylib.UnloadTexture(entry.Texture);
                    }

                    var image = new Raylib_cs.Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    entry.Texture = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
                }
            }

            entry.Version = picture.Version;
            _pictures[picture] = entry;
        }

        var r = command.Rect;
        var t = entry.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, ToRl(command.Color));
    }

    private void DrawSprite(DrawCommand command)
    {
        if (command.Sprite is null)
        {
            return;
        }

        if (!_textures.TryGetValue(command.Sprite, out var texture) && command.Sprite.StartsWith(DecodedPictures.Prefix, StringComparison.Ordinal))
        {
            texture = Pictures.TryGet(command.Sprite, out var decoded) ? Upload(decoded) : null;
            _textures[command.Sprite] = texture;
        }
        else if (texture is null && !_textures.ContainsKey(command.Sprite))
        {
            var path = Resources.Resolve(command.Sprite, ".png");
            if (path is not null && Manifest.Problem(path) is { } problem)
            {
                Engine.Logging.Log.Error($"Picture {command.Sprite} is not loaded: {problem}");
                path = null;
            }

            texture = path is null ? null : Raylib.LoadTexture(path);
            if (texture is { } loaded)
            {
                Raylib.GenTextureMipmaps(ref loaded);
                Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                texture = loaded;
            }

            _textures[command.Sprite] = texture;
        }

        if (texture is { } t)
        {
            var r = command.Rect;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, ToRl(command.Color));
        }
    }

    /// <summary>Pictures decoded in memory (downloaded avatars), drawn by their sprite names.</summary>
    public DecodedPictures Pictures { get; init; } = new();

    private static unsafe Texture2D? Upload(Duel.DecodedPicture picture)
    {
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture.Id == 0 ? null : texture;
        }
    }

    // The outlines are written into one list the renderer keeps (a frame draws hundreds of shapes).
    private static List<Vector2> RoundedRect(EngineRect rect, float radius, List<Vector2> points)
    {
        points.Clear();
        var r = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        if (r < 0.5f)
        {
            points.Add(new(rect.X, rect.Y));
            points.Add(new(rect.Right, rect.Y));
            points.Add(new(rect.Right, rect.Bottom));
            points.Add(new(rect.X, rect.Bottom));
            return points;
        }

        const int segments = 6;
        for (var corner = 0; corner < 4; corner++)
        {
            var (center, start) = corner switch
            {
                0 => (new Vector2(rect.Right - r, rect.Y + r), -90f),
                1 => (new Vector2(rect.Right - r, rect.Bottom - r), 0f),
                2 => (new Vector2(rect.X + r, rect.Bottom - r), 90f),
                _ => (new Vector2(rect.X + r, rect.Y + r), 180f),
            };
            for (var s = 0; s <= segments; s++)
            {
                var angle = (start + (90f * s / segments)) * MathF.PI / 180f;
                points.Add(center + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r));
            }
        }

        return points;
    }

    private static List<Vector2> Lozenge(EngineRect rect, List<Vector2> points)
    {
        var point = Math.Min(rect.Height * 0.42f, rect.Width / 4);
        var cy = rect.Y + (rect.Height / 2);
        points.Clear();
        points.Add(new(rect.X, cy));
        points.Add(new(rect.X + point, rect.Y));
        points.Add(new(rect.Right - point, rect.Y));
        points.Add(new(rect.Right, cy));
        points.Add(new(rect.Right - point, rect.Bottom));
        points.Add(new(rect.X + point, rect.Bottom));
        return points;
    }

    private static List<Vector2> Ellipse(EngineRect rect, int segments, List<Vector2> points)
    {
        var center = rect.Center;
        points.Clear();
        for (var i = 0; i < segments; i++)
        {
            var angle = 2 * MathF.PI * i / segments;
            points.Add(center + new Vector2(MathF.Cos(angle) * rect.Width / 2, MathF.Sin(angle) * rect.Height / 2));
        }

        return points;
    }
}
