/*
 * Checks that the shell's pages make a proper entrance in the real game run headless. One test
 * goes from the loading scene to the menu and requires four pages to carry their own transition
 * component, filled with parts from under that page. The other opens settings twice and follows
 * the panel and the sound button from start to rest. xUnit builds a new test object, and so a new
 * ShellWorld, for each test and disposes it afterwards.
 */
using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Shell;

public sealed class ShellEntranceTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static void EntersWithItsOwnParts<T>(GameObject page) where T : PanelTransition
    {
        var member = page.GetComponent<T>();
        Assert.True(member is not null, $"'{page.name}' has no {typeof(T).Name}");
        // The five motion lists are counted together, so some may be empty as long as three
        // entries remain in total.
        var parts = new[] { member!.MoveObj, member.ScaleObj, member.MoveObj_FromDown, member.MoveObj_FromLeft, member.MoveObj_FromRight }
            .SelectMany(l => l).ToList();
        Assert.True(parts.Count >= 3, $"{typeof(T).Name} moves only {parts.Count} parts");
        // The page itself is ruled out separately from the ancestry check: a part has to sit below
        // the page.
        foreach (var part in parts)
            Assert.True(part!.transform.IsChildOf(page.transform) && part != page, $"{typeof(T).Name} moves '{part.name}', which is not on '{page.name}'");
    }

    [Fact]
    public void Every_shell_page_enters_with_its_own_member_over_parts_of_its_own()
    {
        _w.StartAtLoading();
        EntersWithItsOwnParts<UserAgreement_TweenUI>(_w.Configs.UserAgreementPage!);
        EntersWithItsOwnParts<WelcomeBonus_TweenUI>(_w.Configs.welcomeBonusPopup!);
        _w.Game.App.Scenes.Load(MenuScene.Name);
        _w.Host.Step();
        var menu = MenuManager.instance!;
        EntersWithItsOwnParts<Menu_TweenUI>(menu.menuPage!);
        EntersWithItsOwnParts<Settings_TweenUI>(menu.settingsPage!);
    }

    [Fact]
    public void Opening_settings_drops_the_panel_in_and_pops_its_buttons_in_from_nothing_every_time_and_the_menu_button_still_answers()
    {
        _w.StartAtMenu();
        var settings = MenuManager.instance!.settingsPage!;
        var sound = settings.GetComponentInChildren<Marrowlake.Game.Core.SoundBtn>(includeInactive: true)!.transform;
        var panel = settings.transform.Find("SettingsPanel")!;
        // Read before the first press, while the panel is still at rest; once opened, it starts
        // from above the screen.
        var home = panel.position;
        for (int showing = 0; showing < 2; showing++)
        {
            _w.Host.Press(MenuScene.SettingsButton);
            Assert.True(settings.activeSelf, $"showing {showing}: the settings button took no press");
            Assert.Equal(Vector3.Zero, sound.localScale);
            Assert.True(panel.position.Y > 900, $"the panel starts above the screen, not at {panel.position.Y}");
            _w.Settle();
            Assert.Equal(Vector3.One, sound.localScale);
            Assert.Equal(home, panel.position);
            // Works only after the settling above, because buttons grow from zero size. The second
            // pass then proves that the menu's settings button still takes a press.
            _w.Host.Press(MenuScene.SettingsCloseButton);
            _w.Settle();
        }
    }
}
