using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Text;

namespace Marrowlake.Engine.UI;

/// <summary>Where text sits in its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label: shaped in any of the game's scripts, wrapped to its box, aligned, optionally shrunk to fit,
/// coloured, bold and outlined. Sizes are reference pixels; the picture is drawn at the window's resolution
/// and redrawn only when the text, its look, its box or the window's scale changes. Without an outline the
/// picture is white and the colour is applied when drawing, so colour and fade animations cost nothing;
/// with one, fill and outline colours are in the picture and only the alpha is applied when drawing.
/// Labels do not catch the pointer unless <see cref="Graphic.raycastTarget"/> is turned on.
/// </summary>
public sealed class Text : Graphic, ICloneFixup
{
    private string _text = "";
    private TextRequest _drawn;
    private bool _hasDrawn;
    private RasterizedText? _picture;
    private Texture2D? _texture;
    private float _pixelScale;

    public Text() => raycastTarget = false;

    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>Em size in reference pixels (the largest size with best fit).</summary>
    public float fontSize { get; set; } = 40;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Wrap to the box's width; otherwise each line runs on past the box.</summary>
    public bool wrap { get; set; } = true;
    public bool resizeTextForBestFit { get; set; }
    public float resizeTextMinSize { get; set; } = 10;
    public bool bold { get; set; }
    /// <summary>Outline thickness in reference pixels; 0 for none.</summary>
    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = new(0, 0, 0, 1);
    public float lineSpacing { get; set; } = 1;
    public TextDirection direction { get; set; } = TextDirection.Auto;
    /// <summary>Language tag that picks regional glyph forms (such as "ja"); null guesses from the text.</summary>
    public string? language { get; set; }

    /// <summary>The engine that draws the text: the app's own when it has one, else the shared one.</summary>
    private TextEngine Engine => gameObject.App.GetService<TextEngine>() ?? TextEngine.Shared;

    /// <summary>Size of the text at its full font size, in reference pixels, laid out in the current box.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var l = Engine.Layout(Request(1));
            return new Vector2(l.ContentWidth, l.ContentHeight);
        }
    }

    /// <summary>The text laid out in its box as it stands now, at the reference scale (after best fit).</summary>
    public TextLayout MeasureLayout() => Engine.Layout(Request(1));

    /// <summary>The layout last drawn (null before the first draw).</summary>
    public TextLayout? DrawnLayout => _picture?.Layout;

    private TextRequest Request(float scale)
    {
        var size = rectTransform.size;
        int a = (int)alignment;
        bool outlined = outlineWidth > 0;
        var fill = color;
        return new TextRequest(_text, fontSize * scale, size.X * scale, size.Y * scale)
        {
            HAlign = (HorizontalAlign)(a % 3),
            VAlign = (VerticalAlign)(a / 3),
            Wrap = wrap,
            BestFit = resizeTextForBestFit,
            MinFontSize = resizeTextMinSize * scale,
            Bold = bold,
            // With an outline both colours go into the picture (at full opacity; alpha is applied at draw).
            Color = outlined ? (Color32)fill.WithAlpha(1) : Color32.White,
            OutlineColor = outlined ? (Color32)outlineColor : default,
            OutlineWidth = outlined ? outlineWidth * scale : 0,
            LineSpacing = lineSpacing,
            Direction = direction,
            Language = language,
        };
    }

    // Object scale changes (a pop-in from 0 to 1) only stretch the picture; a label kept large for good is
    // redrawn at half-step sizes so it stays sharp.
    private static float QuantisedScale(Vector3 lossy)
    {
        float s = MathF.Max(MathF.Abs(lossy.X), MathF.Abs(lossy.Y));
        if (!float.IsFinite(s) || s <= 1.1f) return 1;
        return MathF.Min(8, MathF.Round(s * 2) / 2);
    }

    protected internal override void Draw(UIDrawContext ctx, Matrix3x2 localToTarget)
    {
        if (_text.Length == 0) return;
        var tint = DrawColor;
        if (tint.a <= 0) return;
        float objectScale = QuantisedScale(transform.lossyScale);
        float pixelScale = ctx.CanvasScale * objectScale;
        var request = Request(pixelScale);
        if (!_hasDrawn || pixelScale != _pixelScale || request != _drawn)
        {
            _drawn = request;
            _hasDrawn = true;
            _pixelScale = pixelScale;
            var pic = Engine.Rasterize(request);
            if (!ReferenceEquals(pic, _picture))
            {
                _texture?.Dispose();
                _texture = pic.IsEmpty ? null : new Texture2D(pic.Width, pic.Height, pic.Rgba) { name = "text" };
                _picture = pic;
            }
        }
        if (_texture is null || _picture is null) return;
        var handle = _texture.GetHandle(ctx.Backend);
        if (!handle.IsValid) return;

        // The picture's pixels to the element's space: its box's top-left corner is the rect's (xMin, yMax).
        var r = rectTransform.rect;
        float inv = 1f / pixelScale;
        float left = r.xMin + _picture.OffsetX * inv, top = r.yMax - _picture.OffsetY * inv;
        var dest = new Rect(left, top, _picture.Width * inv, -_picture.Height * inv);
        var drawTint = outlineWidth > 0 ? StateTint.WithAlpha(tint.a) : tint;
        ctx.Backend.DrawQuad(handle, new Rect(0, 0, _picture.Width, _picture.Height), dest, localToTarget, drawTint);
    }

    // A copy draws its own picture; the original keeps (and frees) its own.
    void ICloneFixup.AfterClone(Component original, Func<object, object> map)
    {
        _texture = null;
        _picture = null;
        _hasDrawn = false;
    }

    protected internal override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
        _picture = null;
    }
}
