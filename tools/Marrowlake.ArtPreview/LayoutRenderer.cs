using System.Globalization;
using SkiaSharp;

namespace Marrowlake.ArtPreview;

/// <summary>
/// A mock screen in the 1080 × 1920 reference space, drawn at --scale (0.5 gives the 540 × 960 window),
/// so a level or a page can be judged as a whole. Lines: "name x y [w h [rotation]]"; w and h default to
/// the file's own size, x and y are the top-left corner; a negative w or h mirrors. A last field "9:l,t,r,b"
/// draws the file as a 9-slice with those insets (corners keep their size). "#" starts a comment.
/// </summary>
internal static class LayoutRenderer
{
    public static int Run(Options o)
    {
        var lines = File.ReadAllLines(o.LayoutFile!);
        var cache = new Dictionary<string, ArtFile?>(StringComparer.Ordinal);
        int w = (int)(1080 * o.Scale), h = (int)(1920 * o.Scale);
        using var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0x0B, 0x3D, 0x5C));
        canvas.Scale(o.Scale);
        int errors = 0;
        try
        {
            for (int n = 0; n < lines.Length; n++)
            {
                var line = lines[n].Split('#')[0].Trim();
                if (line.Length == 0) continue;
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
                int[]? slice = null;
                if (f.Count > 3 && f[^1].StartsWith("9:", StringComparison.Ordinal))
                {
                    slice = ParseSlice(f[^1]);
                    if (slice is null) { Console.Error.WriteLine($"{o.LayoutFile}:{n + 1}: 9-slice is 9:left,top,right,bottom"); errors++; continue; }
                    f.RemoveAt(f.Count - 1);
                }
                if (f.Count < 3 || !Num(f[1], out var x) || !Num(f[2], out var y))
                {
                    Console.Error.WriteLine($"{o.LayoutFile}:{n + 1}: expected name x y [w h [rotation]]");
                    errors++; continue;
                }
                if (!cache.TryGetValue(f[0], out var art))
                    cache[f[0]] = art = ArtFile.Load(Path.Combine(o.ArtDir, f[0] + ".svg"), Console.Error);
                if (art is null) { errors++; continue; }
                float ww = f.Count > 3 && Num(f[3], out var a) ? a : art.ViewBox.Width;
                float hh = f.Count > 4 && Num(f[4], out var b) ? b : art.ViewBox.Height;
                float rot = f.Count > 5 && Num(f[5], out var r) ? r : 0;
                float sx = ww / art.ViewBox.Width, sy = hh / art.ViewBox.Height;
                if (slice is not null) art.DrawNineSlice(canvas, SKRect.Create(x, y, ww, hh), slice);
                else art.DrawAt(canvas, x, y, sx, sy, rot);
            }
            Png.Save(bitmap, o.Out);
            Console.WriteLine($"{o.Out}: {w}×{h}" + (errors > 0 ? $", {errors} lines skipped" : ""));
            return errors > 0 ? 1 : 0;
        }
        finally { foreach (var a in cache.Values) a?.Dispose(); }
    }

    static int[]? ParseSlice(string s)
    {
        var parts = s[2..].Split(',');
        if (parts.Length != 4) return null;
        var v = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], out v[i]) || v[i] < 0) return null;
        return v;
    }

    static bool Num(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
}
