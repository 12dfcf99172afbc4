/*
 * Drives the start of the game through ShellWorld with chosen version names and checks when the
 * update prompt appears over the menu and what its two buttons do. Every test goes through
 * MenuWithVersions, which returns the popup object for later assertions.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Tests.Shell;

public sealed class UpdatePromptTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Reaches the menu with these version names as if the configuration had given them.</summary>
    private GameObject MenuWithVersions(string armv7, string armv64)
    {
        _w.PromptsDone();
        _w.StartAtLoading();
        // The names must be in place before the menu is reached, so they are set between starting
        // at loading and advancing. The popup is picked up here too, while loading.
        _w.Configs.armv7Num = armv7;
        _w.Configs.armv64Num = armv64;
        var popup = _w.Configs.updateGamePopup!;
        _w.Host.AdvanceUntil(() => _w.Scene == MenuScene.Name, 3, "the menu");
        _w.Settle();
        return popup;
    }

    [Theory]
    [InlineData("1.0.0", "2.0.0", false)] // this game's version (1.0.0) is one of them
    [InlineData("", "", false)]           // no configuration: the game counts as current
    [InlineData("1.0.1", "1.1.0", true)]
    public void The_update_prompt_shows_over_the_menu_only_when_this_version_is_neither_current_one(string armv7, string armv64, bool shown)
    {
        var popup = MenuWithVersions(armv7, armv64);
        if (shown) Assert.True(popup.activeSelf);
        else Assert.False(Live.Is(popup));
    }

    [Fact]
    public void Update_now_opens_the_store_page_of_this_game_and_puts_the_prompt_away()
    {
        // Neither name equals 1.0.0, so the prompt is up before the button is pressed.
        var popup = MenuWithVersions("3.0", "3.1");
        _w.Host.Press(FirstRunPages.UpdateButton);
        var expected = StorePage.DetailsAddress(RemoteSettings.Current.StoreDetailsAddress, Platform.Device.PackageIdentifier);
        Assert.Equal(new[] { expected }, _w.Launcher.OpenedAddresses);
        // The expected address is built from the running settings, so the equality above would
        // also hold for a wrong package name; this literal pins it.
        Assert.Contains("id=com.marrowlake.game", expected);
        Assert.False(popup.activeSelf);
    }

    [Fact]
    public void Closing_the_update_prompt_opens_nothing()
    {
        var popup = MenuWithVersions("3.0", "3.1");
        _w.Host.Press(FirstRunPages.UpdateCloseButton);
        Assert.False(popup.activeSelf);
        Assert.Empty(_w.Launcher.Launched);
    }
}
