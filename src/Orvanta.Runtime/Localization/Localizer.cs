namespace Orvanta.Runtime;

/// <summary>
/// The translation table: every player text is looked up by a term key.
///
/// File (content/Localization/terms.json, and any other *.json beside it):
/// <code>
/// {
///   "languages": ["English", "Spanish"],
///   "terms": {
///     "Menu/Play": { "English": "Play", "Spanish": "Jugar" },
///     "Common/Ok": { "English": "Ok" }
///   }
/// }
/// </code>
/// Terms keep file order. A missing or empty translation falls back to English, then to the term
/// itself, so an untranslated term still shows something. Languages not in "languages" are still
/// read, with a warning. Terms are case-sensitive.
/// </summary>
public sealed class Localizer
{
    public const string DefaultLanguage = "English";
    public const string RelativePath = "Localization/terms.json";

    static Localizer? current;

    /// <summary>The game's table; an empty one (every term shows as itself) until the host loads one. Null resets it.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static Localizer Current
    {
        get => current ??= new Localizer();
        set => current = value;
    }

    readonly List<string> languages = new();
    readonly List<string> terms = new();
    readonly Dictionary<string, Dictionary<string, string>> table = new(StringComparer.Ordinal);
    string language = DefaultLanguage;

    /// <summary>Raised when <see cref="Language"/> changes, so shown labels can refresh.</summary>
    public event Action? LanguageChanged;

    public Localizer() { }

    /// <summary>Reads a table from its JSON text; bad content is logged and skipped.</summary>
    public static Localizer Load(string json, string? source = null)
    {
        source ??= "translation table";
        var loc = new Localizer();
        var root = JsonParser.Parse(json, source);
        if (!root.IsObject)
        {
            if (!root.IsNull) Log.Error($"Localizer: {source} is not an object");
            return loc;
        }

        foreach (var lang in root["languages"]?.Items ?? Array.Empty<ParsedJson>())
        {
            if (lang.IsText && lang.AsString().Length > 0 && !loc.languages.Contains(lang.AsString()))
                loc.languages.Add(lang.AsString());
            else
                Log.Warning($"Localizer: {source}: ignoring language entry {lang}");
        }
        if (loc.languages.Count == 0) loc.languages.Add(DefaultLanguage);

        var termsNode = root["terms"];
        if (termsNode == null || !termsNode.IsObject)
        {
            Log.Error($"Localizer: {source} has no \"terms\" object");
            return loc;
        }
        var unknown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (term, entry) in termsNode.Members)
        {
            if (!entry.IsObject)
            {
                Log.Warning($"Localizer: {source}: term \"{term}\" is not an object of translations; skipped");
                continue;
            }
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (lang, text) in entry.Members)
            {
                if (!text.IsText)
                {
                    Log.Warning($"Localizer: {source}: \"{term}\" in {lang} is not a text; skipped");
                    continue;
                }
                if (!loc.languages.Contains(lang) && unknown.Add(lang))
                    Log.Warning($"Localizer: {source}: language \"{lang}\" is not listed in \"languages\"");
                texts[lang] = text.AsString();
            }
            loc.terms.Add(term);
            loc.table[term] = texts;
        }
        return loc;
    }

    /// <summary>Reads a table file; a missing file is logged and gives an empty table.</summary>
    public static Localizer LoadFile(string path)
    {
        try
        {
            return Load(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Localizer: cannot read {path}: {e.Message}");
            return new Localizer();
        }
    }

    /// <summary>
    /// Reads "Localization/terms.json" under the content folder, then every other "*.json" beside it
    /// in name order, so each part of the game can keep its texts in a file of its own. A term that
    /// two files define keeps its first entry, with a warning.
    /// </summary>
    public static Localizer LoadFromContent(string contentDir)
    {
        var main = LoadFile(Path.Combine(contentDir, RelativePath));
        var folder = Path.GetDirectoryName(Path.Combine(contentDir, RelativePath))!;
        if (!Directory.Exists(folder)) return main;
        var mainName = Path.GetFileName(RelativePath);
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) == mainName) continue;
            main.Merge(LoadFile(file), file);
        }
        return main;
    }

    /// <summary>Adds the languages and terms of <paramref name="other"/> that this table lacks.</summary>
    public void Merge(Localizer other, string? source = null)
    {
        foreach (var lang in other.languages)
            if (!languages.Contains(lang)) languages.Add(lang);
        foreach (var term in other.terms)
        {
            if (table.ContainsKey(term))
            {
                Log.Warning($"Localizer: {source ?? "merged table"}: term \"{term}\" is defined already; the first entry is kept");
                continue;
            }
            terms.Add(term);
            table[term] = other.table[term];
        }
    }

    /// <summary>Languages the table lists, in file order.</summary>
    public IReadOnlyList<string> Languages => languages;

    /// <summary>The language texts are shown in; English by default.</summary>
    public string Language
    {
        get => language;
        set
        {
            if (string.IsNullOrEmpty(value)) value = DefaultLanguage;
            if (value == language) return;
            if (languages.Count > 0 && !languages.Contains(value))
                Log.Warning($"Localizer: language \"{value}\" is not in the table; texts fall back to {DefaultLanguage}");
            language = value;
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>Every term, in file order.</summary>
    public IReadOnlyList<string> AllTerms => terms;

    /// <summary>Terms that start with <paramref name="prefix"/> (ordinal), in file order.</summary>
    public IReadOnlyList<string> TermsWithPrefix(string prefix)
    {
        if (string.IsNullOrEmpty(prefix)) return terms.ToArray();
        return terms.Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }

    public bool HasTerm(string term) => term != null && table.ContainsKey(term);

    /// <summary>The translation in the current language, else English, else the term itself.</summary>
    public string Translate(string term)
    {
        TryTranslate(term, out var text);
        return text;
    }

    /// <summary>True with the text in the current language or English; false with the term itself.</summary>
    public bool TryTranslate(string term, out string text)
    {
        text = term ?? "";
        if (term == null || !table.TryGetValue(term, out var texts)) return false;
        if ((texts.TryGetValue(language, out var t) && t.Length > 0)
            || (texts.TryGetValue(DefaultLanguage, out t) && t.Length > 0))
        {
            text = t;
            return true;
        }
        return false;
    }
}
