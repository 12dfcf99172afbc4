namespace Marrowlake.LevelCheck;

/// <summary>
/// Proves every level fair in the headless game: its stored solution wins, other pin orders win and lose, and
/// past the teaching levels a wrong move can lose. Exits 0 when every level passes, 1 when any fails, 2 on a bad
/// command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        CheckOptions options;
        try
        {
            options = CheckOptions.Parse(args);
        }
        catch (CheckOptionsException ex)
        {
            errors.WriteLine("levelcheck: " + ex.Message);
            errors.WriteLine(CheckOptions.Usage);
            return 2;
        }
        try
        {
            return LevelChecker.Run(options, output).ExitCode;
        }
        catch (IOException ex) when (options.ThumbnailDir is not null)
        {
            errors.WriteLine($"levelcheck: cannot write thumbnails to '{options.ThumbnailDir}': {ex.Message}");
            return 2;
        }
        catch (UnauthorizedAccessException ex) when (options.ThumbnailDir is not null)
        {
            errors.WriteLine($"levelcheck: cannot write thumbnails to '{options.ThumbnailDir}': {ex.Message}");
            return 2;
        }
    }
}
