/*
 * Checks when the loading page changes its line, when it hands over to the menu and what it does
 * once that has happened. Each test gets its own ShellWorld, since xUnit builds a new instance per
 * test, and disposes it afterwards. The tests that time the handover mark the first-run prompts
 * done before opening the loading scene, then advance to one frame short of the expected moment
 * and step once more.
 */
using Marrowlake.Engine.UI;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Shell;

public sealed class LoadingTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Loading Sequence => _w.Configs.loadingPage!.GetComponent<Loading>()!;
    private string Line => Sequence.loadingText!.text;

    [Fact]
    public void The_loading_page_shows_its_five_lines_and_loads_the_menu_1_4_s_after_it_appeared()
    {
        _w.PromptsDone();
        _w.StartAtLoading();
        Assert.True(_w.LoadingPageUp);
        var lines = Sequence.loadingStr;
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading..." }, lines);

        _w.Host.Advance(1.0);
        Assert.Equal(lines[0], Line);
        _w.Host.Advance(0.05);
        Assert.Equal(lines[1], Line);
        _w.Host.Advance(0.15);
        Assert.Equal(lines[4], Line);

        // The waits add up to 1.0 + 0.05 + 0.15 + 0.2 = 1.4 s less one frame of a sixtieth, so the
        // load must fall on the next step.
        _w.Host.Advance(0.2 - 1 / 60.0);
        Assert.Equal(LoadingScene.Name, _w.Scene);
        _w.Host.Step();
        Assert.Equal(MenuScene.Name, _w.Scene);
        // The menu takes the first-run page down when it starts, before the bar has filled; the first loading is
        // over all the same, since it led to the menu.
        _w.Host.Step();
        Assert.False(_w.LoadingPageUp);
        Assert.False(Loading.firstTimeLoading);
    }

    [Theory]
    [InlineData("Off", 0f)]
    [InlineData("On", 1f)]
    public void A_start_puts_the_stored_sound_switch_into_force_before_any_settings_page_has_shown(string stored, float volume)
    {
        Engine.Storage.PlayerPrefs.SetString(Marrowlake.Game.Core.SoundBtn.DefaultKey, stored);
        // Starts from the opposite volume, 1 for "Off" and 0 for "On", so the check passes only if
        // the start itself changes it.
        Engine.Audio.AudioListener.volume = 1f - volume;
        _w.StartAtLoading();
        Assert.Equal(volume, Engine.Audio.AudioListener.volume);
    }

    [Fact]
    public void Hidden_before_its_bar_fills_the_page_starts_again_from_the_top_when_shown_and_only_then_loads_the_menu()
    {
        _w.PromptsDone();
        _w.StartAtLoading();
        _w.Host.Advance(0.5);
        _w.Configs.DisableLoadingPage();
        // Three seconds is over twice the page's full run, so a count that went on while hidden
        // would have loaded the menu.
        _w.Host.Advance(3);
        Assert.Equal(LoadingScene.Name, _w.Scene);

        double shownAt = _w.Now;
        _w.Configs.ShowloadingPage();
        _w.Host.Advance(1.4 - 1 / 60.0);
        Assert.Equal(LoadingScene.Name, _w.Scene);
        _w.Host.Step();
        Assert.Equal(MenuScene.Name, _w.Scene);
        Assert.Equal(1.4, _w.Now - shownAt, 6);
    }

    [Fact]
    public void Once_it_has_led_to_the_menu_the_page_says_Loading_with_no_bar_and_leads_nowhere()
    {
        _w.StartAtMenu();
        Assert.InRange(Sequence.loadingBar!.fillAmount, 0.85f, 0.95f);

        _w.Configs.ShowloadingPage();
        _w.Host.Step();
        Assert.Equal("Loading...", Line);
        Assert.False(Sequence.loadingBarBg!.activeSelf);
        // Longer than the 1.4 s run, so a second load would show up in the count below.
        _w.Host.Advance(3);
        Assert.Equal(MenuScene.Name, _w.Scene);
        Assert.Equal(2, _w.Game.App.Scenes.LoadCount); // the loading scene, then the menu once
        Assert.True(_w.LoadingPageUp);
    }
}
