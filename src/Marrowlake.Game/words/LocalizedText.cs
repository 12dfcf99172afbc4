using Marrowlake.Engine.Services;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Text;
using UIText = Marrowlake.Engine.UI.Text;
using TextAnchor = Marrowlake.Engine.UI.TextAnchor;

namespace Marrowlake.Game.Words;

/// <summary>
/// The facility's text component: put it next to a UI text and the text shows <see cref="wordID"/> in the current
/// language, now and whenever the language is set. Right-to-left texts are marked as such for the shaper, and a
/// label drawn against one side moves to the other side for them, as a reader of Arabic expects; the language
/// tag goes along so Chinese, Japanese and Korean get their own glyph forms.
/// </summary>
public sealed class LocalizedText : Component, ILocalizedElement
{
    private TextAnchor _authored, _lastSet;
    private bool _seen;
    private Localizer? _registeredWith;

    public WordIDs wordID;

    /// <summary>Numbers or words for the text's slots ("Level {0}"), or null for a text without slots.</summary>
    public object[]? formatValues;

    /// <summary>Mirror a left or right alignment for right-to-left languages.</summary>
    public bool mirrorAlignment = true;

    /// <summary>The UI text this component fills (the one on its own object).</summary>
    public UIText? Target => gameObject.GetComponent<UIText>();

    protected override void OnEnable()
    {
        var l = Localizer.Current;
        _registeredWith = l;
        l.Register(this);
        ApplyLanguage(l);
    }

    protected override void OnDisable()
    {
        _registeredWith?.Unregister(this);
        _registeredWith = null;
    }

    /// <summary>Shows a new identifier (or new slot values) at once.</summary>
    public void SetWord(WordIDs id, params object[] values)
    {
        wordID = id;
        formatValues = values.Length > 0 ? values : null;
        if (isActiveAndEnabled) ApplyLanguage(Localizer.Current);
    }

    public void ApplyLanguage(Localizer localizer)
    {
        var t = Target;
        if (t is null)
        {
            Log.Warn($"LocalizedText on '{gameObject.name}' has no UI text to fill");
            return;
        }
        var s = formatValues is { Length: > 0 } ? localizer.Format(wordID, formatValues) : localizer.GetText(wordID);
        // An alignment changed since this component last set it is the scene's new choice.
        if (!_seen || t.alignment != _lastSet) _authored = t.alignment;
        _seen = true;
        bool rtl = localizer.IsRightToLeft && Localizer.HasRightToLeftLetters(s);
        t.text = s;
        t.direction = rtl ? TextDirection.RightToLeft : TextDirection.Auto;
        t.language = localizer.LanguageTag;
        t.alignment = _lastSet = rtl && mirrorAlignment ? Mirror(_authored) : _authored;
    }

    private static TextAnchor Mirror(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };
}
