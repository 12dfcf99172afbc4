/*
 * Checks the language panel over a real preference store: the keys a pick writes, the button it
 * highlights, and the way texts elsewhere follow it. Each test opens a LanguageWorld, which builds
 * the panel and steps the host once, then presses a button by language number or passes a language
 * name to OnButtonClick. That number is also the button's index in allLanguageButtons, which is
 * why Highlighted can be compared with it directly.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Text;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Shell;

public sealed class LanguagePanelTests
{
    [Fact]
    public void A_fresh_install_creates_the_language_keys_and_highlights_the_language_in_use()
    {
        using var w = new LanguageWorld();

        // The default of -99 is a value none of these keys should hold, so a key that was never
        // written cannot pass for a stored 0 or -1.
        Assert.Equal(6, PlayerPrefs.GetInt("languagenumber", -99));
        Assert.Equal("true", PlayerPrefs.GetString("firsttimetolang"));
        // Button 0 is stored while button 6 is highlighted, so on a fresh install the highlight
        // does not simply follow this key.
        Assert.Equal(0, PlayerPrefs.GetInt("selectedLanguageButton", -99));
        Assert.Equal(-1, PlayerPrefs.GetInt("LanguageSaveFile", -99));
        Assert.Equal(30, w.Panel.allLanguageButtons.Count);
        // The game speaks English until a pick: its button is the one marked, not the grid's first (Afrikaans).
        Assert.Equal([6], w.Highlighted());
        Assert.Equal(SupportedLanguages.English, Localizer.Current.CurrentLanguage);
        Assert.Equal("Select Language", GameObject.Find("Title")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Picking_German_stores_it_highlights_its_button_and_reopening_keeps_the_highlight()
    {
        using var w = new LanguageWorld();
        w.Host.Press(ChangeLanguages.ButtonName(8));

        Assert.Equal(8, PlayerPrefs.GetInt("languagenumber"));
        Assert.Equal(8, PlayerPrefs.GetInt("selectedLanguageButton"));
        Assert.Equal("false", PlayerPrefs.GetString("firsttimetolang"));
        // This key holds the SupportedLanguages value, while the two number keys above hold the
        // panel's own number, 8.
        Assert.Equal((int)SupportedLanguages.German, PlayerPrefs.GetInt("LanguageSaveFile"));
        Assert.Equal(SupportedLanguages.German, Localizer.Current.CurrentLanguage);
        Assert.Equal([8], w.Highlighted());
        Assert.Equal("Sprache wählen", GameObject.Find("Title")!.GetComponent<Text>()!.text);

        // A name that is not one of the thirty changes nothing.
        w.Panel.OnButtonClick("german");
        w.Panel.OnButtonClick("Klingon");
        Assert.Equal(8, PlayerPrefs.GetInt("languagenumber"));

        w.Host.Press(ChangeLanguages.CloseButtonName);
        Assert.False(w.Panel.gameObject.activeSelf);
        // Gives all thirty buttons the highlighted picture, so reopening must clear 29 of them;
        // leaving the pictures alone would fail.
        w.Panel.allLanguageButtons.ForEach(b => b.GetComponent<Image>()!.sprite = w.Panel.langSelectedSpr);
        w.ShowPanel();
        Assert.Equal([8], w.Highlighted());
    }

    [Fact]
    public void A_pick_made_without_a_press_finds_its_button_by_language_number()
    {
        using var w = new LanguageWorld();
        // With nothing selected in the event system, the panel cannot learn the button from the
        // press and has to find it from the name: Thai is number 26.
        EventSystem.currentSelectedGameObject = null;
        w.Panel.OnButtonClick("Thai");
        Assert.Equal([26], w.Highlighted());
        Assert.Equal(26, PlayerPrefs.GetInt("selectedLanguageButton"));
    }

    [Fact]
    public void Page_texts_follow_a_pick_at_once_and_again_each_time_the_page_is_shown()
    {
        using var w = new LanguageWorld();
        var page = new GameObject("Page", w.Canvas.transform);
        var refresher = page.AddComponent<TextLocalisation>();
        var play = PageText(page, "PlayText", WordIDs.PlayID);
        var settings = PageText(page, "SettingsText", WordIDs.SettingsID);
        refresher.allPageTexts.AddRange([play.gameObject, settings.gameObject]);
        // The list was filled after the component was added to a page already active, so the page
        // is hidden and shown again to set the texts with the list complete.
        page.SetActive(false);
        page.SetActive(true);
        Assert.Same(refresher, TextLocalisation.instance);
        Assert.Equal(["Play", "Settings"], [play.text, settings.text]);

        w.Host.Press(ChangeLanguages.ButtonName(14));
        Assert.Equal(["プレイ", "設定"], [play.text, settings.text]);
        // The ids stand in the same order as allPageTexts.
        Assert.Equal([WordIDs.PlayID, WordIDs.SettingsID], refresher.mystring);

        // Texts set by hand while hidden are set again when the page shows.
        page.SetActive(false);
        play.text = settings.text = "stale";
        page.SetActive(true);
        Assert.Equal(["プレイ", "設定"], [play.text, settings.text]);
        Assert.Equal("ja", play.language);
    }

    [Fact]
    public void Arabic_texts_are_marked_right_to_left_and_side_aligned_labels_change_sides()
    {
        using var w = new LanguageWorld();
        // This label has no TextLocalisation above it, so its LocalizedText has to follow the
        // language by itself.
        var label = PageText(w.Canvas, "LeftLabel", WordIDs.TryAgainID);
        label.alignment = TextAnchor.MiddleLeft;
        w.Host.Press(ChangeLanguages.ButtonName(1));

        Assert.True(Localizer.Current.IsRightToLeft);
        Assert.Equal("حاول مجددًا", label.text);
        Assert.Equal(TextDirection.RightToLeft, label.direction);
        Assert.Equal(TextAnchor.MiddleRight, label.alignment);
        Assert.Equal("ar", label.language);

        w.Host.Press(ChangeLanguages.ButtonName(21));
        Assert.Equal("Попробовать снова", label.text);
        Assert.Equal(TextDirection.Auto, label.direction);
        // The label returns to the side it had before Arabic, so switching back and forth does not
        // leave it mirrored.
        Assert.Equal(TextAnchor.MiddleLeft, label.alignment);
    }

    [Fact]
    public void The_picked_language_comes_back_after_a_restart()
    {
        string folder;
        using (var first = new LanguageWorld())
        {
            folder = first.Folder;
            first.Host.Press(ChangeLanguages.ButtonName(21));
            // Only the host is disposed here. Disposing the whole world would delete the folder,
            // which it owns, before the second world could read it; the outer using does that at
            // the end and so disposes the host a second time.
            first.Host.Dispose();

            // Given a folder, this world does not own it and leaves it in place. It is disposed at
            // the end of the block, before the first world deletes the folder.
            using var again = new LanguageWorld(folder);
            Assert.Equal(SupportedLanguages.Russian, Localizer.Current.CurrentLanguage);
            Assert.Equal("Выберите язык", GameObject.Find("Title")!.GetComponent<Text>()!.text);
            Assert.Equal([21], again.Highlighted());
        }
    }

    /// <summary>
    /// Builds a label of 600 by 100 whose content comes from a word id. The Text is added before
    /// the LocalizedText that fills it, and is returned so a test can read or change it.
    /// </summary>
    private static Text PageText(GameObject parent, string name, WordIDs id)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r => r.SetSize(600, 100));
        var t = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>(l => l.wordID = id);
        return t;
    }
}
