using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;
using Raylib_cs;
using EngineColor = LadderQuiz.Engine.Color;
using EngineRect = LadderQuiz.Engine.Rect;
using RlColor = Raylib_cs.Color;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>
/// Replays the engine's draw list with raylib into a 1280×720 render texture, and letterboxes that into the
/// window. Also measures text with the real fonts, so layout wraps where the drawing does.
/// </summary>
internal sealed class RaylibRenderer : ITextMeasurer, IDisposable
{
    private const int FontBaseSize = 72;
    private const int RlTriangles = 0x0004;

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Engine.Graphics.Picture, (Texture2D Texture, int Version)> _pictures = [];
    private Font _regular;
    private Font _bold;
    private RenderTexture2D _target;

    /// <summary>Every file is checked against it before raylib loads it: a damaged font or picture never reaches the loader.</summary>
    public required AssetManifest Manifest { get; init; }

    public void Load()
    {
        var codepoints = FontCoverage.Codepoints();
        _regular = LoadFont("fonts/NotoSans-Regular", codepoints);
        _bold = LoadFont("fonts/NotoSans-Bold", codepoints);
        _target = Raylib.LoadRenderTexture((int)RectTransform.CanvasWidth, (int)RectTransform.CanvasHeight);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public float Measure(string text, float size, bool bold) =>
        string.IsNullOrEmpty(text) ? 0 : Raylib.MeasureTextEx(bold ? _bold : _regular, text, size, 0).X;

    /// <summary>Draws the frame's list into the canvas texture.</summary>
    public void Render(DrawList list)
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RlColor.Black);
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
                        Raylib.BeginScissorMode((int)command.Rect.X, (int)command.Rect.Y, (int)Math.Ceiling(command.Rect.Width), (int)Math.Ceiling(command.Rect.Height));
                    }

                    break;
                case DrawKind.Rect:
                    FillPolygon(RoundedRect(command.Rect, command.Radius), command.Rect, command.Color, command.Color2.A > 0 ? command.Color2 : command.Color);
                    break;
                case DrawKind.Lozenge:
                    FillPolygon(Lozenge(command.Rect), command.Rect, command.Color, command.Color2.A > 0 ? command.Color2 : command.Color);
                    break;
                case DrawKind.Ellipse:
                    FillPolygon(Ellipse(command.Rect, 48), command.Rect, command.Color, command.Color);
                    break;
                case DrawKind.Glow:
                    FillGlow(command.Rect, command.Color);
                    break;
                case DrawKind.RadialFill:
                    DrawRadial(command);
                    break;
                case DrawKind.Outline:
                    DrawOutline(command);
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

        Raylib.EndTextureMode();
    }

    /// <summary>Shows the canvas in the window, scaled to fit with black bars; returns the mapping for the pointer.</summary>
    public (Vector2 Offset, float Scale) Present(int windowWidth, int windowHeight)
    {
        var scale = Math.Min(windowWidth / RectTransform.CanvasWidth, windowHeight / RectTransform.CanvasHeight);
        var size = new Vector2(RectTransform.CanvasWidth * scale, RectTransform.CanvasHeight * scale);
        var offset = new Vector2((windowWidth - size.X) / 2, (windowHeight - size.Y) / 2);
        Raylib.ClearBackground(RlColor.Black);
        var source = new Rectangle(0, 0, RectTransform.CanvasWidth, -RectTransform.CanvasHeight);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(offset.X, offset.Y, size.X, size.Y), Vector2.Zero, 0, RlColor.White);
        return (offset, scale);
    }

    /// <summary>Saves the canvas as it was last rendered.</summary>
    public bool SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    /// <summary>An area of the canvas as it was last rendered, encoded as PNG.</summary>
    public unsafe byte[] CapturePng(EngineRect area)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var crop = new Rectangle(
            Math.Clamp(area.X, 0, RectTransform.CanvasWidth), Math.Clamp(area.Y, 0, RectTransform.CanvasHeight),
            Math.Clamp(area.Width, 1, RectTransform.CanvasWidth), Math.Clamp(area.Height, 1, RectTransform.CanvasHeight));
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

        Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
    }

    private Font LoadFont(string resource, int[] codepoints)
    {
        var path = Resources.Resolve(resource, ".ttf") ?? throw new FileNotFoundException($"Font {resource} is missing from the assets");
        if (Manifest.Problem(path) is { } problem)
        {
            throw new InvalidDataException($"Font {resource} is damaged: {problem}");
        }

        var font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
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

    private static void FillGlow(EngineRect rect, EngineColor color)
    {
        var points = Ellipse(rect, 40);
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

    private static void DrawOutline(DrawCommand command)
    {
        var color = ToRl(command.Color);
        var points = command.Sprite == "lozenge" ? Lozenge(command.Rect) : RoundedRect(command.Rect, command.Fill);
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            Raylib.DrawLineEx(a, b, command.Radius, color);
            Raylib.DrawCircleV(a, command.Radius / 2, color);
        }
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

        if (!_textures.TryGetValue(command.Sprite, out var texture))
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

    private static List<Vector2> RoundedRect(EngineRect rect, float radius)
    {
        var r = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        if (r < 0.5f)
        {
            return [new(rect.X, rect.Y), new(rect.Right, rect.Y), new(rect.Right, rect.Bottom), new(rect.X, rect.Bottom)];
        }

        const int segments = 6;
        var points = new List<Vector2>(4 * (segments + 1));
        (Vector2 Center, float Start)[] corners =
        [
            (new(rect.Right - r, rect.Y + r), -90), (new(rect.Right - r, rect.Bottom - r), 0),
            (new(rect.X + r, rect.Bottom - r), 90), (new(rect.X + r, rect.Y + r), 180),
        ];
        foreach (var (center, start) in corners)
        {
            for (var s = 0; s <= segments; s++)
            {
                var angle = (start + (90f * s / segments)) * MathF.PI / 180f;
                points.Add(center + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r));
            }
        }

        return points;
    }

    private static List<Vector2> Lozenge(EngineRect rect)
    {
        var point = Math.Min(rect.Height * 0.42f, rect.Width / 4);
        var cy = rect.Y + (rect.Height / 2);
        return
        [
            new(rect.X, cy), new(rect.X + point, rect.Y), new(rect.Right - point, rect.Y),
            new(rect.Right, cy), new(rect.Right - point, rect.Bottom), new(rect.X + point, rect.Bottom),
        ];
    }

    private static List<Vector2> Ellipse(EngineRect rect, int segments)
    {
        var center = rect.Center;
        var points = new List<Vector2>(segments);
        for (var i = 0; i < segments; i++)
        {
            var angle = 2 * MathF.PI * i / segments;
            points.Add(center + new Vector2(MathF.Cos(angle) * rect.Width / 2, MathF.Sin(angle) * rect.Height / 2));
        }

        return points;
    }
}
