using System.Numerics;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// A line through <see cref="points"/> drawn as dashes (or round dots when <see cref="dash"/> is 0), evenly
/// spaced along the whole path so a corner never bunches them up. The marks that tell a pin's range use it:
/// a faint broken line reads as "can go here", a solid one as a wall.
/// </summary>
public sealed class DashedLineRenderer : Renderer, IColorTarget
{
    public List<Vector2> points { get; set; } = new();
    public bool loop { get; set; }
    /// <summary>Length of each dash in world units; 0 draws dots of the line's width.</summary>
    public float dash { get; set; } = 0.5f;
    public float gap { get; set; } = 0.35f;
    public float width { get; set; } = 0.12f;
    public Color color { get; set; } = Color.white;

    protected override bool HasContent => points.Count >= 2 && width > 0 && color.a > 0;

    public override Rect LocalBounds => Rect.AroundPoints(points, width * 2f);

    protected override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
    {
        var m = localToWorld * ctx.WorldToTarget;
        var c = color * tint;
        var gfx = ctx.Backend;
        float step = MathF.Max(0.01f, dash + gap);
        // The pattern runs along the whole path: a dash that reaches a corner carries on past it.
        float walked = 0;
        int n = points.Count, segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            float len = Vector2.Distance(a, b);
            if (len <= 0) continue;
            var dir = (b - a) / len;
            // The first mark at or after this segment's start.
            float at = MathF.Ceiling(walked / step) * step - walked;
            if (dash > 0)
            {
                // A dash begun on an earlier segment and still running here.
                float into = walked - MathF.Floor(walked / step) * step;
                if (into > 0 && into < dash) gfx.DrawLine(a, a + dir * MathF.Min(len, dash - into), width, m, c);
            }
            for (; at <= len; at += step)
            {
                var p = a + dir * at;
                if (dash <= 0) gfx.FillCircle(p, width / 2f, m, c);
                else gfx.DrawLine(p, a + dir * MathF.Min(len, at + dash), width, m, c);
            }
            walked += len;
        }
    }
}
