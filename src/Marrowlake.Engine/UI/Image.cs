using System.Numerics;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the box.</summary>
    Simple,
    /// <summary>Only the part given by <see cref="Image.fillAmount"/> shows (progress bars, timers).</summary>
    Filled,
    /// <summary>
    /// Nine-slice: the corners keep their size, the edges stretch one way and the centre both
    /// (<see cref="Image.slice"/> gives the insets). Buttons and panels of any size from one picture.
    /// </summary>
    Sliced,
}

/// <summary>Nine-slice insets in the sprite's texels, in the order the art index gives them.</summary>
public readonly record struct SliceInsets(float left, float top, float right, float bottom)
{
    public static SliceInsets Uniform(float v) => new(v, v, v, v);
}

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left, Right }
/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom, Top }
/// <summary>The corner a quarter-circle fill turns about.</summary>
public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
/// <summary>The edge a half-circle fill turns about.</summary>
public enum Origin180 { Bottom, Left, Top, Right }
/// <summary>Where a full-circle fill starts, turning about the centre.</summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>
/// A sprite (or a plain colour without one) drawn over the element's box, tinted by its colour. A filled image
/// shows a fraction of itself: a horizontal or vertical bar cut from its origin side, or a sweep about a
/// corner, an edge or the centre. <see cref="fillOrigin"/> takes the matching origin enumeration as a number.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;
    private readonly List<Vector2> _poly = new(16), _clipA = new(16);
    private readonly List<Vertex2D> _verts = new(64);
    private readonly List<int> _indices = new(96);

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public int fillOrigin { get; set; }
    /// <summary>How much shows, 0 to 1 (Filled images only).</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1); }
    public bool fillClockwise { get; set; } = true;
    /// <summary>Keep the sprite's proportions, centred in the box.</summary>
    public bool preserveAspect { get; set; }
    /// <summary>Insets of a sliced image, in sprite texels; a corner is drawn at its texel size × 100 / the sprite's pixels per unit reference pixels.</summary>
    public SliceInsets slice { get; set; }
    /// <summary>Sliced images only: draw the middle part (off for frames).</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>The part of the box the image covers, before any fill.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = rectTransform.rect;
            if (!preserveAspect || sprite is null || sprite.rect.height <= 0 || r.height <= 0) return r;
            float sa = sprite.rect.width / sprite.rect.height, ra = r.width / r.height;
            if (sa > ra) { float h = r.width / sa; return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.Y, r.width, h); }
            float w = r.height * sa;
            return new Rect(r.x + (r.width - w) * rectTransform.pivot.X, r.y, w, r.height);
        }
    }

    protected internal override void Draw(UIDrawContext ctx, Matrix3x2 localToTarget)
    {
        var gfx = ctx.Backend;
        var tint = DrawColor;
        if (tint.a <= 0) return;
        var r = DrawRect;
        if (r.width == 0 || r.height == 0) return;

        TextureHandle tex = TextureHandle.None;
        Rect src = default;
        if (sprite is not null)
        {
            tex = sprite.texture.GetHandle(gfx);
            if (!tex.IsValid) return; // a disposed picture draws as nothing
            src = sprite.TexelSource;
        }

        if (type == ImageType.Sliced && sprite is not null)
        {
            DrawSliced(gfx, tex, src, rectTransform.rect, localToTarget, tint);
            return;
        }
        if (type != ImageType.Filled || _fillAmount >= 1)
        {
            DrawPart(gfx, tex, src, r, r, localToTarget, tint);
            return;
        }
        if (_fillAmount <= 0) return;

        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * _fillAmount;
                var part = fillOrigin == (int)OriginHorizontal.Right ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                DrawPart(gfx, tex, src, r, part, localToTarget, tint);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * _fillAmount;
                var part = fillOrigin == (int)OriginVertical.Top ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                DrawPart(gfx, tex, src, r, part, localToTarget, tint);
                break;
            }
            default:
                DrawRadial(gfx, tex, src, r, localToTarget, tint);
                break;
        }
    }

    // Draws the part of the box given, with the matching part of the sprite. Local space is y up while
    // texels run down, so the part's top-left corner takes the source's top-left texel.
    private static void DrawPart(IRenderBackend gfx, TextureHandle tex, Rect src, Rect full, Rect part, Matrix3x2 m, Color tint)
    {
        Rect s = default;
        if (tex.IsValid)
        {
            float u0 = (part.xMin - full.xMin) / full.width, u1 = (part.xMax - full.xMin) / full.width;
            float t0 = (full.yMax - part.yMax) / full.height, t1 = (full.yMax - part.yMin) / full.height;
            s = new Rect(src.x + src.width * u0, src.y + src.height * t0, src.width * (u1 - u0), src.height * (t1 - t0));
        }
        gfx.DrawQuad(tex, s, new Rect(part.xMin, part.yMax, part.width, -part.height), m, tint);
    }

    private void DrawSliced(IRenderBackend gfx, TextureHandle tex, Rect src, Rect r, Matrix3x2 m, Color tint)
    {
        var b = slice;
        float tl = Math.Clamp(b.left, 0, src.width), tr = Math.Clamp(b.right, 0, src.width - tl);
        float tt = Math.Clamp(b.top, 0, src.height), tb = Math.Clamp(b.bottom, 0, src.height - tt);
        // Texels to reference pixels, as the sprite's own resolution says; corners shrink together when the box is too small.
        float k = 100f / sprite!.pixelsPerUnit;
        float l = tl * k, rr = tr * k, t = tt * k, bo = tb * k;
        if (l + rr > r.width && l + rr > 0) { float f = r.width / (l + rr); l *= f; rr *= f; }
        if (t + bo > r.height && t + bo > 0) { float f = r.height / (t + bo); t *= f; bo *= f; }

        // Columns and rows from the left and from the top, in local space (y up) and in texels (y down).
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - rr, r.xMax];
        Span<float> ys = [r.yMax, r.yMax - t, r.yMin + bo, r.yMin];
        Span<float> us = [src.x, src.x + tl, src.xMax - tr, src.xMax];
        Span<float> vs = [src.y, src.y + tt, src.yMax - tb, src.yMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                float w = xs[col + 1] - xs[col], h = ys[row] - ys[row + 1];
                float sw = us[col + 1] - us[col], sh = vs[row + 1] - vs[row];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                gfx.DrawQuad(tex, new Rect(us[col], vs[row], sw, sh), new Rect(xs[col], ys[row], w, -h), m, tint);
            }
        }
    }

    private void DrawRadial(IRenderBackend gfx, TextureHandle tex, Rect src, Rect r, Matrix3x2 m, Color tint)
    {
        // The turning point and the angle the sweep starts from (degrees, counter-clockwise from +x), for a clockwise fill.
        Vector2 c;
        float start, total;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                total = 90;
                (c, start) = (Origin90)fillOrigin switch
                {
                    Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), 0f),
                    Origin90.TopRight => (new Vector2(r.xMax, r.yMax), -90f),
                    Origin90.BottomRight => (new Vector2(r.xMax, r.yMin), 180f),
                    _ => (new Vector2(r.xMin, r.yMin), 90f),
                };
                break;
            case FillMethod.Radial180:
                total = 180;
                (c, start) = (Origin180)fillOrigin switch
                {
                    Origin180.Left => (new Vector2(r.xMin, r.center.Y), 90f),
                    Origin180.Top => (new Vector2(r.center.X, r.yMax), 0f),
                    Origin180.Right => (new Vector2(r.xMax, r.center.Y), -90f),
                    _ => (new Vector2(r.center.X, r.yMin), 180f),
                };
                break;
            default:
                total = 360;
                c = r.center;
                start = (Origin360)fillOrigin switch
                {
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    Origin360.Left => 180f,
                    _ => -90f,
                };
                break;
        }
        // Counter-clockwise fills start from the other end of the same sweep and turn the other way.
        float sweep = total * _fillAmount;
        float from, to;
        if (fillClockwise) { from = start - sweep; to = start; }
        else
        {
            float end = start - total;
            from = end; to = end + sweep;
        }

        _verts.Clear();
        _indices.Clear();
        float radius = 4 * MathF.Sqrt(r.width * r.width + r.height * r.height);
        Color32 vc = tint;
        // Wedges of at most 90 degrees are convex; each is cut to the box and fanned into triangles.
        int pieces = Math.Max(1, (int)MathF.Ceiling((to - from) / 90f - 1e-4f));
        float step = (to - from) / pieces;
        for (int p = 0; p < pieces; p++)
        {
            float a0 = (from + p * step) * MathF.PI / 180f, a1 = (from + (p + 1) * step) * MathF.PI / 180f;
            _poly.Clear();
            _poly.Add(c);
            _poly.Add(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius);
            _poly.Add(c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius);
            ClipToRect(_poly, r);
            if (_poly.Count < 3) continue;
            int baseIndex = _verts.Count;
            foreach (var pt in _poly)
            {
                var uv = Vector2.Zero;
                if (tex.IsValid)
                {
                    var (tw, th) = gfx.GetTextureSize(tex);
                    float u = src.x + src.width * (pt.X - r.xMin) / r.width;
                    float v = src.y + src.height * (r.yMax - pt.Y) / r.height;
                    uv = new Vector2(tw > 0 ? u / tw : 0, th > 0 ? v / th : 0);
                }
                _verts.Add(new Vertex2D(pt, uv, vc));
            }
            for (int k = 1; k + 1 < _poly.Count; k++)
            {
                _indices.Add(baseIndex);
                _indices.Add(baseIndex + k);
                _indices.Add(baseIndex + k + 1);
            }
        }
        if (_indices.Count > 0)
            gfx.DrawMesh(tex, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices), m);
    }

    // Sutherland–Hodgman against the four sides of the box.
    private void ClipToRect(List<Vector2> poly, Rect r)
    {
        Clip(poly, _clipA, 0, r.xMin, true);
        Clip(_clipA, poly, 0, r.xMax, false);
        Clip(poly, _clipA, 1, r.yMin, true);
        Clip(_clipA, poly, 1, r.yMax, false);
    }

    private static void Clip(List<Vector2> input, List<Vector2> output, int axis, float bound, bool keepAbove)
    {
        output.Clear();
        int n = input.Count;
        for (int i = 0; i < n; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % n];
            float da = (axis == 0 ? a.X : a.Y) - bound, db = (axis == 0 ? b.X : b.Y) - bound;
            if (!keepAbove) { da = -da; db = -db; }
            if (da >= 0) output.Add(a);
            if ((da >= 0) != (db >= 0)) output.Add(a + (b - a) * (da / (da - db)));
        }
    }
}
