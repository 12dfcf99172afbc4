using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Marrowlake.Game.Tests.Content;

/// <summary>
/// Every SVG the game embeds must load, have a viewBox, draw something, and keep to the house drawing rules
/// (nothing the baker cannot handle, nothing fetched from outside, one outline weight). The index must match
/// the folder, so the level and UI engineers never look up a file that is not there.
/// </summary>
public class ArtFilesTests
{
    const string Prefix = "content/art/";
    // Loaded by name: the art test needs the game's resources, not any of its types.
    static readonly Assembly GameAssembly = Assembly.Load(new AssemblyName("Marrowlake.Game"));

    public static TheoryData<string> ArtFiles()
    {
        var data = new TheoryData<string>();
        foreach (var name in SvgResourceNames()) data.Add(name[Prefix.Length..]);
        return data;
    }

    static IEnumerable<string> SvgResourceNames() =>
        GameAssembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(".svg", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    static string ReadText(string resource)
    {
        using var s = GameAssembly.GetManifestResourceStream(resource) ?? throw new FileNotFoundException(resource);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    // The fish page shows nine skins and the level spawns any of them, in every look the fish has; the boss
    // pages index ten boss pictures (each with its blink frame) by number.
    [Fact]
    public void Every_fish_skin_and_boss_is_drawn()
    {
        var present = SvgResourceNames().Select(n => n[Prefix.Length..]).ToHashSet(StringComparer.Ordinal);
        var missing = new List<string>();
        for (int i = 0; i < 9; i++)
            foreach (var state in new[] { "idle", "sad", "happy", "dead", "swim1", "swim2" })
                if (!present.Contains($"fish_{i}_{state}.svg")) missing.Add($"fish_{i}_{state}.svg");
        for (int b = 1; b <= 10; b++)
        {
            var pictures = present.Where(n => Regex.IsMatch(n, $@"^boss_{b:00}_[a-z]+\.svg$")).ToList();
            if (pictures.Count != 1) { missing.Add($"boss_{b:00}_NAME.svg (found {pictures.Count})"); continue; }
            if (!present.Contains(pictures[0].Replace(".svg", "_blink.svg"))) missing.Add(pictures[0].Replace(".svg", "_blink.svg"));
        }
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Art_file_loads_has_a_view_box_and_draws(string file)
    {
        var text = ReadText(Prefix + file);
        using var svg = SKSvg.CreateFromSvg(text);
        Assert.NotNull(svg.SourceDocument);
        Assert.NotNull(svg.Picture);
        var vb = svg.SourceDocument!.ViewBox;
        Assert.True(vb.Width > 0 && vb.Height > 0, $"{file}: no viewBox");

        // Draw it no larger than 256 px on its long side; a sprite that draws nothing is broken.
        float scale = Math.Min(1f, 256f / Math.Max(vb.Width, vb.Height));
        int w = Math.Max(1, (int)Math.Ceiling(vb.Width * scale)), h = Math.Max(1, (int)Math.Ceiling(vb.Height * scale));
        using var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-vb.MinX, -vb.MinY);
            canvas.DrawPicture(svg.Picture);
        }
        int painted = 0;
        var pixels = bitmap.Pixels;
        foreach (var p in pixels) if (p.Alpha > 0) painted++;
        Assert.True(painted > pixels.Length / 50, $"{file}: draws almost nothing ({painted} of {pixels.Length} pixels)");
    }

    static readonly HashSet<string> AllowedElements = new(StringComparer.Ordinal)
    {
        "svg", "defs", "g", "path", "circle", "ellipse", "rect", "line", "polyline", "polygon",
        "linearGradient", "radialGradient", "stop", "clipPath", "use",
    };

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Art_file_keeps_to_the_drawing_rules(string file)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(ReadText(Prefix + file)), settings);
        var problems = new List<string>();
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (!AllowedElements.Contains(reader.LocalName)) problems.Add($"element <{reader.LocalName}>");
            for (bool more = reader.MoveToFirstAttribute(); more; more = reader.MoveToNextAttribute())
            {
                if (reader.LocalName == "href" && !reader.Value.StartsWith('#')) problems.Add($"outside reference {reader.Value}");
                if (reader.LocalName.StartsWith("on", StringComparison.Ordinal)) problems.Add($"handler {reader.LocalName}");
                if (reader.LocalName == "stroke-width" && reader.Value != "3") problems.Add($"stroke-width {reader.Value}");
                if (reader.LocalName == "style") problems.Add("style attribute (use presentation attributes)");
                if (reader.Value.Contains("url(", StringComparison.Ordinal) && !Regex.IsMatch(reader.Value, @"^url\(#[\w-]+\)$"))
                    problems.Add($"{reader.LocalName}={reader.Value}");
            }
            reader.MoveToElement();
        }
        Assert.True(problems.Count == 0, $"{file}: " + string.Join("; ", problems.Distinct()));
    }

    [Fact]
    public void The_art_index_lists_exactly_the_files_in_the_folder()
    {
        var index = ReadText(Prefix + "ART.md");
        var listed = Regex.Matches(index, @"`([a-z0-9_]+)\.svg`").Select(m => m.Groups[1].Value + ".svg").ToHashSet(StringComparer.Ordinal);
        var present = SvgResourceNames().Select(n => n[Prefix.Length..]).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(present.Except(listed).Order());
        Assert.Empty(listed.Except(present).Order());
    }

    // Sprites are placed by the size the index gives; a file whose viewBox changed must change the index too.
    [Fact]
    public void The_art_index_gives_each_file_its_own_size()
    {
        var index = ReadText(Prefix + "ART.md");
        var names = SvgResourceNames().ToHashSet(StringComparer.Ordinal);
        var wrong = new List<string>();
        int rows = 0;
        foreach (Match row in Regex.Matches(index, @"^\| `([a-z0-9_]+\.svg)` \|.*?\| (\d+) × (\d+) \|", RegexOptions.Multiline))
        {
            rows++;
            var file = row.Groups[1].Value;
            if (!names.Contains(Prefix + file)) continue; // reported by the listing test
            using var svg = SKSvg.CreateFromSvg(ReadText(Prefix + file));
            var vb = svg.SourceDocument!.ViewBox;
            var said = $"{row.Groups[2].Value} × {row.Groups[3].Value}";
            var real = $"{vb.Width:0} × {vb.Height:0}";
            if (said != real) wrong.Add($"{file}: index says {said}, file is {real}");
        }
        Assert.True(rows > 50, "expected the index to give sizes in its tables");
        Assert.Empty(wrong);
    }
}
