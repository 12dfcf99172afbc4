/*
 * Checks the free coins popup: its four social buttons that pay once, the pulse of a bottom
 * button, and the chest that can be opened again after a wait. Open boots a headless game in a
 * folder of its own, swaps in a clock tied to game time and a launcher that records addresses,
 * then builds and shows the popup. Advancing the host therefore moves the animations and the
 * chest's countdown together. Saved keys carry the state under test, so they are written before
 * the popup is built, or before the game starts when the store itself is prepared.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Scenes;
using Marrowlake.Testing;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Rewards;

/// <summary>The device's clock running with the game's own, from a set moment.</summary>
internal sealed class RunningClock(Engine.Hosting.App app, DateTime start) : IDeviceFacts
{
    /// <summary>
    /// Shifts the clock without any game time passing, as when a player changes the device's time.
    /// </summary>
    public TimeSpan Offset { get; set; }
    public long SystemMemoryMB => 8192;
    public string VersionName => "1.0.0";
    public string PackageIdentifier => "com.marrowlake.game";
    public string DisplayName => "Marrowlake";
    /// <summary>
    /// Game ticks are turned into TimeSpan ticks, multiplying before dividing so that fractions of
    /// a second survive the integer division. Between two steps the value stands still, which lets
    /// the tests compare tick counts exactly.
    /// </summary>
    public DateTime Now => start + Offset + TimeSpan.FromTicks(app.Time.UnscaledTicks * TimeSpan.TicksPerSecond / Engine.Time.GameTime.TicksPerSecond);
}

/// <summary>The free coins popup: its social rewards, the pulse of a bottom button and the special chest's timer.</summary>
public sealed class FreeCoinsTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so saved keys and settings of one test cannot reach
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marrowlake-coins-" + Guid.NewGuid().ToString("N"));
    private HeadlessGame? _game;
    private readonly RecordingLauncher _launcher = new();
    private RunningClock? _clock;

    public void Dispose()
    {
        _game?.Dispose();
        // The game goes first because it runs in this folder. A folder that is missing or still
        // held must not fail the test; a missing one throws DirectoryNotFoundException, which is
        // an IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessGame Game => _game!;

    /// <summary>Boots with <paramref name="settings"/> as the settings file, stores <paramref name="used"/> as visited, and opens the popup.</summary>
    private FreeCoinsPopup.Parts Open(string? settings = null, params string[] used)
    {
        Directory.CreateDirectory(_dir);
        // Written before the game starts in this folder, so that the settings are there to be read
        // at boot.
        if (settings is not null) File.WriteAllText(Path.Combine(_dir, SettingsFile.FileName), settings);
        _game = HeadlessGame.Start(_dir);
        _clock = new RunningClock(Game.App, new DateTime(2026, 5, 1, 12, 0, 0));
        Game.App.SetService<IDeviceFacts>(_clock);
        Game.App.SetService<IProcessLauncher>(_launcher);
        // Stored before Build, since the popup decides from these keys which buttons to leave out.
        foreach (var key in used) PlayerPrefs.SetString(key, PrefKeys.True);
        var canvas = SceneUi.Canvas("Canvas", 0);
        var parts = FreeCoinsPopup.Build(canvas);
        parts.Root.SetActive(true);
        // The entrance shows the popup half a second after it is first opened.
        Game.Host.Advance(0.6);
        return parts;
    }

    /// <summary>
    /// Takes a name as shown when Find returns an object, so the tests rest on Find not returning a
    /// hidden button.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is not null;

    /// <summary>
    /// None used, two used and all four used, so every button is seen hidden at least once and
    /// shown at least once.
    /// </summary>
    public static TheoryData<string[]> UsedButtons() => new()
    {
        Array.Empty<string>(),
        new[] { PrefKeys.Subscribed, PrefKeys.TwitterFollowed },
        new[] { PrefKeys.FbLiked, PrefKeys.Subscribed, PrefKeys.Instagram, PrefKeys.TwitterFollowed },
    };

    [Theory]
    [MemberData(nameof(UsedButtons))]
    public void The_popup_shows_the_amounts_and_hides_each_social_button_already_used(string[] used)
    {
        var parts = Open(used: used);
        var popup = parts.Popup;
        // Pairs amounts with labels by position: Facebook, subscribe, Instagram, Twitter.
        // Reordering SocialAmounts without this list breaks the match.
        Assert.Equal(FreeCoinsPopup.SocialAmounts.Select(a => a.ToString()), new[] { popup.FbLikeText, popup.SubscribeText, popup.instagramText, popup.twitterText }.Select(t => t!.GetComponent<UIText>()!.text));
        var buttons = new[] { (RewardPopup.FbLike, PrefKeys.FbLiked), (RewardPopup.Subscribe, PrefKeys.Subscribed), (RewardPopup.Instagram, PrefKeys.Instagram), (RewardPopup.Twitter, PrefKeys.TwitterFollowed) };
        foreach (var (name, key) in buttons)
            Assert.Equal(!used.Contains(key), Shown(FreeCoinsPopup.SocialButtonName(name)));
    }

    [Fact]
    public void A_social_button_opens_its_page_from_the_settings_file_and_pays_once_for_good()
    {
        var parts = Open("""{ "social.facebookPage": "https://pages.example.org/marrowlake" }""");
        GameEnums.TotalCoins = 5;
        Game.Host.Advance(1.5);
        Game.Host.Press(FreeCoinsPopup.SocialButtonName(RewardPopup.FbLike));

        Assert.Equal(["https://pages.example.org/marrowlake"], _launcher.OpenedAddresses);
        Assert.Equal(PrefKeys.True, PlayerPrefs.GetString(PrefKeys.FbLiked));
        // 5 coins at the start plus 100 for the visit.
        Assert.Equal(105, GameEnums.TotalCoins);
        Assert.False(Shown(FreeCoinsPopup.SocialButtonName(RewardPopup.FbLike)));
        Assert.Equal(["100 Coins added Successfully."], Platform.Toasts.History);

        // The other three go to their built-in addresses, each with its own key.
        parts.Popup.OnButtonClicked(RewardPopup.Subscribe);
        parts.Popup.OnButtonClicked(RewardPopup.Instagram);
        parts.Popup.OnButtonClicked(RewardPopup.Twitter);
        // An unknown name must open no page and pay nothing: the three calls above bring 105 to
        // 405 and the opened addresses to four, and this one adds to neither.
        parts.Popup.OnButtonClicked("Somewhere");
        Assert.Equal(405, GameEnums.TotalCoins);
        Assert.Equal(4, _launcher.OpenedAddresses.Count());
        Assert.All(new[] { PrefKeys.Subscribed, PrefKeys.Instagram, PrefKeys.TwitterFollowed }, k => Assert.Equal(PrefKeys.True, PlayerPrefs.GetString(k)));

        Game.Host.Press(FreeCoinsPopup.CloseButtonName);
        Assert.False(parts.Root.activeSelf);
    }

    [Fact]
    public void A_second_after_it_starts_one_bottom_button_pulses()
    {
        var parts = Open();
        // Open has already let 0.6 seconds pass, which is too early for the pulse; another second
        // brings it, and on exactly one button.
        Assert.DoesNotContain(parts.Popup.AllBottomBtns, b => Tween.IsTweening(b, TweenKind.Scale));
        Game.Host.Advance(1.0);
        Assert.Single(parts.Popup.AllBottomBtns, b => Tween.IsTweening(b, TweenKind.Scale));
    }

    [Fact]
    public void The_special_chest_counts_down_from_its_wait_and_turns_ready_then_pays_and_waits_again()
    {
        var parts = Open();
        var chest = parts.SpecialChest;
        // Five seconds in milliseconds, set before the click so that the countdown started there
        // uses it.
        chest.msToWait = 5000f;
        chest.ChestClick();
        // Equal to the stored value to the tick, because no step has run since the click and the
        // clock moves with game time.
        long start = _clock!.Now.Ticks;
        Assert.Equal(start.ToString(), PlayerPrefs.GetString(FreeCoinsPopup.SpecialChestPref));
        Game.Host.Step();
        // Part seconds are dropped, so the first frame after the click may already read four.
        Assert.Contains(chest.chestTimer!.text, new[] { "0h00m05s", "0h00m04s" });
        Assert.False(chest.chestButton!.interactable);

        // Together with the single step this stays just under five seconds; the 0.3 after it goes
        // past.
        Game.Host.Advance(4.8);
        Assert.False(chest.chestButton.interactable);
        Game.Host.Advance(0.3);
        Assert.True(chest.chestButton.interactable);
        Assert.Equal(SpecialEvent.ReadyText, chest.chestTimer.text);
        Assert.Same(chest.interactableBtn, chest.GetComponent<Image>()!.sprite);

        // Cleared so that the total below holds the coins of this press alone and nothing from the
        // direct click above.
        GameEnums.TotalCoins = 0;
        Game.Host.Press(FreeCoinsPopup.SpecialChestButtonName);
        Assert.Equal(FreeCoinsPopup.SpecialChestCoins, GameEnums.TotalCoins);
        Assert.False(chest.chestButton.interactable);
        Assert.Equal(_clock.Now.Ticks.ToString(), PlayerPrefs.GetString(FreeCoinsPopup.SpecialChestPref));
    }

    [Fact]
    public void Opening_the_popup_starts_the_wait_and_a_clock_set_back_makes_the_chest_ready_at_once()
    {
        var parts = Open();
        var chest = parts.SpecialChest;
        Assert.Equal(parts.Root.GetComponentInChildren<SpecialEvent>()!.lastChestOpen.ToString(), PlayerPrefs.GetString(FreeCoinsPopup.SpecialChestPref));
        Assert.False(chest.chestButton!.interactable);
        // The wait began while the popup opened, so less than five full minutes are left and the
        // minutes read 04.
        Assert.StartsWith("0h04m", chest.chestTimer!.text);

        // Now lies before the stored opening time. The chest must turn ready instead of adding
        // those ten minutes to the wait.
        _clock!.Offset = TimeSpan.FromMinutes(-10);
        Game.Host.Step();
        Assert.True(chest.chestButton.interactable);
        Assert.Equal(SpecialEvent.ReadyText, chest.chestTimer.text);
    }

    /// <summary>
    /// 3725 seconds are 3600 + 2 × 60 + 5, giving 1h02m05s: hours are not padded, minutes and
    /// seconds take two digits. 4.4 and 299.2 show that fractions are cut off.
    /// </summary>
    [Theory]
    [InlineData(5f, "0h00m05s")]
    [InlineData(4.4f, "0h00m04s")]
    [InlineData(299.2f, "0h04m59s")]
    [InlineData(3725f, "1h02m05s")]
    public void The_countdown_reads_hours_minutes_and_seconds(float seconds, string text)
        => Assert.Equal(text, SpecialEvent.Countdown(seconds));

    [Theory]
    [InlineData("0000")]
    [InlineData("yesterday")]
    [InlineData("-5")]
    public void A_stored_time_that_is_not_a_tick_count_still_starts_the_wait_from_now(string stored)
    {
        Directory.CreateDirectory(_dir);
        // Fills the store before the game starts and closes it at the end of the using block, so
        // that the game finds the value at boot.
        using (var store = PreferenceStore.Open(Path.Combine(_dir, PreferenceStore.FileName)))
            store.SetString(FreeCoinsPopup.SpecialChestPref, stored);
        var parts = Open();
        Assert.Equal(parts.SpecialChest.lastChestOpen.ToString(), PlayerPrefs.GetString(FreeCoinsPopup.SpecialChestPref));
        Assert.False(parts.SpecialChest.chestButton!.interactable);
        // "0000" is replaced without a word; the other two, a word and a negative number, are
        // replaced and logged.
        Assert.Equal(stored != "0000", Game.Log.Contains("the stored time is not a count of ticks"));
    }

    [Fact]
    public void The_menu_coin_button_opens_the_popup()
    {
        Directory.CreateDirectory(_dir);
        // Starts the game without Open, because here the menu scene has to bring the popup itself.
        _game = HeadlessGame.Start(_dir);
        Game.LoadScene(MenuScene.Name);
        Game.Host.Advance(2);
        Assert.False(Shown(FreeCoinsPopup.Name));
        Game.Host.Press(MenuScene.FreeCoinsButton);
        Game.Host.Advance(1);
        Assert.True(Shown(FreeCoinsPopup.Name));
    }
}
