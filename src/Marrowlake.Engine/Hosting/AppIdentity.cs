namespace Marrowlake.Engine.Hosting;

/// <summary>
/// Who the running program is, as the desktop sees it: the name it shows, the folder its data lives in (under
/// the user's data home) and the identifier the app store knows it by. The game hands its own in; the engine
/// itself knows no game.
/// </summary>
public sealed record AppIdentity(string Name, string FolderName, string PackageIdentifier)
{
    /// <summary>The file in the data folder whose lock says that a program of this identity plays on it.</summary>
    public string LockFileName => FolderName + ".lock";
}
