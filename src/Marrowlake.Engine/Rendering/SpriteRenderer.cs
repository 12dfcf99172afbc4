using System.Numerics;

namespace Marrowlake.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, around the sprite's pivot, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer, IColorTarget, ISpriteTarget
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    /// <summary>Mirrors the picture about the pivot (the transform is left alone).</summary>
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    protected override bool HasContent => sprite is not null && !sprite.texture.IsDisposed && color.a > 0;

    protected internal override int LookKey => HashCode.Combine(sprite, color, flipX, flipY);

    public override Rect LocalBounds
    {
        get
        {
            if (sprite is null) return default;
            var b = sprite.bounds;
            if (flipX) b = new Rect(-b.xMax, b.y, b.width, b.height);
            if (flipY) b = new Rect(b.x, -b.yMax, b.width, b.height);
            return b;
        }
    }

    protected internal override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
    {
        var s = sprite;
        if (s is null) return;
        var gfx = ctx.Backend;
        var tex = s.texture.GetHandle(gfx);
        var b = s.bounds;
        // The picture's top row sits at the top of the bounds and rows run down (world y is up).
        var dest = new Rect(b.xMin, b.yMax, b.width, -b.height);
        if (flipX) dest = new Rect(-dest.x, dest.y, -dest.width, dest.height);
        if (flipY) dest = new Rect(dest.x, -dest.y, dest.width, -dest.height);
        gfx.DrawQuad(tex, s.TexelSource, dest, localToWorld * ctx.WorldToTarget, color * tint);
    }
}
