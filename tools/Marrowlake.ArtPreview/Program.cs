using SkiaSharp;

namespace Marrowlake.ArtPreview;

/// <summary>
/// Renders the game's SVG art into PNG sheets so the artist can look at everything side by side.
///   sheet   [--art DIR] [--out FILE] [--filter TEXT,TEXT…] [--cell PX] [--cols N] [--natural SCALE] [--bg dark|light|checker]
///   layout  FILE [--art DIR] [--out FILE] [--scale S]   (a mock screen: one "name x y w h [rotation]" per line)
/// With --natural every file is drawn at its own size times SCALE (0.5 shows it as it reads in a 540-wide window).
/// --silhouette draws every file black, as the fish page shows a locked fish and the results page the coming boss.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var opts = Options.Parse(args);
            return opts.Command switch
            {
                "layout" => LayoutRenderer.Run(opts),
                _ => SheetRenderer.Run(opts),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("artpreview: " + e.Message);
            Console.Error.WriteLine("usage: artpreview [sheet|layout FILE] [--art DIR] [--out FILE] [--filter TEXT] [--cell PX] [--cols N] [--natural SCALE] [--bg dark|light|checker] [--silhouette] [--scale S]");
            return 2;
        }
    }
}

internal sealed class Options
{
    public string Command = "sheet";
    public string? LayoutFile;
    public string ArtDir = "";
    public string Out = "art-sheet.png";
    public string? Filter;
    public int Cell = 180;
    public int Cols = 8;
    public float? Natural;
    public string Background = "checker";
    public float Scale = 0.5f;
    public bool Silhouette;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        int i = 0;
        if (i < args.Length && !args[i].StartsWith("--", StringComparison.Ordinal))
        {
            o.Command = args[i++];
            if (o.Command is not ("sheet" or "layout")) throw new ArgumentException("unknown command " + o.Command);
            if (o.Command == "layout")
            {
                if (i >= args.Length) throw new ArgumentException("layout needs a file");
                o.LayoutFile = args[i++];
                if (!File.Exists(o.LayoutFile)) throw new ArgumentException("no layout file at " + o.LayoutFile);
                o.Out = "art-layout.png";
            }
        }
        for (; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--art": o.ArtDir = Next(); break;
                case "--out": o.Out = Next(); break;
                case "--filter": o.Filter = Next(); break;
                case "--cell": o.Cell = PositiveInt(Next(), "--cell"); break;
                case "--cols": o.Cols = PositiveInt(Next(), "--cols"); break;
                case "--natural": o.Natural = PositiveFloat(Next(), "--natural"); break;
                case "--scale": o.Scale = PositiveFloat(Next(), "--scale"); break;
                case "--silhouette": o.Silhouette = true; break;
                case "--bg":
                    o.Background = Next();
                    if (o.Background is not ("dark" or "light" or "checker")) throw new ArgumentException("--bg is dark, light or checker");
                    break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (o.ArtDir.Length == 0) o.ArtDir = FindArtDir();
        if (!Directory.Exists(o.ArtDir)) throw new ArgumentException("no art folder at " + o.ArtDir);
        return o;
    }

    static int PositiveInt(string s, string name) =>
        int.TryParse(s, out var v) && v > 0 && v <= 4096 ? v : throw new ArgumentException(name + " must be a whole number from 1 to 4096");

    static float PositiveFloat(string s, string name) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 8
            ? v : throw new ArgumentException(name + " must be a number above 0 and at most 8");

    // The tool is run from anywhere inside the repository; walk up to the solution file.
    static string FindArtDir()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Marrowlake.slnx")))
                return Path.Combine(dir.FullName, "src", "Marrowlake.Game", "content", "art");
        throw new ArgumentException("not inside the repository; pass --art DIR");
    }
}
