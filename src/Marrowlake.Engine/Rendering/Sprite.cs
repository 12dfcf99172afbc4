using System.Numerics;

namespace Marrowlake.Engine.Rendering;

/// <summary>
/// A region of a texture shown in the world or the UI. <see cref="rect"/> is in texels with its origin at the
/// texture's bottom-left corner (y up); <see cref="pivot"/> is the sprite's own origin as a fraction of the
/// rect, (0, 0) its bottom-left, (0.5, 0.5) its centre. <see cref="pixelsPerUnit"/> texels make one world unit.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is not inside the {texture.width}×{texture.height} texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector2 pivot, float pixelsPerUnit = 100f)
        => Create(texture, new Rect(0, 0, texture.width, texture.height), pivot, pixelsPerUnit);

    public string name { get; set; }
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The sprite's extent in its own units around the pivot (y up).</summary>
    public Rect bounds => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The rect in the drawing layer's texel convention (origin top-left, y down).</summary>
    public Rect TexelSource => new(rect.x, texture.height - rect.y - rect.height, rect.width, rect.height);

    public override string ToString() => $"Sprite {name}";
}
