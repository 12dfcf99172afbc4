/*
 * Tests the rate and share prompts that follow a won level, and the share button of the complete
 * page. The constructor replaces the device facts, clipboard and process launcher with fakes, so a
 * press leaves its result in memory, where the tests compare it with the package name they
 * supplied. Time is stepped to just before and just after each expected moment.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Rewards;
using static Marrowlake.Game.Tests.Results.CompleteWorld;

namespace Marrowlake.Game.Tests.Results;

public sealed class PromptTests : IDisposable
{
    /// <summary>
    /// The fake device reports this identifier, so a link that ends in it was built from the device
    /// facts and not from a fixed text.
    /// </summary>
    private const string Package = "org.example.reefrescue";
    private readonly CompleteWorld _w = new();
    private readonly MemoryClipboard _clipboard = new();
    private readonly Launches _launches = new();

    public PromptTests()
    {
        var app = _w.Host.App;
        app.SetService<IDeviceFacts>(new FixedDeviceFacts { PackageIdentifier = Package, DisplayName = "Marrowlake" });
        app.SetService<IClipboard>(_clipboard);
        app.SetService<IProcessLauncher>(_launches);
    }

    public void Dispose() => _w.Dispose();

    private sealed class Launches : IProcessLauncher
    {
        public List<string> Addresses { get; } = new();
        /// <summary>
        /// Keeps only the last argument, which is where the address is expected, and reports
        /// success. An empty argument list would throw.
        /// </summary>
        public bool Launch(string program, IReadOnlyList<string> arguments)
        {
            Addresses.Add(arguments[^1]);
            return true;
        }
    }

    /// <summary>
    /// The object is marked to outlive scene changes, so the controller is still there once the
    /// complete scene has been loaded.
    /// </summary>
    private static void KeepConfigurationController()
    {
        var go = new GameObject("AllPopups");
        go.AddComponent<ORLOConfigs>();
        EngineObject.DontDestroyOnLoad(go);
    }

    [Fact]
    public void Both_prompts_open_at_4_s_on_a_level_both_lists_name_and_hand_over_to_the_store_and_the_share_sheet()
    {
        KeepConfigurationController();
        // Level 3 stands second in both lists, so both prompts are due at the same moment.
        _w.Record(rate: [7, 3, 9], share: [2, 3]);
        _w.Progress(levels: 3);
        var lc = _w.Win(3, 10);
        _w.RunTo(3.99);
        Assert.False(lc.ratePopup!.activeSelf || lc.sharePopup!.activeSelf);
        _w.RunTo(4.01);
        Assert.True(lc.ratePopup.activeSelf && lc.sharePopup!.activeSelf);

        // The share prompt sits on top: it copies the recommendation and closes itself two seconds later.
        _w.Host.Press("SharePopupBtn");
        Assert.StartsWith(ShareApp.Recommendation, _clipboard.Text);
        Assert.EndsWith("id=" + Package, _clipboard.Text);
        Assert.Equal("Copied to the clipboard", Platform.Toasts.Current);
        // 1.9 s and then 0.2 s more bracket the two-second close: still open at 1.9, gone at 2.1.
        _w.Host.Advance(1.9);
        Assert.True(lc.sharePopup.activeSelf);
        _w.Host.Advance(0.2);
        Assert.False(lc.sharePopup.activeSelf);

        // Rate opens this game's store page; closing at once hides it, and the delayed close changes nothing.
        _w.Host.Press("RateBtn");
        Assert.Single(_launches.Addresses);
        Assert.EndsWith("id=" + Package, _launches.Addresses[0]);
        _w.Host.Press("RateCloseBtn");
        Assert.False(lc.ratePopup.activeSelf);
        // The wait outlasts the delayed close, which finds the prompt already hidden and must
        // neither reopen it nor launch the store again.
        _w.Host.Advance(2.5);
        Assert.False(lc.ratePopup.activeSelf);
        Assert.Single(_launches.Addresses);
    }

    [Fact]
    public void A_level_named_by_neither_list_or_only_past_the_third_entry_opens_no_prompt()
    {
        // Level 3 is in the rate list, but fourth, behind 1, 2 and 4, and the share list does not
        // hold it.
        _w.Record(rate: [1, 2, 4, 3], share: [5]);
        _w.Progress(levels: 3);
        var lc = _w.Win(3, 10);
        _w.RunTo(4.5);
        Assert.False(lc.ratePopup!.activeSelf || lc.sharePopup!.activeSelf);
    }

    [Fact]
    public void The_complete_pages_share_button_shares_the_store_page_of_the_installed_game_without_a_configuration_controller()
    {
        _w.Progress(levels: 2);
        var lc = _w.Win(2, 10);
        // The button grows into place, so the press waits until it is active and at full scale.
        _w.When(() => lc.ShareBtn!.activeSelf && lc.ShareBtn.transform.localScale.X == 1f);
        _w.Host.Press("ShareBtn");
        var share = ShareApp._instance!;
        Assert.Equal("Marrowlake", share.subject);
        Assert.Equal(share.body, _clipboard.Text);
        Assert.EndsWith(Package, share.body);
        Assert.Same(share, ShareApp._instance);

        // Leaving the scene takes the facility with it, so the controller shares on its own again.
        _w.Game.LoadScene("Marrowlake_1");
        // The static field may still refer to an object that went with its scene, so the test asks
        // whether it is live instead of comparing it with null.
        Assert.False(Live.Is(ShareApp._instance));
    }
}
