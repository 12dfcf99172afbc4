/*
 * Parses the command line and answers a help request or a bad argument at once. Otherwise it hands
 * the options to RasterHost when headless or to WindowHost, and the host's return value becomes
 * the process's exit code.
 */
using Marrowlake.Engine.Hosting;

namespace Marrowlake;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchOptionsParser.Parse(args);
        if (parsed.HelpRequested)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"marrowlake: {parsed.Error}");
            Console.Error.WriteLine("marrowlake: run with --help to see the options");
            return ExitCodes.BadArguments;
        }
        var options = parsed.Options!;
        if (options.Headless && options.Frames is null)
        {
            Console.Error.WriteLine("marrowlake: --headless needs --frames N (there is no window to close)");
            return ExitCodes.BadArguments;
        }
        // An exception that a host lets through ends here as Failure, with its full trace on the
        // error stream.
        try
        {
            return options.Headless ? RasterHost.Run(options) : WindowHost.Run(options);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"marrowlake: stopped by an error: {ex}");
            return ExitCodes.Failure;
        }
    }
}

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;
}
