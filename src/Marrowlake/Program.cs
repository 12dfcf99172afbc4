using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;

namespace Marrowlake;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchOptionsParser.Parse(args, GameLevels.Count);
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
        // A level file to play is read before anything else, so a bad one stops the game with nothing written.
        if (options.PlayFile is { } file && !PlayFileReads(file)) return ExitCodes.BadArguments;
        using var folderLock = LockDataFolder(options, out int? refused);
        if (refused is { } code) return code;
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

    private static bool PlayFileReads(string file)
    {
        var problems = new List<string>();
        if (Game.Made.MadeLevelFileRead.Read(file, problems) is not null) return true;
        foreach (var p in problems) Console.Error.WriteLine($"marrowlake: --play: {p}");
        Console.Error.WriteLine("marrowlake: the level file cannot be played; nothing was changed");
        return false;
    }

    /// <summary>
    /// Holds the data folder for this run, before any window opens. A second game on the same folder stops
    /// here with a message and <see cref="ExitCodes.AlreadyRunning"/>; a folder that cannot be found or locked
    /// is left to the boot, which plays on in memory and says why.
    /// </summary>
    private static DataFolderLock? LockDataFolder(LaunchOptions options, out int? refused)
    {
        refused = null;
        string path;
        try { path = DataFolder.Resolve(GameIdentity.Marrowlake, options.DataDir).Path; }
        catch (DataFolderException) { return null; }
        switch (DataFolderLock.TryAcquire(path, GameIdentity.Marrowlake.LockFileName, out var held, out var reason))
        {
            case DataFolderLock.Outcome.Held:
                return held;
            case DataFolderLock.Outcome.AlreadyRunning:
                Console.Error.WriteLine($"marrowlake: the game is already running on the data folder {path}; " +
                                        "switch to that window, or start with --data-dir DIR to play on another folder");
                refused = ExitCodes.AlreadyRunning;
                return null;
            default:
                Console.Error.WriteLine($"marrowlake: {reason}; a second game on this folder would not be stopped");
                return null;
        }
    }
}

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;
    public const int AlreadyRunning = 3;
}
