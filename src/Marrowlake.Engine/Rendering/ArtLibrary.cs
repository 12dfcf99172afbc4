using System.Numerics;
using System.Reflection;
using Marrowlake.Engine.Services;
using SkiaSharp;
using Svg.Skia;

namespace Marrowlake.Engine.Rendering;

/// <summary>Where SVG art comes from: names without the ".svg" ending, text in, null when there is no such art.</summary>
public interface IArtSource
{
    string? Read(string name);
    IEnumerable<string> Names { get; }
}

/// <summary>SVG files embedded in an assembly under a prefix such as "content/art/".</summary>
public sealed class EmbeddedArtSource(Assembly assembly, string prefix = "content/art/") : IArtSource
{
    public string? Read(string name)
    {
        using var s = assembly.GetManifestResourceStream(prefix + name + ".svg");
        if (s is null) return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public IEnumerable<string> Names => assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".svg", StringComparison.Ordinal))
        .Select(n => n[prefix.Length..^4]);
}

/// <summary>Art held in memory (tests, tools, art drawn in code).</summary>
public sealed class MemoryArtSource : IArtSource
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    public MemoryArtSource Add(string name, string svg) { _files[name] = svg; return this; }
    public string? Read(string name) => _files.GetValueOrDefault(name);
    public IEnumerable<string> Names => _files.Keys;
}

