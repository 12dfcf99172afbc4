/*
 * Checks which level a level scene starts and in what state: its number, score, fish, skip button
 * and parent pin. The choice depends on static values, mainly GameEnums.LevelsUnlocked,
 * GameEnums.currentLevelNumber, LevelSelectionController.levelSelected and
 * GameManager.isLvlSkippedInIngame, so the tests set these before they enter the scene. Other
 * tests cover a level that is absent from the scene, leftover popups and the registration of the
 * scene names.
 */
using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Results;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Level;

public sealed class LevelStartTests : IDisposable
{
    /// <summary>
    /// Booted before each test body runs, so the static values a test sets are applied to a game
    /// that is already up.
    /// </summary>
    private readonly LevelSceneWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_fresh_install_plays_the_newest_level_with_its_fish_number_score_and_skip_button()
    {
        var gm = _world.Enter("Marrowlake_1");

        Assert.Equal(1, GameEnums.currentLevelNumber);
        Assert.Same(gm.myLevels[0], gm.myLevelObj);
        Assert.True(gm.myLevelObj!.activeSelf);
        // Levels without a test file, such as 8, leave null slots, and OfType drops them before
        // activeSelf is read.
        Assert.All(gm.myLevels.Skip(1).OfType<GameObject>(), l => Assert.False(l.activeSelf));
        Assert.Equal("Level 1", LevelSceneWorld.Named("LevelNumberText").GetComponent<UIText>()!.text);
        Assert.Equal(40, gm.myLevelScore);
        Assert.NotNull(gm.myfish);
        // The score of 40 and the position (0, -6) come from TestLevels.Json, so changing that
        // text breaks these checks.
        Assert.Equal(new Vector3(0, -6, 0), gm.myfish!.transform.position);
        Assert.Equal("Player", gm.myfish.tag);
        Assert.True(LevelSceneWorld.Named(GameManager.SkipButtonName).activeSelf);
        Assert.False(GameManager.fromInGame);
    }

    [Fact]
    public void A_level_chosen_in_the_selection_plays_whatever_scene_is_loaded_until_an_in_play_skip()
    {
        GameEnums.LevelsUnlocked = 5;
        GameEnums.currentLevelNumber = 3;
        // With this flag set, the start uses currentLevelNumber, here 3, instead of the newest
        // level, 5.
        LevelSelectionController.levelSelected = true;
        _world.Enter("Marrowlake_1");
        Assert.Equal(3, GameEnums.currentLevelNumber);
        Assert.Equal("Level 3", LevelSceneWorld.Named("LevelNumberText").GetComponent<UIText>()!.text);

        // After a skip the next start plays the newest level, whichever icon was tapped, and forgets the skip.
        GameManager.isLvlSkippedInIngame = true;
        // The skip flag outranks the selection, so level 5 starts. The start also clears the flag,
        // or later selections would be overruled as well.
        _world.Enter("Marrowlake_1_3");
        Assert.Equal(5, GameEnums.currentLevelNumber);
        Assert.False(GameManager.isLvlSkippedInIngame);
    }

    [Theory]
    [InlineData(3, 3, 4)]     // the level the skip opened, though the lost one was tapped in the selection
    [InlineData(50, 7, 7)]    // with every level open the skip opens nothing: the lost level again
    public void After_a_skip_from_the_fail_page_the_reloaded_scene_starts_the_level_the_skip_opened(int unlocked, int lost, int next)
    {
        // Set before the level is chosen, because the skip raises this count: from 3 to 4 in the
        // first case, while 50 stays at 50.
        GameEnums.LevelsUnlocked = unlocked;
        var gm = _world.Choose(lost);
        Assert.Equal(lost, GameEnums.currentLevelNumber);
        gm.LoadLevelFail();
        LevelFail.instance!.LF_SkipLevelSuccessEvent();
        // The skip only asks for the reload; this frame carries it out. The new controller
        // instance below proves that the scene was really rebuilt.
        _world.Host.Step();

        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(next, GameEnums.currentLevelNumber);
        Assert.Equal("Level " + next, LevelSceneWorld.Named("LevelNumberText").GetComponent<UIText>()!.text);
        Assert.False(GameManager.isLvlSkippedInIngame);
    }

    /// <summary>
    /// The columns are the reason shown on failure, the level, the retry flag, the repeat flag and
    /// whether the button shows.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool> SkipButtonCases() => new()
    {
        { "newest level", 4, false, false, true },
        { "level 50", 50, false, false, false },
        { "replay of a starred level", 4, true, false, false },
        { "repeat after all fifty", 4, false, true, false },
    };

