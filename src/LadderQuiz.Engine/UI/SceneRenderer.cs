using System.Numerics;


namespace LadderQuiz.Engine.UI;

/// <summary>A graphic that the pointer can hit, with the clip it was drawn in.</summary>
public readonly record struct HitRegion(GameObject Object, Rect Rect, Rect Clip);

/// <summary>
/// Walks the active scene tree in drawing order (parents under children, later siblings on top, overlays
/// last) to build the draw list and the hit regions. Hidden objects and their subtrees are skipped.
/// </summary>
public static class SceneRenderer
{
    private static readonly Rect Everything = new(-100000, -100000, 200000, 200000);

    public static void Build(Scene scene, DrawList? list, List<HitRegion>? hits)
    {
        list?.SetClip(null);
        var overlays = new List<(GameObject Obj, Color Tint, float Alpha, Rect Clip)>();
        foreach (var root in scene.Roots.ToArray())
        {
            Walk(root, Color.White, 1f, Everything, list, hits, overlays, deferOverlays: true);
        }

        foreach (var (obj, tint, alpha, clip) in overlays)
        {
            Walk(obj, tint, alpha, clip, list, hits, null, deferOverlays: false);
        }

        list?.SetClip(null);
        if (list is not null && scene.Events.KeyboardFocus is { IsOperable: true } focused)
        {
            // The keyboard's focus ring: bright, outside the widget, above everything.
            var r = focused.GameObject.WorldRect;
            var lozenge = focused.TargetGraphic is Image { Shape: ImageShape.Lozenge };
            var image = focused.TargetGraphic as Image;
            list.Add(new DrawCommand(DrawKind.Outline, new Rect(r.X - 8, r.Y - 6, r.Width + 16, r.Height + 12), FocusRing, Radius: 4,
                Fill: lozenge ? 1 : (image?.Radius ?? 0) + 6, Sprite: lozenge ? "lozenge" : null));
        }
    }

    /// <summary>The colour of the keyboard's focus ring.</summary>
    public static readonly Color FocusRing = new(1f, 1f, 1f);

    /// <summary>The topmost hit region under the point, or null.</summary>
    public static GameObject? HitTest(IReadOnlyList<HitRegion> regions, Vector2 point)
    {
        for (var i = regions.Count - 1; i >= 0; i--)
        {
            var region = regions[i];
            if (region.Rect.Contains(point) && region.Clip.Contains(point))
            {
                return region.Object;
            }
        }

        return null;
    }

    private static void Walk(GameObject obj, Color parentTint, float parentAlpha, Rect clip, DrawList? list, List<HitRegion>? hits,
        List<(GameObject, Color, float, Rect)>? overlays, bool deferOverlays)
    {
        if (!obj.ActiveSelf || !obj.Visible || obj.IsDestroyed)
        {
            return;
        }

        if (deferOverlays && obj.Overlay && overlays is not null)
        {
            overlays.Add((obj, parentTint, parentAlpha, clip));
            return;
        }

        // A subtree faded out completely is not drawn, but it still takes the pointer: a dialog fading in
        // from nothing blocks what lies under it from its first frame.
        var alpha = parentAlpha * obj.Alpha;
        var drawn = alpha > 0.004f && clip.Width > 0 && clip.Height > 0;

        var tint = parentTint.Multiply(obj.Tint);
        var rect = obj.WorldRect;
        var selectable = obj.GetComponent<Selectable>();
        // Walked for every object in every frame: by index, so no enumerator or copy is allocated.
        var components = obj.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is not Graphic { Enabled: true } graphic)
            {
                continue;
            }

            var graphicTint = tint with { A = tint.A * alpha };
            if (selectable is not null && selectable.TargetGraphic == graphic)
            {
                graphicTint = graphicTint.Multiply(selectable.StateTint);
            }

            if (list is not null && drawn)
            {
                list.SetClip(clip == Everything ? null : clip);
                graphic.Draw(list, rect, graphicTint);
            }
            if (graphic.RaycastTarget)
            {
                hits?.Add(new HitRegion(obj, rect, clip));
            }
        }

        var childClip = clip;
        if (obj.GetComponent<ScrollList>() is not null)
        {
            childClip = Intersect(clip, rect);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], tint, alpha, childClip, list, hits, overlays, deferOverlays);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.Right, b.Right);
        var bottom = Math.Min(a.Bottom, b.Bottom);
        return new Rect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