/// <summary>
/// Bakes SVG art into textures with Skia, once per (art, pixel size), and hands out sprites of it. Art that is
/// missing or does not parse is logged once and shows as a loud checkered placeholder of the asked size, so a
/// broken file is seen at once and never stops the game.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    /// <summary>World sprites are drawn for this many art pixels per world unit.</summary>
    public const float WorldPixelsPerUnit = 32f;

    private sealed class Parsed(SKSvg? svg, SKRect viewBox)
    {
        public SKSvg? Svg = svg;
        public SKRect ViewBox = viewBox;
        public bool Broken => Svg?.Picture is null;
    }

    private readonly IArtSource _source;
    private readonly Dictionary<string, Parsed> _parsed = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Art, int W, int H), Texture2D> _baked = new();
    private readonly object _gate = new();

    public ArtLibrary(IArtSource source) => _source = source;

    public static ArtLibrary FromAssembly(Assembly assembly, string prefix = "content/art/") => new(new EmbeddedArtSource(assembly, prefix));

    public IArtSource Source => _source;
    public int BakedCount { get { lock (_gate) return _baked.Count; } }
    /// <summary>How many bakes actually ran Skia (cache misses), for tests and load benchmarks.</summary>
    public int BakeRuns { get; private set; }

    public bool Exists(string art) => _source.Read(art) is not null;

    /// <summary>The art's own size (its viewBox) in reference pixels; null when it is missing or broken.</summary>
    public Vector2? NaturalSize(string art)
    {
        lock (_gate)
        {
            var p = Parse(art);
            return p.Broken ? null : new Vector2(p.ViewBox.Width, p.ViewBox.Height);
        }
    }

    /// <summary>The art drawn to fill exactly <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public Texture2D Bake(string art, int width, int height)
    {
        width = Math.Clamp(width, 1, 4096);
        height = Math.Clamp(height, 1, 4096);
        lock (_gate)
        {
            if (_baked.TryGetValue((art, width, height), out var cached) && !cached.IsDisposed) return cached;
            var p = Parse(art);
            BakeRuns++;
            var image = p.Broken ? Placeholder(width, height) : Render(p, width, height);
            var tex = new Texture2D(image) { name = p.Broken ? $"{art} (placeholder)" : art };
            _baked[(art, width, height)] = tex;
            return tex;
        }
    }

    /// <summary>The art at its natural size times <paramref name="scale"/> (a broken file: 64 px square times scale).</summary>
    public Texture2D BakeScaled(string art, float scale = 1f)
    {
        var size = (NaturalSize(art) ?? new Vector2(64, 64)) * MathF.Max(0.01f, scale);
        return Bake(art, Math.Max(1, (int)MathF.Round(size.X)), Math.Max(1, (int)MathF.Round(size.Y)));
    }

    /// <summary>
    /// A world sprite: the art at its natural size (× <paramref name="oversample"/> for sharper pictures on big
    /// windows) and <see cref="WorldPixelsPerUnit"/>, so every file keeps one outline weight. The pivot is a
    /// fraction of the picture from its bottom-left corner (the centre by default).
    /// </summary>
    public Sprite Sprite(string art, Vector2? pivot = null, float oversample = 1f, float pixelsPerUnit = WorldPixelsPerUnit)
    {
        oversample = Math.Clamp(oversample, 0.1f, 8f);
        var tex = BakeScaled(art, oversample);
        return Named(Rendering.Sprite.Create(tex, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit * oversample), art);
    }

    /// <summary>A sprite of the art baked at exactly this many pixels (UI images sized in reference pixels).</summary>
    public Sprite SpriteOfSize(string art, int width, int height, Vector2? pivot = null, float pixelsPerUnit = 100f)
        => Named(Rendering.Sprite.Create(Bake(art, width, height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit), art);

    private static Sprite Named(Sprite s, string art) { s.name = art; return s; }

    private Parsed Parse(string art)
    {
        if (_parsed.TryGetValue(art, out var p)) return p;
        string? text;
        try { text = _source.Read(art); }
        catch (Exception ex) { text = null; Log.Error($"art '{art}' could not be read: {ex.Message}"); }
        if (text is null)
        {
            Log.Error($"art '{art}' does not exist; showing a placeholder");
            return _parsed[art] = new Parsed(null, default);
        }
        SKSvg? svg = null;
        try
        {
            svg = SKSvg.CreateFromSvg(text);
            if (svg.Picture is null) throw new FormatException("no picture in it");
            var bounds = ViewBoxOf(svg);
            if (bounds.Width <= 0 || bounds.Height <= 0) throw new FormatException("it has no size (viewBox or width/height)");
            return _parsed[art] = new Parsed(svg, bounds);
        }
        catch (Exception ex)
        {
            svg?.Dispose();
            Log.Error($"art '{art}' is not a readable SVG ({ex.GetType().Name}: {ex.Message}); showing a placeholder");
            return _parsed[art] = new Parsed(null, default);
        }
    }

    private static SKRect ViewBoxOf(SKSvg svg)
    {
        var doc = svg.SourceDocument;
        if (doc is not null && doc.ViewBox.Width > 0 && doc.ViewBox.Height > 0)
        {
            var vb = doc.ViewBox;
            return new SKRect(vb.MinX, vb.MinY, vb.MinX + vb.Width, vb.MinY + vb.Height);
        }
        return svg.Picture!.CullRect;
    }

    private static PixelImage Render(Parsed p, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var vb = p.ViewBox;
            canvas.Scale(w / vb.Width, h / vb.Height);
            canvas.Translate(-vb.Left, -vb.Top);
            canvas.ClipRect(vb);
            canvas.DrawPicture(p.Svg!.Picture);
        }
        var image = new PixelImage(w, h);
        unsafe
        {
            fixed (byte* dst = image.Rgba)
            {
                using var pixmap = bitmap.PeekPixels();
                pixmap.ReadPixels(info, (IntPtr)dst, info.RowBytes, 0, 0);
            }
        }
        BleedEdges(image);
        return image;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of an opaque neighbour (alpha stays 0), so smooth sampling at a
    /// shape's edge blends towards the shape's own colour instead of a dark fringe.
    /// </summary>
    internal static void BleedEdges(PixelImage img)
    {
        int w = img.Width, h = img.Height;
        var src = img.Rgba;
        var copy = (byte[])src.Clone();
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            if (copy[i + 3] != 0) continue;
            int r = 0, g = 0, b = 0, n = 0;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int j = (ny * w + nx) * 4;
                if (copy[j + 3] == 0) continue;
                r += copy[j]; g += copy[j + 1]; b += copy[j + 2]; n++;
            }
            if (n == 0) continue;
            src[i] = (byte)(r / n); src[i + 1] = (byte)(g / n); src[i + 2] = (byte)(b / n);
        }
    }

    /// <summary>Magenta and black checks inside a red frame with a cross: impossible to mistake for real art.</summary>
    internal static PixelImage Placeholder(int w, int h)
    {
        var img = new PixelImage(w, h);
        int cell = Math.Max(2, Math.Min(w, h) / 8);
        int frame = Math.Max(1, Math.Min(w, h) / 24);
        var magenta = new Color32(255, 0, 255, 255);
        var black = new Color32(0, 0, 0, 255);
        var red = new Color32(255, 32, 32, 255);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            bool edge = x < frame || y < frame || x >= w - frame || y >= h - frame;
            float fx = x / (float)Math.Max(1, w - 1), fy = y / (float)Math.Max(1, h - 1);
            bool cross = MathF.Abs(fx - fy) * Math.Min(w, h) < frame || MathF.Abs(fx + fy - 1) * Math.Min(w, h) < frame;
            img.SetPixel(x, y, edge || cross ? red : ((x / cell + y / cell) % 2 == 0 ? magenta : black));
        }
        return img;
    }

    /// <summary>Drops every baked texture (their backend copies are freed); the next ask bakes again.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            foreach (var t in _baked.Values) t.Dispose();
            _baked.Clear();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var t in _baked.Values) t.Dispose();
            _baked.Clear();
            foreach (var p in _parsed.Values) p.Svg?.Dispose();
            _parsed.Clear();
        }
    }
}
