/*
 * Presses the buttons and pins of the real menu and checks which page shows, which scene loads and
 * when. The constructor brings a fresh ShellWorld to the menu with its entrance finished, so a
 * test can press at once. Progress lives in static members of GameEnums and
 * LevelSelectionController, which the Play tests set before pressing. Where only the scene's name
 * matters, the test first registers an empty scene under it; others load the real level or the
 * editor.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Shell;

public sealed class MenuTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public MenuTests() => _w.StartAtMenu();

    public void Dispose() => _w.Dispose();

    private MenuManager Menu => MenuManager.instance!;

    [Theory]
    [InlineData(1, "Marrowlake_1")]
    [InlineData(7, "Marrowlake_2")]
    [InlineData(50, "Marrowlake_10")]
    public void Play_shows_the_menu_loading_page_and_a_tenth_of_a_second_later_loads_the_newest_level_scene(int unlocked, string scene)
    {
        GameEnums.LevelsUnlocked = unlocked;
        // 3 differs from 1, 7 and 50, so the last check shows that Play replaced the number.
        GameEnums.currentLevelNumber = 3;
        _w.Game.App.Scenes.Register(scene, () => { });
        _w.Host.Press(MenuScene.PlayButton);
        Assert.True(Menu.loadingPage!.activeSelf);
        // Stops one frame short of 0.1 s, where the menu must still be active; the step below
        // completes the tenth.
        _w.Host.Advance(0.1 - 1 / 60.0);
        Assert.Equal(MenuScene.Name, _w.Scene);
        _w.Host.Step();
        Assert.Equal(scene, _w.Scene);
        Assert.Equal(unlocked, GameEnums.currentLevelNumber);
    }

    [Fact]
    public void Play_reaches_the_real_scene_of_the_newest_level_and_its_controller_plays_that_level_even_after_a_level_was_picked()
    {
        // A level picked from the grid earlier in the run makes the level scene play the picked level; Play
        // promises the newest one.
        GameEnums.LevelsUnlocked = 3;
        GameEnums.currentLevelNumber = 1;
        LevelSelectionController.levelSelected = true;
        _w.Host.Press(MenuScene.PlayButton);
        // The scene's name alone would not show that its controller is running, so this waits up
        // to 2 s for an enabled one.
        _w.Host.AdvanceUntil(() => GameManager.instance is { } g && g.isActiveAndEnabled, 2, "the level controller");
        Assert.Equal(SceneCatalogue.SceneOf(3), _w.Scene);
        Assert.Equal(3, GameEnums.currentLevelNumber);
        Assert.True(Live.Is(GameManager.instance!.myLevelObj) && GameManager.instance.myLevelObj!.activeSelf,
            string.Join("\n", _w.Game.Log.Lines.TakeLast(15)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(51)]
    [InlineData(-4)]
    public void Play_with_an_unlocked_level_that_is_no_level_shows_the_loading_page_and_loads_nothing(int unlocked)
    {
        GameEnums.LevelsUnlocked = unlocked;
        _w.Host.Press(MenuScene.PlayButton);
        _w.Host.Advance(1);
        Assert.Equal(MenuScene.Name, _w.Scene);
        // A full second is ten times Play's usual 0.1 s delay, so a load would have happened or be
        // pending by now.
        Assert.Null(_w.Game.App.Scenes.PendingScene);
        Assert.True(Menu.loadingPage!.activeSelf);
        Assert.InRange(Menu.loadingBar!.fillAmount, 0.34f, 0.37f); // the menu's bar fills at 0.35 a second
        Assert.Contains(_w.Game.Log.Lines, l => l.Contains("unlocked levels read " + unlocked));
    }

    [Fact]
    public void Settings_replace_the_menu_page_and_close_back_to_it_with_a_click_each_way()
    {
        Assert.True(Menu.menuPage!.activeSelf);
        Assert.False(Menu.settingsPage!.activeSelf);
        _w.Host.Press(MenuScene.SettingsButton);
        Assert.False(Menu.menuPage.activeSelf);
        Assert.True(Menu.settingsPage.activeSelf);
        // The close button pops in with the page's entrance and cannot be pressed before that
        // ends.
        _w.Settle();
        _w.Host.Press(MenuScene.SettingsCloseButton);
        Assert.True(Menu.menuPage.activeSelf);
        Assert.False(Menu.settingsPage.activeSelf);
        Assert.Equal(2, _w.ClickSounds);
    }

    [Fact]
    public void More_games_on_the_menu_and_on_the_settings_page_open_the_makers_store_page()
    {
        _w.Host.Press(MenuScene.MoreGamesButton);
        // Comes after the menu's own press, because opening the settings hides the menu page and
        // its button.
        _w.Host.Press(MenuScene.SettingsButton);
        _w.Settle();
        _w.Host.Press(MenuScene.SettingsMoreGamesButton);
        var store = ORLOMoreGames.instance!.playStoreMGLink;
        Assert.Equal(new[] { store, store }, _w.Launcher.OpenedAddresses);
    }

    [Fact]
    public void The_fish_button_marks_the_way_from_the_menu_and_loads_the_fish_screen()
    {
        _w.Game.App.Scenes.Register(MenuManager.FishUpgradeScene, () => { });
        _w.Host.Press(MenuScene.FishButton);
        _w.Host.Step();
        Assert.Equal(MenuManager.FishUpgradeScene, _w.Scene);
        Assert.True(MenuManager.fromMenu);
    }

    [Fact]
    public void The_editor_button_opens_the_level_editor()
    {
        _w.Host.Press(MenuScene.EditorButton);
        _w.Host.Step();
        Assert.Equal(MenuManager.EditorScene, _w.Scene);
        Assert.NotNull(Marrowlake.Engine.Scenes.GameObject.Find("EditorCanvas"));
    }

    [Theory]
    [InlineData("DragPin1")]
    [InlineData("DragPin2")]
    [InlineData("DragPin3")]
    public void Pulling_a_menu_pin_opens_the_original_puzzle_behind_the_menu_loading_page_four_seconds_after_it_stops(string pinName)
    {
        _w.Game.App.Scenes.Register(MenuPin.OriginalScene, () => { });
        var pin = GameObject.Find(pinName)!;
        var start = pin.transform.position;
        var cam = Camera.main!;
        // Aims 2.5 units from the pin's position along its right axis, or the opposite way when
        // the sprite is flipped, then converts the point because the click is given in screen
        // coordinates.
        var tap = cam.WorldToScreenPoint(start + PinAxes.RightOf(pin.transform) * (pin.GetComponent<SpriteRenderer>()!.flipX ? -2.5f : 2.5f));
        _w.Host.Click(new Vector2(tap.X, tap.Y));
        double tapped = _w.Now;

        _w.Host.Advance(MenuPinPuzzle.PinStopTime + 0.1);
        Assert.True(Vector3.Distance(start, pin.transform.position) > 4f, "the pin slid out");
        // 0.1 + 2.8 puts the clock 2.9 s past the pin's stop time with the loading page still
        // down; it then has 0.5 s to appear.
        _w.Host.Advance(3 - 0.2);
        Assert.False(Menu.loadingPage!.activeSelf);
        _w.Host.AdvanceUntil(() => Menu.loadingPage!.activeSelf, 0.5, "the menu loading page");
        Assert.Equal(MenuScene.Name, _w.Scene);
        _w.Host.AdvanceUntil(() => _w.Scene == MenuPin.OriginalScene, 1.2, "the original puzzle");
        // The waits above set only upper limits; this holds the whole run, slide included, to a
        // 0.2 s window counted from the tap.
        Assert.InRange(_w.Now - tapped, 4.3, 4.5);
    }

    [Fact]
    public void The_settings_language_button_opens_the_language_panel_and_a_pick_relabels_the_menu()
    {
        _w.Host.Press(MenuScene.SettingsButton);
        _w.Settle();
        _w.Host.Press(MenuScene.LanguageButton);
        Assert.NotNull(GameObject.Find(ChangeLanguages.PanelName));
        _w.Host.Press(ChangeLanguages.ButtonName(8)); // German
        _w.Host.Press(ChangeLanguages.CloseButtonName);
        _w.Host.Press(MenuScene.SettingsCloseButton);
        // Looked up after the settings page has closed, when the menu page is active again.
        var play = GameObject.Find(MenuScene.PlayButton + "Text")!.GetComponent<Text>()!;
        Assert.Equal(Localizer.Current.GetText(WordIDs.PlayID, SupportedLanguages.German), play.text);
        // Backs up the check above: if the German lookup gave the English word, both sides there
        // would match without any relabelling.
        Assert.NotEqual("Play", play.text);
    }
}
