/*
 * Checks the level selection page by driving it in a headless game: progress goes into the static
 * GameEnums fields, the page is built and shown, frames are stepped, and the resulting positions,
 * sprites, flags and clicks are read back. Progress must be set before the page is shown, because
 * the icons read it when they start. One class records level scene loads, so the page survives a
 * tap; the other loads the real scenes and follows the tap into the chosen level.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Level;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Results;

public sealed class LevelSelectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each row of a theory boots
    /// its own game and starts with no recorded loads or sounds.
    /// </summary>
    private readonly ProgressWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Stores the progress first, then builds and activates the page. No frame is stepped here, so
    /// callers can still look at the state before the icons start. Star digits missing from the
    /// text are padded with '0'.
    /// </summary>
    private LevelSelectionParts Open(int levels, string stars = "")
    {
        GameEnums.LevelsUnlocked = levels;
        GameEnums.LevelStars = ProgressWorld.Stars(stars);
        var page = LevelSelectionPage.Build();
        page.Root.SetActive(true);
        return page;
    }

    /// <summary>
    /// The strip moves left under a fixed window, so page n sits at local X = -750 * n.
    /// </summary>
    private float StripX(LevelSelectionParts p) => p.Strip.transform.localPosition.X;

    /// <summary>
    /// A page holds eight levels, so the expected page is (levels - 1) / 8 in whole numbers: 8
    /// gives 0, 9 gives 1, 48 gives 5, and 49 and 50 give 6.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    [InlineData(41, 5)]
    [InlineData(48, 5)]
    [InlineData(49, 6)]
    [InlineData(50, 6)]
    public void The_strip_opens_on_the_page_of_the_newest_level_without_sliding(int levels, int page)
    {
        var p = Open(levels);
        _w.Host.Step();
        // Exact equality after a single frame rules out a slide, which would show some position in
        // between.
        Assert.Equal(-750f * page, StripX(p));
        // Half a second later the page buttons count from that page; the strip never moved in between.
        for (int i = 0; i < 60; i++)
        {
            _w.Host.Step();
            Assert.Equal(-750f * page, StripX(p));
        }
        Assert.Equal(page, p.Controller.index);

        // The newest level's icon is the one in view, inside the 750-wide window onto the strip.
        var newest = p.Icons[levels - 1].transform.position.X;
        Assert.InRange(newest, -375f, 375f);
    }

    [Fact]
    public void Page_buttons_move_a_page_at_a_time_and_at_either_end_only_click()
    {
        var p = Open(50);
        // The wait lets the controller take over the opening page as its index; a press before
        // that would count from another page.
        _w.Host.Advance(1.5);
        Assert.Equal(6, p.Controller.index);

        // Each press waits out the click before the next, so every click is heard.
        void Press(string button)
        {
            _w.Host.Press(button);
            // The pause also has to outlast the strip's slide, since the position is compared
            // exactly right after each press.
            _w.Host.Advance(0.4);
        }
        Press(LevelSelectionPage.NextButtonName);
        // Level 50 opens on the last page, so Next leaves the index at 6 and the strip at -750 * 6
        // = -4500, yet the click still sounds.
        Assert.Equal((6, -4500f), (p.Controller.index, StripX(p)));
        Assert.Equal(1, _w.Audio.PlayCount(SoundBank.Click));

        var pages = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            Press(LevelSelectionPage.PrevButtonName);
            pages.Add(p.Controller.index);
            Assert.Equal(-750f * p.Controller.index, StripX(p));
        }
        // Seven presses from page 6 reach 0 on the sixth, and the seventh stays there. With the
        // earlier Next press that makes eight clicks.
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0, 0 }, pages);
        Assert.Equal(8, _w.Audio.PlayCount(SoundBank.Click));

        // One Next press leads straight to page 1, so the surplus Prev press did not push the
        // index below zero.
        Press(LevelSelectionPage.NextButtonName);
        Assert.Equal((1, -750f), (p.Controller.index, StripX(p)));
    }

    /// <summary>
    /// The looks an icon can be told apart by. A boss icon is judged by whether its stars have
    /// replaced its fight text, the others by their sprite.
    /// </summary>
    public enum Look { Locked, Open, Won, BossLabel, BossWon }

    /// <summary>
    /// Digit n of the star text belongs to level n: in "3210230" level 5 has 2 stars and level 7
    /// has 0. A level below the newest counts as won even with 0 stars.
    /// </summary>
    [Theory]
    [InlineData(7, "3210230", 1, Look.Won, 3, false)]
    [InlineData(7, "3210230", 2, Look.Won, 2, false)]
    [InlineData(7, "3210230", 3, Look.Won, 1, false)]
    [InlineData(7, "3210230", 4, Look.Won, 0, false)]       // skipped, so won without stars
    [InlineData(7, "3210230", 5, Look.BossWon, 2, false)]
    [InlineData(7, "3210230", 7, Look.Open, 0, true)]       // the newest: open, pulsing, "0" lights nothing
    [InlineData(7, "3210230", 8, Look.Locked, 0, false)]
    [InlineData(7, "3210230", 10, Look.Locked, 0, false)]
    [InlineData(1, "", 1, Look.Open, 0, true)]
    [InlineData(1, "", 2, Look.Locked, 0, false)]
    [InlineData(3, "3333", 4, Look.Locked, 0, false)]      // stars stored for a locked level stay dark
    [InlineData(5, "3333", 5, Look.BossLabel, 0, true)]
    [InlineData(50, "*", 45, Look.BossWon, 3, false)]
    [InlineData(50, "*", 49, Look.Won, 3, false)]
    [InlineData(50, "*", 50, Look.BossLabel, 0, true)]      // the last level never turns into a won icon
    public void Each_icon_shows_its_lock_its_won_look_its_stars_and_the_newest_level_pulses(
        int levels, string stars, int level, Look look, int lit, bool pulses)
    {
        // The asterisk stands for three stars on levels 1 to 49, which leaves level 50 to the
        // padding.
        var p = Open(levels, stars == "*" ? new string('3', 49) : stars);
        // One second is more than the star animation needs; the third star lights in frame 16.
        _w.Host.Advance(1);

        var icon = p.Icons[level - 1];
        var image = icon.GetComponent<Image>()!;
        var button = icon.GetComponent<Button>()!;
        var lockImage = p.Controller.LockImages[level - 1]!;
        // Button, image and lock must agree. A mix, such as a tappable icon with its lock still
        // showing, is neither locked nor open and fails with all three values in the message.
        bool locked = !button.interactable && !image.enabled && lockImage.activeSelf;
        bool open = button.interactable && image.enabled && !lockImage.activeSelf;
        Assert.True(locked || open, $"level {level}: interactable {button.interactable}, image {image.enabled}, lock {lockImage.activeSelf}");

        // Locked is decided first, because a locked icon still carries a sprite or boss text that
        // would otherwise pass for an open one.
        Look got = locked ? Look.Locked
            : icon.isBossLevel ? (icon.starsObj!.activeSelf && !icon.bossFightText!.activeSelf ? Look.BossWon : Look.BossLabel)
            : image.sprite == p.Controller.greenBtn ? Look.Won : Look.Open;
        Assert.Equal(look, got);
        // This holds for locked icons too: behind the disabled image the sprite is still
        // level_open, and a locked boss keeps its fight text active.
        if (!icon.isBossLevel) Assert.Equal(look == Look.Won ? "level_won" : "level_open", image.sprite!.name);
        else Assert.Equal(look != Look.BossWon, icon.bossFightText!.activeSelf);

        // Star objects are counted by sprite, because an unlit star differs only in the picture it
        // carries.
        var litStars = new[] { icon.star1, icon.star2, icon.star3 }.Count(s => s!.GetComponent<Image>()!.sprite == icon.yellowStar);
        Assert.Equal(lit, litStars);
        Assert.Equal(level <= levels, icon.unlocked);
        Assert.Equal(pulses, icon.GetComponent<ButtonAnim>()!.enabled);
    }

    [Fact]
    public void An_icon_lights_its_stars_one_by_one_and_keeps_what_it_read_when_the_page_shows_again()
    {
        var p = Open(4, "3");
        var icon = p.Icons[0];
        int Lit() => new[] { icon.star1, icon.star2, icon.star3 }.Count(s => s!.GetComponent<Image>()!.sprite == icon.yellowStar);
        // The icon starts in the first frame, lights its first star 0.05 s later and the others 0.1 s apart.
        var firstFrameWith = new int[4];
        // Slot n keeps the first frame that showed n lit stars, with 0 meaning not seen yet. At 60
        // frames a second 0.05 s is 3 frames and 0.1 s is 6, hence 1, 4, 10, 16. Two stars
        // lighting together would leave a slot at 0.
        for (int f = 1; f <= 20; f++)
        {
            _w.Host.Step();
            int lit = Lit();
            if (firstFrameWith[lit] == 0) firstFrameWith[lit] = f;
        }
        Assert.Equal(new[] { 1, 4, 10, 16 }, firstFrameWith);

        // The stored text now gives level 1 a single star. An icon that read it again on the
        // second showing would end with one lit star instead of three.
        GameEnums.LevelStars = ProgressWorld.Stars("1");
        p.Root.SetActive(false);
        p.Root.SetActive(true);
        _w.Host.Advance(1);
        Assert.Equal(3, Lit());
    }

    /// <summary>
    /// A tap counts as a retry when the level already has stars: level 3 under "23" has none, so it
    /// is not one, though it lies below the newest. Repeating is expected only for level 49 with
    /// all 50 unlocked, not for level 18 of 20.
    /// </summary>
    [Theory]
    [InlineData(5, "23", 3, false, false, "Marrowlake_1_3")]
    [InlineData(5, "2300", 2, true, false, "Marrowlake_1_2")]
    [InlineData(5, "2300", 5, false, false, "Marrowlake_1_5")]
    [InlineData(20, "*", 18, true, false, "Marrowlake_4")]
    [InlineData(50, "*", 49, true, true, "Marrowlake_10")]
    [InlineData(50, "*", 50, false, false, "Marrowlake_10")]   // level 50 keeps "0": never a repeat
    public void Tapping_an_open_icon_records_how_the_level_was_chosen_and_loads_its_scene(
        int levels, string stars, int tap, bool retry, bool repeating, string scene)
    {
        // A stale true is planted so that the check after opening proves the page clears it,
        // before any frame has run.
        LevelSelectionController.isRetryLevel = true;
        var p = Open(levels, stars == "*" ? new string('2', levels - 1) : stars);
        Assert.False(LevelSelectionController.isRetryLevel);
        _w.Host.Advance(1.5);

        _w.Host.Press(LevelSelectionPage.IconName(tap));
        // The load is only recorded, so no new scene replaces the page or touches the static flags
        // before they are read.
        Assert.Equal(new[] { scene }, _w.Loaded);
        Assert.Equal(tap, GameEnums.currentLevelNumber);
        Assert.True(LevelSelectionController.levelSelected);
        Assert.True(LevelSelectionController.isLevelUnlockedAlready);
        Assert.Equal(retry, LevelSelectionController.isRetryLevel);
        Assert.Equal(repeating, LevelSelectionController.isRepeatingLevelAfter50Levels);
        Assert.Equal(1, _w.Audio.PlayCount(SoundBank.Click));
        Assert.Equal(repeating, _w.Host.Log.Contains("isrepeatingafter50levels::True"));
        _ = p;
    }

    [Fact]
    public void A_locked_icon_takes_no_tap_and_the_repeat_flag_outlives_a_new_showing()
    {
        // Opening the page resets isRetryLevel but must leave this flag alone, so it is set
        // beforehand and checked at the end.
        LevelSelectionController.isRepeatingLevelAfter50Levels = true;
        Open(5);
        _w.Host.Advance(1.5);
        // With five levels unlocked, level 6 is the first locked one.
        _w.Host.Press(LevelSelectionPage.IconName(6));
        _w.Host.Step();
        Assert.Empty(_w.Loaded);
        Assert.False(LevelSelectionController.levelSelected);
        Assert.True(LevelSelectionController.isRepeatingLevelAfter50Levels);
        Assert.Equal(0, _w.Audio.PlayCount(SoundBank.Click));
    }

    [Fact]
    public void Each_showing_puts_the_coins_up_and_replays_the_entrance_without_showing_a_hidden_page()
    {
        GameEnums.TotalCoins = 1234;
        GameEnums.LevelsUnlocked = 3;
        // Filled into the hidden place a scene keeps for it, as the complete scene does.
        var place = SceneUi.Fill("SelectionPlace", SceneUi.Canvas("PagesCanvas", 20), active: false);
        var p = LevelSelectionPage.BuildInto(place);
        Assert.Same(place, p.Root);
        // The page is built inside an inactive object and wakes only here. The instance and the
        // coin text are checked without a frame in between, so activation itself must set them.
        place.SetActive(true);
        Assert.Same(p.Controller, LevelSelectionController.Instance);
        Assert.Equal("1234", p.Controller.totalCoinsText!.text);
        var board = p.Entrance.MoveObj_FromDown.Single()!;
        // The resting place has to be read before the first frame, which moves the board down to
        // -1000.
        var home = board.transform.position;

        // The entrance waits a frame, then the board rises from below the screen back to its place.
        _w.Host.Step();
        Assert.Equal(-1000f, board.transform.position.Y);
        _w.Host.Advance(1.5);
        Assert.Equal(home, board.transform.position);

        // Hidden before its entrance starts, the page stays hidden.
        p.Root.SetActive(false);
        p.Root.SetActive(true);
        // Shown and hidden again within one frame, the page has an entrance still waiting to
        // start; it must not switch the page back on.
        p.Root.SetActive(false);
        _w.Host.Advance(0.5);
        Assert.False(p.Root.activeSelf);
    }
}

/// <summary>The page as the level scenes carry it, with the real level scenes.</summary>
public sealed class LevelSelectionInLevelSceneTests : IDisposable
{
    /// <summary>
    /// With the real scenes in use nothing is added to Loaded, so the test reads the active scene's
    /// name instead.
    /// </summary>
    private readonly ProgressWorld _w = new(realLevelScenes: true);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_level_scene_holds_the_page_hidden_and_a_tap_on_it_plays_that_level()
    {
        GameEnums.LevelsUnlocked = 3;
        _w.Game.LoadScene("Marrowlake_1");
        var gm = GameManager.instance!;
        var page = gm.levelSelectionObj!;
        Assert.False(page.activeSelf);
        // Find returns only active objects, so null shows that the icons are hidden along with
        // their page.
        Assert.Null(GameObject.Find(LevelSelectionPage.IconName(1)));

        page.SetActive(true);
        _w.Host.Advance(1.5);
        Assert.Same(page.GetComponent<LevelSelectionController>(), LevelSelectionController.Instance);
        _w.Host.Press(LevelSelectionPage.IconName(2));
        _w.Host.Step();
        Assert.Equal("Marrowlake_1_2", _w.Host.App.Scenes.ActiveSceneName);
        Assert.Equal(2, GameEnums.currentLevelNumber);
        // The manager is fetched anew because gm belongs to the scene that the tap has just
        // replaced.
        Assert.Equal("Level_2", GameManager.instance!.myLevelObj!.name);

        // In a level scene the page's home button leads back to the menu.
        GameManager.instance!.levelSelectionObj!.SetActive(true);
        _w.Host.Advance(1.5);
        _w.Host.Press(LevelSelectionPage.BackButtonName);
        _w.Host.Step();
        Assert.Equal(MenuScene.Name, _w.Host.App.Scenes.ActiveSceneName);
    }
}
