using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Shell;

/// <summary>
/// The language panel: thirty buttons, one per language, the chosen one highlighted. A press stores the choice,
/// sets it in the localization facility (which redraws its texts and remembers the language for the next start)
/// and refreshes the page texts. Until the player first picks a language the first button is highlighted.
/// </summary>
public sealed partial class ChangeLanguages : Component
{
    private static readonly StaticSlot<SupportedLanguages> CurrentLanguageSlot = new(SupportedLanguages.English);

    /// <summary>Kept for scene data; the panel's logic does not read it.</summary>
    public static SupportedLanguages currentLanguage { get => CurrentLanguageSlot.Value; set => CurrentLanguageSlot.Value = value; }

    /// <summary>The panel's language buttons, in panel order.</summary>
    public List<Button> allLanguageButtons = new();
    public Sprite? langSelectedSpr;
    public Sprite? normalSpr;
    /// <summary>Kept for scene data; the panel's logic does not read it.</summary>
    public Button? selectedLangButton;

    private int mynum;
    private int btnCount;

    /// <summary>The language number of the last pressed button.</summary>
    public int LastPickedNumber => mynum;

    protected override void Start() => Localizer.Current.SelectLanguage(PlayerPrefs.GetInt(PrefKeys.LanguageNumber, PrefKeys.DefaultLanguageNumber));

    protected override void OnEnable()
    {
        if (!PlayerPrefs.HasKey(PrefKeys.FirstTimeToLang)) PlayerPrefs.SetString(PrefKeys.FirstTimeToLang, PrefKeys.DefaultFirstTimeToLang);
        if (!PlayerPrefs.HasKey(PrefKeys.SelectedLanguageButton)) PlayerPrefs.SetInt(PrefKeys.SelectedLanguageButton, 0);
        if (!PlayerPrefs.HasKey(PrefKeys.LanguageNumber)) PlayerPrefs.SetInt(PrefKeys.LanguageNumber, PrefKeys.DefaultLanguageNumber);

        if (PlayerPrefs.GetString(PrefKeys.FirstTimeToLang) == PrefKeys.True)
        {
            // Nothing picked yet: the highlight marks the language the game speaks (English on a fresh
            // install), not whichever button happens to come first in the grid.
            int speaking = PlayerPrefs.GetInt(PrefKeys.LanguageNumber, PrefKeys.DefaultLanguageNumber);
            foreach (var b in allLanguageButtons)
            {
                if (!Live.Is(b)) continue;
                var lang = b.GetComponent<LangButtonCount>();
                Show(b, lang is not null && lang.languageNumber == speaking ? langSelectedSpr : normalSpr);
            }
            return;
        }
        int selected = PlayerPrefs.GetInt(PrefKeys.SelectedLanguageButton, 0);
        foreach (var b in allLanguageButtons)
        {
            if (!Live.Is(b)) continue;
            var info = b.GetComponent<LangButtonCount>();
            Show(b, info is not null && info.languageNumber == selected ? langSelectedSpr : normalSpr);
        }
    }

    /// <summary>Bound to each language button with the language's name as the button shows it ("German").</summary>
    public void OnButtonClick(string btnName)
    {
        int number = NumberOf(btnName);
        if (number < 0) return;
        mynum = number;
        PlayerPrefs.SetInt(PrefKeys.LanguageNumber, mynum);
        Localizer.Current.SelectLanguage(mynum);
        GetCurrentLanguage();
    }

    /// <summary>Applies the picked language: stores it in the facility, highlights its button, refreshes the page texts.</summary>
    public void GetCurrentLanguage()
    {
        var localizer = Localizer.Current;
        localizer.CurrentLanguage = localizer.CurrentLanguage;

        ShowAllNormal();
        // The button just pressed is the UI's current selection. A pick made without a press (from code, or
        // after the selection moved on) still finds its button by language number rather than failing.
        var pressed = EventSystem.currentSelectedGameObject?.GetComponent<LangButtonCount>();
        if (pressed is null || pressed.languageNumber != mynum)
            pressed = allLanguageButtons.Where(Live.Is).Select(b => b.GetComponent<LangButtonCount>()).FirstOrDefault(c => c is not null && c.languageNumber == mynum) ?? pressed;
        if (pressed is not null) btnCount = pressed.languageButtonCount;
        else Log.Warn($"language panel: no button stands for language number {mynum}");

        PlayerPrefs.SetInt(PrefKeys.SelectedLanguageButton, mynum);
        if (pressed is not null && btnCount >= 0 && btnCount < allLanguageButtons.Count) Show(allLanguageButtons[btnCount], langSelectedSpr);
        PlayerPrefs.SetString(PrefKeys.FirstTimeToLang, PrefKeys.False);

        if (Live.Is(TextLocalisation.instance)) TextLocalisation.instance!.RefreshLanguageForAllTexts();
    }

    public void CloseBtnClicked() => gameObject.SetActive(false);

    /// <summary>The language number of a button's name, or -1 for a name that is none of the thirty.</summary>
    public static int NumberOf(string btnName)
    {
        var list = LanguageCatalog.Supported;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Language.ToString(), btnName, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void ShowAllNormal()
    {
        foreach (var b in allLanguageButtons) Show(b, normalSpr);
    }

    private static void Show(Button? b, Sprite? sprite)
    {
        if (!Live.Is(b)) return;
        var image = b!.GetComponent<Image>();
        if (image is not null) image.sprite = sprite;
    }
}
