using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Core;

/// <summary>
/// The whole game booted without a window, for scene tests and tools: the same boot as the player's, a
/// progress store in its own folder, drawing recorded (or rasterised for pictures) and sounds recorded.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly string? _ownedFolder;

    private HeadlessGame(HeadlessHost host, RecordingBackend drawing, RecordingAudioBackend sound, string dataDir, string? ownedFolder)
    {
        Host = host;
        Drawing = drawing;
        Sound = sound;
        DataDir = dataDir;
        _ownedFolder = ownedFolder;
    }

    public HeadlessHost Host { get; }
    public App App => Host.App;
    public RecordingBackend Drawing { get; }
    public RecordingAudioBackend Sound { get; }
    public string DataDir { get; }
    public MemoryLogSink Log => Host.Log;

    /// <summary>
    /// Boots the game. With no <paramref name="dataDir"/> a fresh folder is made and removed on dispose, so every
    /// start is a fresh install; pass the same folder twice to test a restart. <paramref name="strict"/> makes a
    /// failing callback or an unknown scene throw; <paramref name="raster"/> draws real pixels (slower).
    /// <paramref name="log"/> takes the log in place of the in-memory one (<see cref="Log"/> then stays empty): a
    /// long run keeps its memory flat with a sink that does not hold every line.
    /// </summary>
    public static HeadlessGame Start(string? dataDir = null, bool strict = true, bool raster = false,
        int width = LaunchOptions.DefaultWidth, int height = LaunchOptions.DefaultHeight, ILogSink? log = null)
    {
        string? owned = null;
        if (dataDir is null)
        {
            owned = Path.Combine(Path.GetTempPath(), "marrowlake-headless", Guid.NewGuid().ToString("N"));
            dataDir = owned;
        }
        log ??= new MemoryLogSink();
        var host = new HeadlessHost(new AppOptions { Strict = strict, LogSink = log, ScreenWidth = width, ScreenHeight = height });
        var drawing = new RecordingBackend(raster ? new RasterBackend(width, height) : null);
        RenderSetup.Install(host.App, drawing);
        var sound = AudioOutput.Install(host.App, new RecordingAudioBackend());
        new MarrowlakeBoot().Boot(host.App, new LaunchOptions { DataDir = dataDir, DataDirectory = dataDir, WindowWidth = width, WindowHeight = height, NoAudio = true });
        return new HeadlessGame(host, drawing, sound, dataDir, owned);
    }

    public void LoadScene(string name) => Host.LoadScene(name);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownedFolder is not null)
        {
            try { Directory.Delete(_ownedFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
