using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Localization;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Shell;

/// <summary>
/// Sets a page's texts again in the current language: each time the page is shown, and when the player picks a
/// language while the page is up. Each entry of <see cref="allPageTexts"/> carries a UI text and the facility's
/// text component naming its word.
/// </summary>
public sealed class TextLocalisation : Component
{

    /// <summary>The live refresher.</summary>
    public static TextLocalisation? instance { get => ScreenSlot<TextLocalisation>.Value; set => ScreenSlot<TextLocalisation>.Value = value; }

    public List<GameObject> allPageTexts = new();

    /// <summary>The word identifiers of the page's texts, in page order, as of the last refresh.</summary>
    public List<WordIDs> mystring = new();

    protected override void Awake() => instance = this;

    protected override void OnEnable() => RefreshLanguageForAllTexts();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void RefreshLanguageForAllTexts()
    {
        mystring.Clear();
        var localizer = Localizer.Current;
        foreach (var go in allPageTexts)
        {
            // A page entry that lost its text or its word (a scene wiring slip) is skipped, not fatal.
            if (!Live.Is(go)) continue;
            var word = go.GetComponent<LocalizedText>();
            if (word is null || go.GetComponent<UIText>() is null)
            {
                Log.Warn($"page text '{go.name}' lacks its UI text or its word; left as it is");
                continue;
            }
            mystring.Add(word.wordID);
            word.ApplyLanguage(localizer);
        }
    }
}
