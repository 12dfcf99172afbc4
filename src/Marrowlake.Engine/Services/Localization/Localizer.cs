using System.Globalization;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Services.Localization;

/// <summary>A text component of the facility: shown texts that follow the current language.</summary>
public interface ILocalizedElement<TWord> where TWord : struct, Enum
{
    /// <summary>Shows the element's text in the facility's current language.</summary>
    void ApplyLanguage(Localizer<TWord> localizer);
}

/// <summary>
/// The localization facility of a running game: the thirty languages with texts, the current one, and the text
/// of every word identifier in it. The words are the game's own: <typeparamref name="TWord"/> is the enum of
/// its texts, and a locale file carries one text per member, keyed by the member's name. The current language
/// is remembered under "LanguageSaveFile" (its member's number, −1 when none was saved yet) and comes back at
/// the next start. A language whose file is missing or
/// broken shows the English texts, with a log line; an identifier a file lacks shows its English text.
/// <para>Two ways to change the language, as the game uses them: <see cref="SelectLanguage"/> only picks it
/// (nothing stored, nothing redrawn); setting <see cref="CurrentLanguage"/> stores it and refreshes every text
/// component of the facility that is on screen.</para>
/// </summary>
public sealed class Localizer<TWord> where TWord : struct, Enum
{
    public const string SaveKey = "LanguageSaveFile";
    public const int NoneSaved = -1;

    private readonly App _app;
    private readonly ILocaleSource _source;
    private readonly Dictionary<SupportedLanguages, LocaleTable<TWord>?> _tables = new();
    private readonly List<ILocalizedElement<TWord>> _elements = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private LocaleTable<TWord>? _english;
    private bool _englishLoaded;
    private SupportedLanguages _current;

    private Localizer(App app, ILocaleSource source)
    {
        _app = app;
        _source = source;
        _current = StartLanguage();
    }

    /// <summary>
    /// The running game's facility. The first call creates it over the locale files embedded in the game (or
    /// the source installed with <see cref="Install"/>), reading the saved language.
    /// </summary>
    public static Localizer<TWord> Current
    {
        get
        {
            var app = App.Current;
            return app.GetService<Localizer<TWord>>() ?? Install(app, app.GetService<ILocaleSource>() ?? DefaultSource());
        }
    }

    /// <summary>Creates the facility of <paramref name="app"/> over <paramref name="source"/>, replacing any earlier one.</summary>
    public static Localizer<TWord> Install(App app, ILocaleSource source)
    {
        var previous = App.CurrentOrNull;
        app.MakeCurrent();
        try
        {
            var l = new Localizer<TWord>(app, source);
            app.SetService(l);
            return l;
        }
        finally { previous?.MakeCurrent(); }
    }

    private static ILocaleSource DefaultSource()
    {
        if (EmbeddedLocaleSource.FindLoaded() is { } found) return found;
        Log.Error("localization: no locale files are loaded; texts show their identifiers");
        return new EmptyLocaleSource();
    }

    /// <summary>The thirty languages with texts, in language-number order.</summary>
    public IReadOnlyList<SupportedLanguages> Languages { get; } = LanguageCatalog.Supported.Select(l => l.Language).ToArray();

    /// <summary>The language texts come in now.</summary>
    public SupportedLanguages CurrentLanguage
    {
        get => _current;
        set => SetLanguage(value);
    }

    public LanguageInfo CurrentInfo => LanguageCatalog.Find(_current) ?? LanguageCatalog.Find(LanguageCatalog.Fallback)!;

    /// <summary>True when the current language is written right to left.</summary>
    public bool IsRightToLeft => TableOf(_current)?.RightToLeft ?? false;

    /// <summary>The current language's tag ("de", "ja"), for the shaper's choice of regional glyphs.</summary>
    public string LanguageTag => CurrentInfo.Code;

    /// <summary>Raised after <see cref="CurrentLanguage"/> is set and the text components are refreshed.</summary>
    public event Action<SupportedLanguages>? LanguageChanged;

    /// <summary>
    /// Picks the language at <paramref name="languageNumber"/> of <see cref="Languages"/>. Only picks it: nothing
    /// is stored and shown texts stay as they are until the language is set. A number outside the list is ignored.
    /// </summary>
    public void SelectLanguage(int languageNumber)
    {
        if (languageNumber < 0 || languageNumber >= Languages.Count)
        {
            Log.Warn($"localization: there is no language number {languageNumber}; the language stays {_current}");
            return;
        }
        _current = Languages[languageNumber];
    }

    /// <summary>Makes <paramref name="language"/> current, stores it under "LanguageSaveFile" and refreshes the texts on screen.</summary>
    public void SetLanguage(SupportedLanguages language)
    {
        if (!LanguageCatalog.HasTexts(language))
        {
            Log.Warn($"localization: the game has no texts in {language}; using {LanguageCatalog.Fallback}");
            language = LanguageCatalog.Fallback;
        }
        _current = language;
        Store.SetInt(SaveKey, (int)language);
        RefreshAll();
        LanguageChanged?.Invoke(language);
    }

