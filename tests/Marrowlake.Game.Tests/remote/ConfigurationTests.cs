/*
 * Feeds sample configuration files to a headless game world and checks where their values land: on
 * the configuration controller, in the saved copies on disk, and in the record that copies from
 * the controller at 2.2 s. A typical test edits the sample text, serves it, starts the world, runs
 * simulated time and then compares fields. Order matters, because the network, the device and the
 * served text are set before Start, and the length of the run decides whether the record has
 * copied yet. A second class checks the settings that supply the addresses, first from built-in
 * defaults and then from a JSON file.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Tests.Remote;

/// <summary>
/// xUnit builds a new instance for each test case, so a case starts with its own world and changes
/// to it cannot leak through this field into the next.
/// </summary>
public sealed class ConfigurationTests : IDisposable
{
    private readonly RemoteWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_full_configuration_reaches_the_controller_the_saved_copies_and_the_record()
    {
        _w.ServeSamples().Start();
        // Three seconds take the world past the download, the category file and the record's copy
        // at 2.2 s, so the three destinations can be checked together.
        _w.Run(3);
        var c = _w.Configs;

        Assert.Equal(("1.0.0", "1.0.1"), (c.armv7Num, c.armv64Num));
        Assert.Equal((1, 1, 0, 3), (c.showMenuAd, c.showAds, c.adsinLowMemoryRam, c.adsFrequencyInLvls));
        Assert.Equal("1_0_1_0_1_1", c.adsinPages);
        // The raw text is kept in adsinPages and also split at the underscores, so "1_0_1_0_1_1"
        // becomes six numbers whose position selects the page.
        Assert.Equal(new float[] { 1, 0, 1, 0, 1, 1 }, c.adsInPageType);
        Assert.Equal(new float[] { 3, 7, 12 }, c.RateData);
        Assert.Equal(new float[] { 5, 9, 14 }, c.ShareData);
        Assert.Equal("Share Marrowlake with a friend.", c.ShareDescriptionText);
        Assert.Equal(_w.Server.Url("commonmenuadxml/puzzle.xml"), c.MenuAdUrl);
        Assert.Equal(_w.Server.Url("promo/menuad.png"), c.MenuAdImageUrl);
        var menuAd = c.MenuAdImage!.sprite;
        Assert.Equal("menu advert", menuAd?.name);
        Assert.Equal(System.Numerics.Vector2.Zero, menuAd!.pivot);
        Assert.Equal(_w.Sample("config.xml"), _w.SavedText(SavedCopies.ConfigFile));
        Assert.Equal(_w.Sample("puzzle.xml"), _w.SavedText(SavedCopies.CategoryFile));
        // One request must be enough: the other readers work from the controller or the saved copy
        // and do not download the file again.
        Assert.Equal(1, _w.Server.RequestsFor(RemoteWorld.ConfigPath));
        Assert.Contains(_w.Host.Log.Lines, l => l.Contains("armv7VersionNum from Xml:1.0.0"));

        var r = _w.Record;
        Assert.True(r.Copied);
        Assert.Equal(1, r.adsActive);
        Assert.Equal(new[] { true, false, true, false, true, true }, Enumerable.Range(0, 6).Select(r.PageSwitchOn));
        // The sample has six switches, 0 to 5. An index past the end answers off instead of
        // throwing.
        Assert.False(r.PageSwitchOn(6));
        Assert.Equal(new float[] { 3, 7, 12 }, r.rateInPages);
        Assert.Equal(new float[] { 5, 9, 14 }, r.shareInPages);
        Assert.Equal(1, r.showLcAd);
        Assert.False(r.isLowMemoryDevice);
    }

    /// <summary>
    /// Each row gives a name, the text to find in the sample, its replacement and a check. The
    /// checks rest on the reading order: versions, menu advert, adverts active, frequency, page
    /// switches, rate values, share values. What precedes the fault keeps its value, and what
    /// follows keeps its default.
    /// </summary>
    public static TheoryData<string, string, string, Action<ORLOConfigs>> Malformed => new()
    {
        { "double blank in the rate levels", "3 7 12", "3  7 12", c =>
            {
                // The switches are read before the rate levels, so they survive. The raw text is
                // stored before it is split, which is why RateLvlNum is filled while RateData
                // stays null: two blanks leave an empty piece between 3 and 7 that is no number.
                Assert.Equal(new float[] { 1, 0, 1, 0, 1, 1 }, c.adsInPageType);
                Assert.Equal("3  7 12", c.RateLvlNum);
                Assert.Null(c.RateData);
                Assert.Equal("", c.RateDescriptionText);
                Assert.Null(c.ShareData);
            } },
        { "empty piece in the page switches", "1_0_1_0_1_1", "1__0_1_0_1_1", c =>
            {
                Assert.Equal(1, c.showAds);
                Assert.Equal("1__0_1_0_1_1", c.adsinPages);
                Assert.Null(c.adsInPageType);
                Assert.Null(c.RateData);
            } },
        { "trailing separator", "1_0_1_0_1_1", "1_0_1_0_1_1_", c => Assert.Null(c.adsInPageType) },
        { "missing attribute", "AdsActive=\"1\"", "", c =>
            {
                // The menu advert switch is read just before AdsActive, so it holds 1 while
                // everything from AdsActive on stays at 0.
                Assert.Equal(1, c.showMenuAd);
                Assert.Equal(0, c.showAds);
                Assert.Equal(0, c.adsFrequencyInLvls);
            } },
        { "a frequency that is no number", "AdsFrequencyInLevels=\"3\"", "AdsFrequencyInLevels=\"three\"", c =>
            {
                Assert.Equal(1, c.showAds);
                Assert.Equal(0, c.adsFrequencyInLvls);
                Assert.Equal("", c.adsinPages);
            } },
        { "missing element", "<GameVersion armv7=\"1.0.0\" armv64=\"1.0.1\" />", "", c =>
            {
                // The versions are read first, so losing their element leaves even showAds at its
                // default.
                Assert.Equal("", c.armv7Num);
                Assert.Equal(0, c.showAds);
            } },
    };

    /// <summary>
    /// The category address is requested only after the configuration has been read to its end, so
    /// a fault anywhere before that shows up as zero category requests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_value_stops_the_reading_there_and_the_category_is_not_fetched(string what, string find, string replace, Action<ORLOConfigs> check)
    {
        _w.ServeSamples(x => x.Replace(find, replace, StringComparison.Ordinal)).Start();
        _w.Run(1); // the exit page's own fetch of the category file comes later, at 1.5 s
        check(_w.Configs);
        Assert.False(_w.Configs.ConfigurationRead, what);
        Assert.Equal("", _w.Configs.MenuAdImageUrl);
        Assert.Equal(0, _w.Server.RequestsFor(RemoteWorld.CategoryPath));
    }

    [Fact]
    public void Short_lists_reach_the_record_short_and_a_missing_switch_is_off()
    {
        _w.ServeSamples(x => x.Replace("1_0_1_0_1_1", "1_1_1_1", StringComparison.Ordinal)
                             .Replace("3 7 12", "4", StringComparison.Ordinal)).Start();
        _w.Run(2.5);
        var r = _w.Record;
        Assert.Equal(new float[] { 1, 1, 1, 1 }, r.adsinpages);
        Assert.Equal(new float[] { 4 }, r.rateInPages);
        // The shortened list has entries 0 to 3. Index 3 is the last one present and is on, while
        // 4 and 5 lie past the end and count as off.
        Assert.True(StoreXmlValues.InterstitialAllowed(3));
        Assert.False(StoreXmlValues.InterstitialAllowed(4));
        Assert.False(StoreXmlValues.InterstitialAllowed(5));
        // A short list is still well formed, so reading goes on to the category file, unlike the
        // malformed rows above.
        Assert.True(_w.Configs.CategoryRead);
    }

    [Fact]
    public void A_configuration_that_arrives_after_the_record_copied_never_reaches_it()
    {
        // Hold keeps the response back until the gate is set, which lets the test place its
        // arrival after the record's copy.
        var gate = _w.Server.Hold(RemoteWorld.ConfigPath, _w.Sample("config.xml"));
        _w.Server.Serve(RemoteWorld.CategoryPath, _w.Sample("puzzle.xml"));
        _w.Start();
        _w.Host.Step(); // the record starts in the first frame; its 2.2 s count from here
        // Stops one frame of 1/60 s short of 2.2 s, so the two assertions pin the copy to a single
        // frame.
        _w.Host.Advance(2.2 - 1 / 60.0);
        Assert.False(_w.Record.Copied);
        _w.Host.Advance(1 / 60.0);
        Assert.True(_w.Record.Copied);

        gate.SetResult();
        _w.Run(2);
        // The controller takes the late value, but the record copies once and is not refreshed, so
        // it keeps 0 and empty lists for the rest of the run.
        Assert.Equal(1, _w.Configs.showAds);
        Assert.Equal(0, _w.Record.adsActive);
        Assert.Empty(_w.Record.adsinpages);
        Assert.Empty(_w.Record.rateInPages);
        Assert.Empty(_w.Record.shareInPages);
    }

    [Fact]
    public void Offline_nothing_is_fetched_the_defaults_stay_and_the_game_counts_as_current()
    {
        _w.Network.IsReachable = false;
        // The samples are served even though the network is off, so an empty request list proves
        // that nothing was asked for, not that nothing was available.
        _w.ServeSamples().Start();
        _w.Run(3);
        Assert.Empty(_w.Server.Requests);
        Assert.Equal((0, 0, "", ""), (_w.Configs.showAds, _w.Record.adsActive, _w.Configs.armv7Num, _w.Configs.armv64Num));
        Assert.Null(_w.Configs.adsInPageType);

        // The reference is taken before the check because a game that counts as current has its
        // popup destroyed, and Live.Is needs the old object to tell that.
        var update = _w.Configs.updateGamePopup!;
        _w.Configs.ShowGameUpdatePopup();
        _w.Host.Step();
        Assert.False(Live.Is(update));
        Assert.Equal(0, _w.Presented);
    }

    [Theory]
    [InlineData("1.0.0", true)]
    [InlineData("1.0.1", true)]
    [InlineData("0.9.0", false)]
    [InlineData("1.0.0.0", false)]
    public void The_version_check_lets_a_current_game_go_to_the_menu_page_action(string version, bool current)
    {
        _w.Device.VersionName = version;
        _w.ServeSamples().Start();
        _w.Run(2.5);
        var c = _w.Configs;
        var update = c.updateGamePopup!;
        c.ShowGameUpdatePopup();
        _w.Host.Step();

        // Live.Is comes first because a current game has already lost the popup, and activeSelf
        // should be read only from an object that still exists.
        Assert.Equal(!current, Live.Is(update) && update.activeSelf);
        Assert.Equal(current ? 1 : 0, _w.Presented);          // menu page action: adverts on, switch 0 on
        Assert.Equal(!current, c.loadingPage!.activeSelf);      // the page action hides the loading page
        Assert.Equal(!current, _w.Host.Log.Contains("New version of update is available. please update the game"));
    }

    [Fact]
    public void The_menu_scene_starts_the_version_check_once()
    {
        _w.ServeSamples().Start();
        _w.Host.App.Scenes.Register("MenuScene", () => _ = new Engine.Scenes.GameObject("menu"));
        _w.Run(2.5);
        _w.Host.App.Scenes.Load("MenuScene");
        _w.Run(0.1);
        _w.Host.App.Scenes.Load("MenuScene");
        _w.Run(0.1);
        // The first menu load runs the version check, whose page action presents one interstitial.
        // A second check on the second load would make this 2.
        Assert.Equal(1, _w.Presented);
        Assert.True(Live.Is(_w.Popups));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 2000 MB still counts as low, 2001 MB does not.
    /// </summary>
    [Theory]
    [InlineData(2000, true)]
    [InlineData(2001, false)]
    public void Two_thousand_megabytes_or_less_is_a_low_memory_machine(long mb, bool low)
    {
        _w.Device.SystemMemoryMB = mb;
        _w.Network.IsReachable = false;
        _w.Start();
        // Just past 2.2 s, so the record has copied the flag. The copy happens offline too.
        _w.Run(2.3);
        Assert.Equal(low, ORLOConfigs.isLowMemoryRam);
        Assert.Equal(low, _w.Record.isLowMemoryDevice);
    }

    /// <summary>
    /// The cast values 10 and -1 have no category file, and the answer for them is an empty path,
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData(GameCategory.Puzzle, "commonmenuadxml/puzzle.xml")]
    [InlineData(GameCategory.TrainGame, "commonmenuadxml/train.xml")]
    [InlineData((GameCategory)10, "")]
    [InlineData((GameCategory)(-1), "")]
    public void The_category_picks_the_category_file(GameCategory category, string path)
        => Assert.Equal(path, GameCategoryFiles.PathOf(category));

    [Fact]
    public void The_first_start_asks_for_the_agreement_after_a_second_and_a_later_one_removes_it()
    {
        // The stored answer is removed before Start, so this world behaves as a first start.
        Engine.Storage.PlayerPrefs.DeleteKey("useragreement");
        _w.Network.IsReachable = false;
        _w.Start();
        var page = _w.Configs.UserAgreementPage!;
        // The first frame starts the one-second wait, so the time is counted from here and again
        // approached one frame short.
        _w.Host.Step();
        _w.Host.Advance(1 - 1 / 60.0);
        Assert.False(page.activeSelf);
        _w.Host.Advance(1 / 60.0);
        Assert.True(page.activeSelf);
        Assert.False(_w.Configs.loadingPage!.activeSelf);

        using var again = new RemoteWorld(online: false);
        again.Start();
        again.Host.Step();
        // On a later start the page is destroyed, not just hidden, so Live.Is is asked and not
        // activeSelf.
        Assert.False(Live.Is(again.Configs.UserAgreementPage));
    }
}

/// <summary>
/// These tests read settings directly, without a game world. Each case writes in its own temporary
/// folder, which Dispose deletes with its contents.
/// </summary>
public sealed class RemoteSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ml-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The top-level name .invalid is reserved and never resolves, so a game run without a settings
    /// file cannot reach a real server by its default addresses.
    /// </summary>
    [Fact]
    public void The_built_in_addresses_point_nowhere_reachable()
    {
        var d = new RemoteSettings();
        foreach (var address in new[] { d.ConfigAddress, d.FileServerBase, d.StoreDetailsAddress, d.MakerStorePage, d.LicenceAgreementAddress,
                     d.PrivacyPolicyAddress, d.FacebookPage, d.YoutubeChannel, d.InstagramPage, d.TwitterPage })
            Assert.EndsWith(".invalid", new Uri(address).Host);
        Assert.Matches("^[0-9A-F]{8}$", d.AdvertAppKey);
    }

    [Fact]
    public void The_settings_file_overrides_the_defaults_and_an_unusable_value_keeps_its_default()
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, """
            {
              "remote.configAddress": "https://files.example.org/game/config.xml",
              "store.detailsAddress": "javascript:alert(1)",
              "ads.appKey": "not-hex!",
              "social.twitterPage": "https://example.org/@marrowlake"
            }
            """);
        // The host is created before the settings are read, so that its log catches the message
        // about the refused address.
        using var host = new Engine.Hosting.HeadlessHost();
        var s = RemoteSettings.From(Engine.Storage.SettingsFile.Load(path));
        var d = new RemoteSettings();
        Assert.Equal("https://files.example.org/game/config.xml", s.ConfigAddress);
        Assert.Equal(d.StoreDetailsAddress, s.StoreDetailsAddress);
        // The value "not-hex!" has the right length of eight characters, so it is refused for its
        // characters and the default key stays.
        Assert.Equal(d.AdvertAppKey, s.AdvertAppKey);
        Assert.Equal("https://example.org/@marrowlake", s.TwitterPage);
        Assert.True(host.Log.Contains("setting store.detailsAddress is not an http or https address"));
    }
}
