/*
 * Plays the first run once per language and inspects the text on five screens. The test drives the
 * game by pressing the real buttons and advancing its clock, and calls Picture at each stop.
 * Picture swaps in a raster backend for one frame, then checks the layout that frame left on the
 * visible labels. The stops must keep their order, since each press depends on the page opened
 * before it.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Shell;

/// <summary>
/// The shell's screens drawn through the windowless raster backend along the first run, in five languages: every
/// label on screen is drawn whole, with no missing glyph. Set MARROWLAKE_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class ShellPictureTests
{
    [PanelFontsFact]
    public void Loading_agreement_bonus_menu_and_settings_draw_every_label_whole_in_five_languages()
    {
        foreach (var (language, code) in new[]
                 {
                     (SupportedLanguages.English, "en"), (SupportedLanguages.Arabic, "ar"), (SupportedLanguages.Japanese, "ja"),
                     (SupportedLanguages.Russian, "ru"), (SupportedLanguages.German, "de"),
                 })
        {
            // A new world per language starts with both prompts unanswered, so the agreement and
            // the bonus appear again. The language is set before the first scene loads.
            using var w = new ShellWorld();
            Localizer.Current.SetLanguage(language);
            w.StartAtLoading();
            w.Host.AdvanceUntil(() => w.Configs.UserAgreementPage!.activeSelf, 1.5, "the agreement");
            w.Host.Advance(1);
            Picture(w, code, "agreement");
            w.Host.Press(FirstRunPages.AcceptButton);
            w.Host.Advance(1);
            Picture(w, code, "welcome-bonus");
            w.Host.Press(FirstRunPages.ClaimButton);
            w.Host.Advance(1.2); // the loading page again, on its last line
            Picture(w, code, "loading");
            w.Host.AdvanceUntil(() => w.Scene == MenuScene.Name, 2, "the menu");
            w.Host.Advance(1);
            Picture(w, code, "menu");
            w.Host.Press(MenuScene.SettingsButton);
            w.Host.Advance(1);
            Picture(w, code, "settings");
        }
    }

    private static void Picture(ShellWorld w, string code, string screen)
    {
        var app = w.Game.App;
        using var gfx = new RasterBackend(app.Screen.Width, app.Screen.Height);
        RenderSetup.Install(app, gfx);
        // The frame must run after the raster backend is installed, because this step does the
        // drawing that the picture and the label checks below rely on.
        w.Host.Step();
        var dir = Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS");
        if (!string.IsNullOrEmpty(dir)) gfx.ReadPixels().SavePng(Path.Combine(dir, $"{screen}-{code}.png"));
        // The game's own backend goes back in before gfx is disposed at the end of this method, so
        // later frames do not draw into a disposed one. No frame runs before the checks, so the
        // labels still hold the raster layout.
        app.SetService<IRenderBackend>(w.Game.Drawing);

        foreach (var label in app.AllObjects.Where(g => g.activeInHierarchy).Select(g => g.GetComponent<Text>()).OfType<Text>())
        {
            // Empty or fully transparent labels show nothing, so they are not required to have a
            // layout.
            if (label.text.Length == 0 || label.color.a == 0) continue;
            var where = $"{code} {screen}: '{label.gameObject.name}' ('{label.text}')";
            var layout = label.DrawnLayout;
            Assert.True(layout is not null, where + " was not drawn");
            Assert.True(layout!.MissingGlyphs == 0, $"{where} draws {layout.MissingGlyphs} missing glyph(s)");
            Assert.True(layout.Fits, where + " does not fit its box");
        }
    }
}
