using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.Text;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Shell;

/// <summary>
/// Puts a text that code builds itself (the loading lines, a toast) on a label the way the facility's own text
/// component does: with the current language's tag, and marked right to left when it is written so.
/// </summary>
internal static class ShellText
{
    public static void Show(UIText? label, string text)
    {
        if (label is null || label.IsDestroyed) return;
        var localizer = Localizer.Current;
        label.text = text;
        label.language = localizer.LanguageTag;
        label.direction = localizer.IsRightToLeft && Localizer.HasRightToLeftLetters(text) ? TextDirection.RightToLeft : TextDirection.Auto;
    }

    /// <summary>The word's text in the current language.</summary>
    public static string Word(WordIDs id) => Localizer.Current.GetText(id);
}
