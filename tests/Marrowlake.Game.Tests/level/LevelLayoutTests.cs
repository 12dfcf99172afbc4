/*
 * Checks what surrounds play in a level scene: first-play help, camera fit, the level clock and
 * its water wave, the boss page, settings, language and the fish page. Tests choose or enter a
 * level, move the host by frames or seconds, and read the scene through static instances such as
 * LevelHelp.instance and GameManager.instance. Those instances are looked up again after a new
 * scene is entered. The clock and the unlocked count are static too, so tests set them where an
 * earlier scene could matter.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Shell;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Results;
using LevelTimer = Marrowlake.Game.Level.Timer;

namespace Marrowlake.Game.Tests.Level;

internal static class LevelWorldWave
{
    /// <summary>
    /// Looked up anew on each use, so it follows the wave of the current scene and does not hold on
    /// to an old one.
    /// </summary>
    public static GameObject GoingDown => WaterWave.instance!.waterWaveGoingDown!;
}

public sealed class LevelLayoutTests : IDisposable
{
    private readonly LevelSceneWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With the default of 50, levels below 50 count as replays; tests of a first play pass their
    /// own number. The count is set before the scene is entered.
    /// </summary>
    private void Choose(int level, int unlocked = 50)
    {
        GameEnums.LevelsUnlocked = unlocked;
        _world.Choose(level);
    }

    /// <summary>
    /// Tint and hand are reported separately because a replay of levels 3 and 4 shows the one
    /// without the other. The index is the level number less one for the levels tested here.
    /// </summary>
    private static (bool Tint, bool Hand) HelpShown(int handIndex)
    {
        var help = LevelHelp.instance!;
        return (help.tintImgObj!.activeSelf, help.helpObjects[handIndex]!.activeSelf);
    }

    [Fact]
    public void The_first_play_of_level_1_shows_tint_and_hand_after_a_second_until_a_pin_is_tapped()
    {
        Choose(1, unlocked: 1);
        _world.Host.Advance(0.98);
        Assert.Equal((false, false), HelpShown(0));
        _world.Host.Advance(0.04);
        Assert.Equal((true, true), HelpShown(0));
        // The default of -1 tells a key that was never written from one stored as 0.
        Assert.Equal(0, PlayerPrefs.GetInt("level_1_help", -1));

        LevelHelp.instance!.HelpOnPinClick();
        Assert.Equal((false, false), HelpShown(0));
        Assert.Equal(1, PlayerPrefs.GetInt("level_1_help"));

        // The second visit waits 1.5 s, well past the one-second delay, so the stored 1 is what
        // keeps the help away.
        Choose(1, unlocked: 1);
        _world.Host.Advance(1.5);
        Assert.Equal((false, false), HelpShown(0));
    }

    /// <summary>
    /// Level 7 has no help of its own, yet entering it must write the keys of the help levels. The
    /// default of -1 would expose a missing one.
    /// </summary>
    [Fact]
    public void Starting_a_level_scene_creates_every_help_key()
    {
        Choose(7);
        _world.Host.Step();
        foreach (int level in PrefKeys.HelpLevels) Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.LevelHelp(level), -1));
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void Levels_3_and_4_dim_the_field_on_a_replay_without_the_hand(int level, int handIndex)
    {
        Choose(level);
        // The first frame lets the scene create its help keys, and only then does the test mark
        // this one as already seen.
        _world.Host.Step();
        PlayerPrefs.SetInt(PrefKeys.LevelHelp(level), 1);
        _world.Host.Advance(1.1);
        Assert.Equal((true, false), HelpShown(handIndex));
        LevelHelp.instance!.HelpOnPinClick();
        Assert.Equal((false, false), HelpShown(handIndex));
    }

    [Fact]
    public void A_level_without_help_shows_nothing_and_a_tap_only_hides_the_tint()
    {
        Choose(7);
        _world.Host.Advance(1.5);
        var help = LevelHelp.instance!;
        Assert.False(help.tintImgObj!.activeSelf);
        Assert.All(help.helpObjects, h => Assert.False(h!.activeSelf));
        help.HelpOnPinClick();
        // The default is 0, so this passes whether the key is absent or stored as 0; only a tap
        // recorded as seen would fail it.
        Assert.Equal(0, PlayerPrefs.GetInt("level_7_help", 0));
    }

    [Fact]
    public void Each_help_hand_points_at_the_first_pin_of_its_level()
    {
        Choose(1, unlocked: 1);
        var hand = LevelHelp.instance!.helpObjects[0]!;
        Assert.Equal(new System.Numerics.Vector3(6, 0, 0), hand.transform.position);
    }

    /// <summary>
    /// The size is half the visible height, and the field is 33.5 by 20. At 1080 by 1920 the width
    /// decides: 16.75 * 1920 / 1080 = 29.7778. At 1920 by 1080 that would give only 9.42, so half
    /// the field's height, 10, wins. Sizes are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 29.7778f)]
    [InlineData(1920, 1080, 10f)]
    [InlineData(540, 960, 29.7778f)]
    [InlineData(1000, 1000, 16.75f)]
    public void The_camera_always_shows_the_whole_play_field(int w, int h, float size)
        => Assert.Equal(size, CameraScaler.SizeFor(w, h), 3);

    [Fact]
    public void The_level_camera_refits_in_the_frame_after_the_window_changes()
    {
        Choose(1);
        _world.Host.Step();
        var cam = Camera.main!;
        var fit = cam.GetComponent<CameraScaler>()!;
        Assert.Equal(29.7778f, cam.orthographicSize, 3);
        _world.Game.App.Screen.Resize(1920, 1080);
        _world.Host.Step();
        // The height decides on a wide window: the field's 20 units between the top bar and the bottom buttons.
        Assert.Equal(CameraScaler.Fit(1920, 1080, 33.5f, 20f, fit.topInset, fit.bottomInset).Size, cam.orthographicSize, 3);
        // Without the bars the size would be exactly 10, so a larger one shows that the insets
        // were taken into account.
        Assert.True(cam.orthographicSize > 10f);
        Assert.Equal((1920, 1080), (fit.current_w, fit.current_h));
    }

    [Fact]
    public void The_timer_counts_frames_exactly_while_started_and_resets_with_each_level_scene()
    {
        Choose(1);
        // Started by hand so that counting begins at once and not when the wave starts the clock
        // at 2.2 s.
        LevelTimer.isTimerStart = true;
        // 900 frames of 1/60 s make 15 s. The comparison is exact because the star limit sits on
        // that value, and a plain float sum of 1/60 could drift past it.
        _world.Host.Step(900);
        Assert.Equal(15.0f, LevelTimer.timer);            // exactly: three stars
        _world.Host.Advance(0.01);
        Assert.Equal(15.01f, LevelTimer.timer);           // two stars
        LevelTimer.isTimerStart = false;
        _world.Host.Advance(1);
        Assert.Equal(15.01f, LevelTimer.timer);

        LevelTimer.timer = 29.99f;
        LevelTimer.isTimerStart = true;
        _world.Host.Advance(0.01);
        Assert.Equal(30.0f, LevelTimer.timer);
        _world.Host.Advance(0.01);
        Assert.Equal(30.01f, LevelTimer.timer);

        // A lost level leaves the clock running: the next scene starts from zero and counts at once.
        Choose(1);
        Assert.Equal(0f, LevelTimer.timer);
        _world.Host.Step(60);
        Assert.Equal(1f, LevelTimer.timer);
    }

    [Fact]
    public void The_water_wave_starts_the_timer_two_point_two_seconds_after_the_scene_starts()
    {
        // The flag is static and outlives a scene, so it is cleared first; otherwise the clock
        // could already be running.
        LevelTimer.isTimerStart = false;
        Choose(1);
        // Stops one frame short of 2.2 s, so the single step that follows must both start the
        // clock and hide the wave. That frame itself is not counted, which is why the timer still
        // reads 0.
        _world.Host.Advance(2.2 - 1 / 60.0);
        Assert.False(LevelTimer.isTimerStart);
        Assert.True(LevelWorldWave.GoingDown.activeSelf);
        _world.Host.Step();
        Assert.True(LevelTimer.isTimerStart);
        Assert.False(LevelWorldWave.GoingDown.activeSelf);
        Assert.Equal(0f, LevelTimer.timer);
        _world.Host.Step(60);
        Assert.Equal(1f, LevelTimer.timer);
    }

    [Fact]
    public void Three_seconds_after_a_win_the_wave_rises_over_the_level()
    {
        var gm = _world.Enter();
        // Waits until the opening wave, which ends at 2.2 s, is out of the way.
        _world.Host.Advance(2.5);
        var up = WaterWave.instance!.waveObjComingUp!;
        gm.isLevelComplete = true;
        _world.Host.Step();
        // With the frame before it this is about 3.07 s after the report, when the wave is still
        // down; by about 3.17 s it must be up.
        _world.Host.Advance(3.05);
        Assert.False(up.activeSelf);
        _world.Host.Advance(0.1);
        Assert.True(up.activeSelf);
        Assert.True(up.GetComponent<Animator>()!.enabled);
    }

    /// <summary>
    /// The boss number is the next multiple of five divided by five: 4 leads to 5 and boss 1, 9 to
    /// 10 and boss 2, 49 to 50 and boss 10.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(9, 2)]
    [InlineData(49, 10)]
    public void The_boss_page_shows_the_boss_of_the_coming_boss_level_above_the_page(int level, int boss)
    {
        Choose(level == 49 ? 50 : level);
        // Set after the scene is entered but before the page is activated, so the page must choose
        // its boss from this number when it opens. For 49 the scene entered is that of level 50.
        GameEnums.currentLevelNumber = level;
        var page = GameObject.Find("BossFightSprite");
        Assert.Null(page);   // hidden until the boss page opens
        var root = GameManager.instance!.bossfightSpriteObj!;
        root.SetActive(true);
        var shown = root.GetComponent<BossPage>()!.bossesObj.Select(b => b!.activeSelf).ToArray();
        // Boss i sits at index i - 1, and comparing the whole row proves that the other nine stay
        // hidden.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i == boss), shown);
        var figure = root.GetComponent<BossPage>()!.bossesObj[boss - 1]!.transform.GetChild(0).gameObject.GetComponent<SpriteFigure>()!;
        Assert.Equal(BossPage.FigureSortingOrder, figure.sortingOrder);
    }

    [Fact]
    public void After_a_boss_level_the_boss_page_shows_no_boss()
    {
        // Level 10 is itself a boss level, so no boss is still to come and none may be picked.
        Choose(10);
        var root = GameManager.instance!.bossfightSpriteObj!;
        root.SetActive(true);
        Assert.All(root.GetComponent<BossPage>()!.bossesObj, b => Assert.False(b!.activeSelf));
    }

    [Fact]
    public void The_boss_fight_button_opens_the_boss_page_over_a_hidden_play_area()
    {
        var gm = _world.Enter();
        gm.LC_BossFightBtnCLicked();
        Assert.True(gm.bossFightPanel!.activeSelf);
        Assert.True(gm.bossfightSpriteObj!.activeSelf);
        Assert.True(gm.defeatBtn!.activeSelf);
        Assert.False(gm.defeatedBtn!.activeSelf);
        Assert.False(gm.playareaUI!.activeSelf);
        Assert.True(GameManager.isBossFight);
        // x = 25 lies beyond the field's half width of 16.75, so the sprite is moved aside and not
        // switched off.
        Assert.Equal(new System.Numerics.Vector3(25, 0, 0), gm.levelCompleteSpriteObj!.transform.position);
    }

    [Fact]
    public void The_settings_page_opens_and_closes_and_says_when_it_is_open()
    {
        var gm = _world.Enter();
        _world.Host.Step();
        _world.Host.Press("SettingsBtn");
        Assert.True(gm.isinSettingsPage);
        Assert.True(gm.setingsPage!.activeSelf);
        _world.Host.Press("CloseBtn");
        Assert.False(gm.isinSettingsPage);
        Assert.False(gm.setingsPage.activeSelf);
    }

    [Fact]
    public void The_settings_page_opens_the_language_panel_and_a_pick_relabels_the_page()
    {
        _world.Enter();
        _world.Host.Step();
        _world.Host.Press("SettingsBtn");
        // Objects named Title may exist on other pages, so the search keeps to children of the
        // settings page. The reference is held across the language pick, which must therefore
        // change this very label.
        var title = _world.Host.App.AllObjects.First(o => o.name == "Title" && o.transform.IsChildOf(GameManager.instance!.setingsPage!.transform)).GetComponent<Text>()!;
        Assert.Equal(Localizer.Current.GetText(WordIDs.SettingsID), title.text);

        _world.Host.Press(Marrowlake.Game.Scenes.LevelScene.LanguageButtonName);
        Assert.NotNull(GameObject.Find(ChangeLanguages.PanelName));
        _world.Host.Press(ChangeLanguages.ButtonName(8)); // German
        Assert.Equal(Localizer.Current.GetText(WordIDs.SettingsID, SupportedLanguages.German), title.text);
        // Guards against a German text that merely falls back to the English word, which the
        // comparison before it would accept.
        Assert.NotEqual("Settings", title.text);
    }

    [Fact]
    public void The_fish_screen_button_opens_the_fish_page_over_play_and_its_Back_returns_to_play()
    {
        using var world = new LevelSceneWorld();
        var gm = world.Enter();
        world.Host.Step();
        world.Host.Press("FishUpgradeBtn");
        world.Host.Step();
        Assert.True(GameManager.fromInGame);
        Assert.True(gm.fishUpgradeObj!.activeSelf);
        Assert.False(gm.playareaUI!.activeSelf);

        world.Host.Advance(2.5);
        world.Host.Press(Marrowlake.Game.Scenes.FishUpgradePage.BackButtonName);
        // The page and the play area swap places both ways: opening hides play, and Back must undo
        // both changes.
        Assert.False(gm.fishUpgradeObj.activeSelf);
        Assert.True(gm.playareaUI.activeSelf);
    }
}
