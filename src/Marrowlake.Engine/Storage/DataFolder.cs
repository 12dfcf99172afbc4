namespace Marrowlake.Engine.Storage;

/// <summary>
/// The folder that holds the player's data: the preference store, the settings file, saved downloads, the
/// analytics log and the notification schedule. <c>$XDG_DATA_HOME/NAME</c>, else <c>~/.local/share/NAME</c>
/// for the app's folder name, unless the command line names another (<c>--data-dir DIR</c>). Nothing is
/// created until something asks for it.
/// </summary>
public sealed class DataFolder
{

    private DataFolder(string path, bool chosen)
    {
        Path = path;
        IsOverride = chosen;
    }

    /// <summary>The absolute folder path (it may not exist yet).</summary>
    public string Path { get; }

    /// <summary>True when the folder was given explicitly rather than found from the environment.</summary>
    public bool IsOverride { get; }

    /// <summary>
    /// The folder to use: <paramref name="overrideDir"/> when given (relative paths are taken from the working
    /// directory), else the desktop's usual data folder for <paramref name="app"/>. <paramref name="environment"/>
    /// stands in for environment variables in tests.
    /// </summary>
    public static DataFolder Resolve(Hosting.AppIdentity app, string? overrideDir = null, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (!string.IsNullOrWhiteSpace(overrideDir)) return At(overrideDir);

        var env = environment ?? Environment.GetEnvironmentVariable;
        // Only an absolute XDG_DATA_HOME counts; the base-directory rules say a relative one is ignored.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return new DataFolder(System.IO.Path.Combine(xdg, app.FolderName), chosen: false);

        string? home = env("HOME");
        if (string.IsNullOrEmpty(home) && environment is null)
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home))
            throw new DataFolderException("cannot find the data folder: neither XDG_DATA_HOME nor HOME names a folder; pass --data-dir DIR");
        return new DataFolder(System.IO.Path.Combine(home, ".local", "share", app.FolderName), chosen: false);
    }

    /// <summary>An explicit folder, as given with <c>--data-dir</c>.</summary>
    public static DataFolder At(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) throw new DataFolderException("the data folder name is empty");
        try
        {
            return new DataFolder(System.IO.Path.GetFullPath(dir), chosen: true);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"'{dir}' is not a usable folder name: {ex.Message}", ex);
        }
    }

    /// <summary>Creates the folder when missing and returns its path; a clear <see cref="DataFolderException"/> when it cannot.</summary>
    public string Ensure()
    {
        try
        {
            Directory.CreateDirectory(Path);
            return Path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string hint = IsOverride ? "choose another with --data-dir DIR" : "set XDG_DATA_HOME or pass --data-dir DIR";
            throw new DataFolderException($"cannot create the data folder '{Path}': {ex.Message} ({hint})", ex);
        }
    }

    /// <summary>The path of a file in the folder, creating the folder first.</summary>
    public string FilePath(string fileName) => System.IO.Path.Combine(Ensure(), fileName);

    public override string ToString() => Path;
}

/// <summary>The data folder cannot be found or created; the message says which folder and why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string message) : base(message) { }
    public DataFolderException(string message, Exception inner) : base(message, inner) { }
}
