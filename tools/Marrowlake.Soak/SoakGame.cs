using Marrowlake.Engine.Hosting;
using Marrowlake.Game.Core;

namespace Marrowlake.Soak;

/// <summary>One running game the soak drives frame by frame: headless here, or the real window.</summary>
public interface ISoakGame : IDisposable
{
    string Describe { get; }
    App App { get; }
    /// <summary>Runs one frame, drawing it or not as the game's drawing rate says.</summary>
    void Step();
    /// <summary>Draws the current frame now.</summary>
    void Draw();
    void LoadScene(string name);
    /// <summary>Counts of backends <see cref="Measure"/> does not know, or null.</summary>
    Func<App, IEnumerable<(string, long)>>? ExtraCounters { get; }
}

/// <summary>
/// The whole game booted headless, drawing every frame into the Skia raster backend (the one the level
/// pictures use), so every texture and render target the game makes is a real native Skia object.
/// </summary>
public sealed class HeadlessSoakGame : ISoakGame
{
    private readonly HeadlessGame _game;
    private readonly int _drawEvery;
    private long _frame;

    public HeadlessSoakGame(CountingLogSink log, int drawEvery, int width, int height)
    {
        _drawEvery = Math.Max(1, drawEvery);
        // Not strict: a callback that fails is logged and counted, and the run goes on.
        _game = HeadlessGame.Start(strict: false, raster: true, width: width, height: height, log: log);
    }

    public string Describe => $"headless {_game.App.Screen.Width}x{_game.App.Screen.Height}, drawing one frame in {_drawEvery} with {_game.Drawing.Name}, sound {_game.Sound.Name}";
    public App App => _game.App;
    public Func<App, IEnumerable<(string, long)>>? ExtraCounters => null;

    public void Step()
    {
        // Drawing is what makes textures and render targets; a picture a few times a game second draws everything
        // a scene shows, while drawing all sixty would make the run many times longer in software.
        _game.Host.DrawsFrames = _frame++ % _drawEvery == 0;
        _game.Host.Step();
        // The recording sound backend writes down every request for tests to read; a soak reads none of them.
        _game.Sound.Clear();
    }

    public void Draw() => _game.App.Render();

    public void LoadScene(string name) => _game.LoadScene(name);

    public void Dispose() => _game.Dispose();
}
