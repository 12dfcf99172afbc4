/*
 * Drives the real game through one long story: press the switch on the menu's settings page, press
 * it twice more on the level's, then boot a second game on a copy of the data folder. Along the
 * way the test compares three views of the value: the icon, the live LiquidPatterns state and
 * settings.json. The helpers read the file, find the shown switch, name its icon, copy the folder
 * and take optional pictures.
 */
using System.Text.Json.Nodes;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.EndToEnd;

namespace Marrowlake.Game.Tests.Shell;

/// <summary>
/// The "Liquid patterns" switch on the menu's settings page and the level's: on at first, one value for both
/// pages, written to settings.json at each press and read back at the next start. Set MARROWLAKE_SHOTS to a
/// folder to keep pictures of both pages.
/// </summary>
public sealed class LiquidPatternsSwitchTests
{
    /// <summary>
    /// Null when the file or its key is absent, so a switch not yet stored differs from a stored
    /// false.
    /// </summary>
    private static bool? Stored(FlowWorld w)
    {
        string file = Path.Combine(w.Game.DataDir, "settings.json");
        if (!File.Exists(file)) return null;
        return JsonNode.Parse(File.ReadAllText(file))?["liquid.patterns"]?.GetValue<bool>();
    }

    private static LiquidPatternsSwitch Shown()
    {
        var button = GameObject.Find(LiquidPatternsSwitch.Name);
        Assert.True(FlowWorld.Shown(button), "the switch is on the page");
        return button!.GetComponent<LiquidPatternsSwitch>()!;
    }

    private static string IconOf(LiquidPatternsSwitch s) => s.icon!.sprite == s.onPicture ? "on" : s.icon.sprite == s.offPicture ? "off" : "neither";

    [Fact]
    public void Both_settings_pages_flip_one_stored_switch_that_the_next_start_reads_back()
    {
        string? folder = null;
        using (var w = new FlowWorld())
        {
            w.StartAtMenu();
            w.Host.Press(MenuScene.SettingsButton);
            w.Host.Advance(FlowWorld.Entrance);
            var menuSwitch = Shown();
            Assert.Equal(("on", true, (bool?)null), (IconOf(menuSwitch), LiquidPatterns.Of(w.Game.App).On, Stored(w)));
            Picture(w, "settings-menu");

            w.Host.Press(LiquidPatternsSwitch.Name);
            Assert.Equal(("off", false, (bool?)false), (IconOf(menuSwitch), LiquidPatterns.Of(w.Game.App).On, Stored(w)));
            w.Host.Press(MenuScene.SettingsCloseButton);
            w.Host.Advance(FlowWorld.Entrance);

            w.Host.Press(MenuScene.PlayButton);
            w.AwaitLevel(1);
            w.Host.Advance(FlowWorld.Entrance);
            w.Host.Press("SettingsBtn");
            w.Host.Advance(FlowWorld.Entrance);
            var levelSwitch = Shown();
            Assert.Equal("off", IconOf(levelSwitch));
            w.Host.Press(LiquidPatternsSwitch.Name);
            Assert.Equal(("on", true, (bool?)true), (IconOf(levelSwitch), LiquidPatterns.Of(w.Game.App).On, Stored(w)));
            Picture(w, "settings-level");
            // This third press leaves the switch off. A game with nothing stored starts with it
            // on, so only a value read back can make the next start come up off.
            w.Host.Press(LiquidPatternsSwitch.Name);
            Assert.Equal((bool?)false, Stored(w));
            folder = Path.Combine(Path.GetTempPath(), "marrowlake-patterns-" + Guid.NewGuid().ToString("N"));
            // Copied while the first game still runs, so the copy holds what the presses wrote,
            // not something saved on shutdown.
            CopyFolder(w.Game.DataDir, folder);
        }
        try
        {
            // Disposed at the end of the try block, before the finally deletes the folder it runs
            // on.
            using var again = HeadlessGame.Start(folder);
            Assert.False(LiquidPatterns.Of(again.App).On);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Lock files of the still running game stay behind, and subfolders are not copied.
        foreach (var file in Directory.GetFiles(from))
            if (!file.EndsWith(".lock", StringComparison.Ordinal)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    private static void Picture(FlowWorld w, string name)
    {
        var dir = Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        var app = w.Game.App;
        using var gfx = new RasterBackend(app.Screen.Width, app.Screen.Height);
        RenderSetup.Install(app, gfx);
        w.Host.Step();
        gfx.ReadPixels().SavePng(Path.Combine(dir, name + ".png"));
        // Puts the game's own drawing service back before gfx is disposed on return, so later
        // frames do not draw to a disposed backend.
        app.SetService<IRenderBackend>(w.Game.Drawing);
    }
}