    /// <summary>The text of <paramref name="id"/> in the current language.</summary>
    public string GetText(TWord id) => GetText(id, _current);

    /// <summary>The text of <paramref name="id"/> in <paramref name="language"/>, falling back to English, then to the identifier's name.</summary>
    public string GetText(TWord id, SupportedLanguages language)
    {
        var table = TableOf(language);
        var text = table?[id];
        if (text is not null) return text;
        if (table is not null && _reported.Add($"{table.FileName}/{id}"))
            Log.Warn($"localization: {table.FileName} has no text for {id}; showing the English one");
        text = English?[id];
        if (text is not null) return text;
        if (_reported.Add("english/" + id)) Log.Error($"localization: no English text for {id}; showing its name");
        return id.ToString();
    }

    /// <summary>The text of <paramref name="id"/> with its numbered slots filled ("Level {0}" with 7 gives "Level 7").</summary>
    public string Format(TWord id, params object[] values)
    {
        var text = GetText(id);
        try { return string.Format(CultureInfo.InvariantCulture, text, values); }
        catch (FormatException)
        {
            // A slot the caller has no value for: show the text rather than fail the screen.
            if (_reported.Add("format/" + id)) Log.Warn($"localization: {id} asks for more values than given");
            return text;
        }
    }

    /// <summary>Whether <paramref name="language"/> is written right to left (false when it has no usable file).</summary>
    public bool IsRightToLeftLanguage(SupportedLanguages language) => TableOf(language)?.RightToLeft ?? false;

    /// <summary>True when the text holds a Hebrew or Arabic letter, i.e. it really was written right to left.</summary>
    public static bool HasRightToLeftLetters(string text)
    {
        foreach (char c in text)
            if ((c >= '\u0590' && c <= '\u08FF') || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF')) return true;
        return false;
    }

    // ---- text components -------------------------------------------------------------------------

    /// <summary>A text component on screen follows the language from now on.</summary>
    public void Register(ILocalizedElement<TWord> element)
    {
        if (!_elements.Contains(element)) _elements.Add(element);
    }

    public void Unregister(ILocalizedElement<TWord> element) => _elements.Remove(element);

    public int RegisteredElements => _elements.Count;

    /// <summary>Shows every registered text component in the current language.</summary>
    public void RefreshAll()
    {
        foreach (var e in _elements.ToArray())
        {
            try { e.ApplyLanguage(this); }
            catch (Exception ex) { _app.ReportException(ex, "localized text refresh"); }
        }
    }

    // ---- files -----------------------------------------------------------------------------------

    private PreferenceStore Store => _app.GetService<PreferenceStore>()
        ?? throw new InvalidOperationException("the localization facility needs the preference store; register one before the first text");

    private SupportedLanguages StartLanguage()
    {
        var store = Store;
        if (!store.HasKey(SaveKey)) store.SetInt(SaveKey, NoneSaved);
        int saved = store.GetInt(SaveKey, NoneSaved);
        if (saved == NoneSaved) return LanguageCatalog.Fallback;
        if (Enum.IsDefined(typeof(SupportedLanguages), saved) && LanguageCatalog.HasTexts((SupportedLanguages)saved))
            return (SupportedLanguages)saved;
        Log.Warn($"localization: \"{SaveKey}\" holds {saved}, which is no language with texts; using {LanguageCatalog.Fallback}");
        return LanguageCatalog.Fallback;
    }

    private LocaleTable<TWord>? English
    {
        get
        {
            if (!_englishLoaded)
            {
                _englishLoaded = true;
                _english = Load(LanguageCatalog.Fallback);
            }
            return _english;
        }
    }

    private LocaleTable<TWord>? TableOf(SupportedLanguages language)
    {
        if (language == LanguageCatalog.Fallback) return English;
        if (_tables.TryGetValue(language, out var t)) return t;
        t = LanguageCatalog.HasTexts(language) ? Load(language) : null;
        _tables[language] = t;
        return t;
    }

    private LocaleTable<TWord>? Load(SupportedLanguages language)
    {
        var info = LanguageCatalog.Find(language)!;
        string? text;
        try { text = _source.Read(info.FileName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"localization: cannot read {info.FileName} ({ex.GetType().Name}); using {LanguageCatalog.Fallback}");
            return null;
        }
        var problems = new List<LocaleProblem>();
        var table = LocaleFile<TWord>.Parse(info.FileName, text, language, problems);
        if (table is null)
        {
            Log.Error($"localization: {problems[0]}; {language} shows the {LanguageCatalog.Fallback} texts");
            return null;
        }
        if (problems.Count > 0)
            Log.Warn($"localization: {problems.Count} problem(s) in {info.FileName}, the first: {problems[0]}; those texts show in {LanguageCatalog.Fallback}");
        return table;
    }
}
