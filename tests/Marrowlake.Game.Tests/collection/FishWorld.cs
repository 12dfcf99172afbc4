using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Collection;

/// <summary>
/// The game booted headless in its data folder, with the scenes the fish page leads to (the menu and the level
/// scenes) recorded instead of built.
/// </summary>
internal sealed class FishWorld : IDisposable
{
    // Every world draws the same pictures: bake them once for the whole run.
    private static readonly Lazy<ArtLibrary> SharedArt = new(() => ArtLibrary.FromAssembly(typeof(GameArt).Assembly));

    /// <param name="ownArt">Bake the art for this world alone, as pictures drawn beside other tests need.</param>
    public FishWorld(string? dataDir = null, bool ownArt = false)
    {
        Game = HeadlessGame.Start(dataDir);
        if (!ownArt) Game.App.ShareService(SharedArt.Value);
        foreach (var name in SceneCatalogue.LevelSceneNames.Append(FishUpgradeScene.MenuScene))
        {
            var n = name;
            Game.App.Scenes.Register(n, () => Loaded.Add(n));
        }
    }

    public HeadlessGame Game { get; }
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public List<string> Loaded { get; } = new();
    public PreferenceStore Store => PlayerPrefs.Store;

    public FishUpgrade Page => FishUpgrade.instance ?? throw new InvalidOperationException("no fish page");

    /// <summary>Opens the fish scene and, unless told not to, lets its entrance finish.</summary>
    public FishUpgrade Open(bool settle = true)
    {
        Game.LoadScene(FishUpgradeScene.Name);
        Host.Step();
        if (settle) Host.Advance(EntranceSeconds);
        return Page;
    }

    /// <summary>Long enough for every part of the page to arrive.</summary>
    public const double EntranceSeconds = 2.5;

    public static Image Icon(int fish) => Named(FishUpgradePage.IconName(fish)).GetComponent<Image>()!;
    public static bool IsChosen(int fish) => Named(FishUpgradePage.IconName(fish)).transform.GetChild(1).gameObject.activeSelf;

    public static GameObject Named(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public int Plays(Func<SoundManager, AudioSource?> slot) => Game.Sound.PlayCount(slot(SoundManager.instance!)!.clip!.name);

    /// <summary>Draws the next frame through the windowless raster backend; kept as a file when MARROWLAKE_SHOTS names a folder.</summary>
    public PixelImage Picture(string name)
    {
        var app = Host.App;
        var recorder = app.GetService<IRenderBackend>()!;
        using var gfx = new RasterBackend(app.Screen.Width, app.Screen.Height);
        RenderSetup.Install(app, gfx);
        Host.Step();
        var picture = gfx.ReadPixels();
        app.SetService(recorder);
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir) picture.SavePng(Path.Combine(dir, name + ".png"));
        return picture;
    }

    /// <summary>The pixel of a 540 × 960 picture where a reference point (centre origin, y up) shows.</summary>
    public static Color32 At(PixelImage picture, float x, float y) => picture.GetPixel((int)(270 + x / 2), (int)(480 - y / 2));

    public void Dispose() => Game.Dispose();
}
