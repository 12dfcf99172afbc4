/*
 * Checks two pieces of scene plumbing: the scene that removes the objects kept between scenes, and
 * the component that switches between the level selection and the play page. The first test loads
 * scenes through the game's registry and looks at what is still alive afterwards. The second
 * builds its pages by hand and uses the shell world to step the host.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Shell;

public sealed class DummySceneTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_clean_slate_scene_removes_the_kept_objects_and_no_sound_plays_again_in_any_later_scene()
    {
        _w.StartAtMenu();
        Assert.True(SoundManager.IsLive);
        _w.Game.App.Scenes.Register("CleanSlate", () => new GameObject("Dummy").AddComponent<DummyScene>());
        _w.Game.App.Scenes.Load("CleanSlate");
        _w.Host.Step(2);

        foreach (var kept in DummyScene.KeptObjects) Assert.Null(GameObject.Find(kept));
        Assert.False(Live.Is(ORLOConfigs.instance));
        Assert.False(SoundManager.IsLive);

        // A later scene brings its own sound manager; it stands down, and the clicks stay silent.
        _w.Game.App.Scenes.Load(MenuScene.Name);
        _w.Settle();
        // Counted once the menu has settled, so the comparison covers the settings press alone.
        int clicks = _w.ClickSounds;
        _w.Host.Press(MenuScene.SettingsButton);
        _w.Host.Advance(0.5);
        Assert.False(SoundManager.IsLive);
        Assert.Equal(clicks, _w.ClickSounds);
        Assert.Null(GameObject.Find("SoundManager"));
    }

    [Fact]
    public void The_page_switch_opens_on_the_level_selection_and_swaps_to_the_play_page_with_its_liquids()
    {
        var game = new GameObject("GamePage");
        var levels = new GameObject("LevelSelection");
        var water = new GameObject("WaterCanvas");
        // Hidden on purpose: the check after the step passes only if the component itself shows
        // the level selection.
        levels.SetActive(false);
        var pages = new GameObject("Pages").AddComponent<EnablePage>(p =>
        {
            p.gamepage = game;
            p.levelselectionPage = levels;
            p.water_canvas = water;
        });
        Assert.Same(pages, EnablePage.instance);
        _w.Host.Step();
        // The order in each tuple is play page, level selection, water; the water goes with the
        // play page.
        Assert.Equal((false, true, false), (game.activeSelf, levels.activeSelf, water.activeSelf));
        pages.OpenInGamePage();
        Assert.Equal((true, false, true), (game.activeSelf, levels.activeSelf, water.activeSelf));
    }
}