    [Theory]
    [MemberData(nameof(SkipButtonCases))]
    public void The_skip_button_hides_on_level_50_and_on_replays(string why, int level, bool retry, bool repeat, bool shown)
    {
        // The count is 50 in every case, so the outcome turns on the level and the two flags
        // alone.
        GameEnums.LevelsUnlocked = 50;
        GameEnums.currentLevelNumber = level;
        LevelSelectionController.levelSelected = true;
        LevelSelectionController.isRetryLevel = retry;
        LevelSelectionController.isRepeatingLevelAfter50Levels = repeat;
        var gm = _world.Enter(Catalogue(level));
        Assert.True(Live.Is(gm.SkipButton), why);
        // Read through the controller's field, because LevelSceneWorld.Named throws for an object
        // that is not active.
        Assert.Equal(shown, gm.SkipButton!.activeSelf);
    }

    [Fact]
    public void On_a_drag_pin_level_the_fish_rides_the_pin()
    {
        using var world = new LevelSceneWorld(new Marrowlake.Game.Level.Files.MemoryLevelSource().Add("level_01.json", TestLevels.RidesPin(1)));
        var gm = world.Enter();
        var pin = gm.myLevelData!.dragPinObj;
        Assert.NotNull(pin);
        Assert.Equal("DragPin", pin!.name);
        Assert.Same(pin.transform, gm.myfish!.transform.parent);
        // The fish keeps the place its file gives it, (-6, -3), although its parent pin stands at
        // (-3, -4).
        Assert.Equal(new Vector3(-6, -3, 0), gm.myfish.transform.position);
    }

    [Fact]
    public void The_first_run_popups_of_the_configuration_never_cover_a_level()
    {
        AllPopups.Build();
        var configs = ORLOConfigs.instance!;
        // Both popups are held in locals so that IsDestroyed can still be asked after the scene
        // has replaced them.
        var welcome = configs.welcomeBonusPopup!;
        var update = configs.updateGamePopup!;
        configs.loadingPage!.SetActive(true);
        _world.Enter();
        _world.Host.Step();
        Assert.True(welcome.IsDestroyed);
        Assert.True(update.IsDestroyed);
        Assert.False(configs.loadingPage.activeSelf);
    }

    [Fact]
    public void A_level_the_scene_does_not_hold_is_logged_and_nothing_is_played_but_the_play_controls_stay_usable()
    {
        using var world = new LevelSceneWorld(strict: false);
        GameEnums.LevelsUnlocked = 8;   // the test levels have no level 8
        // Two keys are held so that the second gold key must light up below, even though no level
        // was started.
        GameEnums.Keys = 2;
        AllPopups.Build();
        var configs = ORLOConfigs.instance!;
        configs.loadingPage!.SetActive(true);   // as the level selection leaves it when a level is tapped
        var gm = world.Enter("Marrowlake_2");
        Assert.Null(gm.myLevelObj);
        Assert.Null(gm.myfish);
        Assert.True(world.Game.Log.Contains("holds no level 8"));
        // Runs ten frames with no level object and no fish, so the frame updates must cope with
        // both being null.
        world.Host.Step(10);

        // Nothing covers the play controls: the level number, the keys held, and the skip the player can take.
        Assert.False(configs.loadingPage.activeSelf);
        Assert.Equal("Level 8", LevelSceneWorld.Named("LevelNumberText").GetComponent<UIText>()!.text);
        Assert.True(gm.goldKey2!.activeSelf);
        // activeInHierarchy also requires the parents to be active, so a hidden play area would
        // fail here.
        Assert.True(LevelSceneWorld.Named(GameManager.SkipButtonName).activeInHierarchy);
    }

    [Fact]
    public void Every_level_scene_name_of_both_tables_is_built_by_the_level_scene()
    {
        var registered = _world.Game.App.Scenes.Names.ToHashSet();
        // This proves only that each name is registered. The scene entered next is the one that is
        // actually built.
        foreach (var name in SceneCatalogue.LevelSceneNames) Assert.Contains(name, registered);
        _world.Enter(SceneCatalogue.OriginalScene);
        Assert.NotNull(GameManager.instance!.myLevelObj);
    }

    /// <summary>
    /// Gives the scene name for a level; the level must be one the catalogue knows, since a null
    /// result is not handled here.
    /// </summary>
    private static string Catalogue(int level) => SceneCatalogue.SceneOf(level)!;
}
