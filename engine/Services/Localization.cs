using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orrinet.Engine;

/// <summary>
/// Terms per language. Texts come from JSON (<c>{"English": {"Common/Words/Guest": "Guest"}, ...}</c>)
/// or from tab-separated text with a header row (<c>Key, English, Russian</c>).
/// </summary>
public sealed class LocalizationTable
{
    private readonly object gate = new();
    private readonly Dictionary<string, Dictionary<string, string>> languages = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly HashSet<(string, string)> reported = [];
    private string currentLanguage = "";

    /// <summary>Raised with the new language whenever <see cref="CurrentLanguage"/> changes.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>Languages in the order they were first loaded.</summary>
    public IReadOnlyList<string> Languages
    {
        get { lock (gate) return order.ToArray(); }
    }

    /// <summary>
    /// The interface language ("" until a table is loaded; the first loaded language then).
    /// Setting a language the table lacks changes nothing and logs a warning.
    /// </summary>
    public string CurrentLanguage
    {
        get { lock (gate) return currentLanguage; }
        set
        {
            lock (gate)
            {
                if (value == null || !languages.ContainsKey(value))
                {
                    Log.Warning($"Localization: no language \"{value}\"; staying with \"{currentLanguage}\"");
                    return;
                }
                if (value == currentLanguage) return;
                currentLanguage = value;
            }
            Raise(value);
        }
    }

    public bool HasLanguage(string language)
    {
        if (language == null) return false;
        lock (gate) return languages.ContainsKey(language);
    }

    /// <summary>The text of <paramref name="term"/> in the current language, or the term itself when missing (logged once).</summary>
    public string GetTerm(string term)
    {
        if (string.IsNullOrEmpty(term)) return "";
        return TryGetTerm(term, out string text) ? text : term;
    }

    /// <summary>Looks <paramref name="term"/> up in the current language; a miss is logged once per term and language.</summary>
    public bool TryGetTerm(string term, out string text)
    {
        text = "";
        if (string.IsNullOrEmpty(term)) return false;
        string language;
        lock (gate)
        {
            language = currentLanguage;
            if (languages.TryGetValue(language, out var terms) && terms.TryGetValue(term, out string? found))
            {
                text = found;
                return true;
            }
            if (!reported.Add((language, term))) return false;
        }
        Log.Warning($"Localization: no term \"{term}\" in \"{language}\"");
        return false;
    }

    /// <summary>Whether <paramref name="term"/> exists in the current language, without logging.</summary>
    public bool HasTerm(string term)
    {
        if (term == null) return false;
        lock (gate) return languages.TryGetValue(currentLanguage, out var terms) && terms.ContainsKey(term);
    }

    public void Clear()
    {
        lock (gate)
        {
            languages.Clear();
            order.Clear();
            reported.Clear();
            currentLanguage = "";
        }
    }

    /// <summary>Adds the terms of a JSON text; terms already present are replaced. False (logged, nothing added) on bad text.</summary>
    public bool LoadJson(string text)
    {
        var parsed = new Parsed();
        try
        {
            using var doc = JsonDocument.Parse(text ?? "", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Localization: the table is not a JSON object");
                return false;
            }
            foreach (var language in doc.RootElement.EnumerateObject())
            {
                if (language.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"Localization: language \"{language.Name}\" is not an object; skipped");
                    continue;
                }
                parsed.Languages.Add(language.Name);
                foreach (var term in language.Value.EnumerateObject())
                {
                    if (term.Value.ValueKind != JsonValueKind.String)
                    {
                        Log.Warning($"Localization: term \"{term.Name}\" in \"{language.Name}\" is not text; skipped");
                        continue;
                    }
                    parsed.Terms.Add((language.Name, term.Name, term.Value.GetString() ?? ""));
                }
            }
        }
        catch (JsonException e)
        {
            Log.Error($"Localization: the table cannot be read: {e.Message}");
            return false;
        }
        Merge(parsed);
        return true;
    }

    /// <summary>
    /// Adds the terms of tab-separated text: a header "Key\tLanguage1\tLanguage2...", then one term a row.
    /// In cells, "\n" and "\t" stand for a new line and a tab. Empty cells add nothing.
    /// </summary>
    public bool LoadTsv(string text)
    {
        var lines = (text ?? "").Replace("\r\n", "\n").Split('\n');
        int first = Array.FindIndex(lines, l => l.Trim().Length > 0);
        if (first < 0)
        {
            Log.Error("Localization: the table is empty");
            return false;
        }
        string[] header = lines[first].TrimStart('\uFEFF').Split('\t');
        if (header.Length < 2)
        {
            Log.Error("Localization: the table's header names no language");
            return false;
        }
        var parsed = new Parsed();
        for (int c = 1; c < header.Length; c++)
            if (header[c].Trim().Length > 0) parsed.Languages.Add(header[c].Trim());
        for (int i = first + 1; i < lines.Length; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            string[] cells = lines[i].Split('\t');
            string term = cells[0].Trim();
            if (term.Length == 0)
            {
                Log.Warning($"Localization: row {i + 1} has no term; skipped");
                continue;
            }
            for (int c = 1; c < cells.Length && c < header.Length; c++)
            {
                string language = header[c].Trim();
                if (language.Length == 0 || cells[c].Length == 0) continue;
                parsed.Terms.Add((language, term, Unescape(cells[c])));
            }
        }
        Merge(parsed);
        return true;
    }

    /// <summary>Fills "{0}", "{1}"... placeholders (invariant numbers). A broken format is logged and returned as it is.</summary>
    public static string Format(string format, params object?[] args)
    {
        if (string.IsNullOrEmpty(format)) return "";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            Log.Warning($"Localization: format \"{format}\" does not fit its {args.Length} argument(s): {e.Message}");
            return format;
        }
    }

    /// <summary>The current text of <paramref name="term"/> used as a format.</summary>
    public string FormatTerm(string term, params object?[] args) => Format(GetTerm(term), args);

    // Read whole before anything is merged, so a bad text leaves the table as it was.
    private sealed class Parsed
    {
        public readonly List<string> Languages = [];
        public readonly List<(string Language, string Term, string Text)> Terms = [];
    }

    private void Merge(Parsed parsed)
    {
        string? first = null;
        lock (gate)
        {
            foreach (string language in parsed.Languages)
            {
                if (languages.ContainsKey(language)) continue;
                languages[language] = new Dictionary<string, string>(StringComparer.Ordinal);
                order.Add(language);
            }
            foreach (var (language, term, text) in parsed.Terms)
            {
                languages[language][term] = text;
                reported.Remove((language, term));
            }
            if (currentLanguage.Length == 0 && order.Count > 0)
            {
                currentLanguage = order[0];
                first = currentLanguage;
            }
        }
        if (first != null) Raise(first);
    }

    private void Raise(string language)
    {
        try { LanguageChanged?.Invoke(language); }
        catch (Exception e) { Log.Exception("Localization: a language listener failed", e); }
    }

    private static string Unescape(string cell)
    {
        if (cell.IndexOf('\\') < 0) return cell;
        var sb = new StringBuilder(cell.Length);
        for (int i = 0; i < cell.Length; i++)
        {
            if (cell[i] == '\\' && i + 1 < cell.Length)
            {
                char n = cell[i + 1];
                if (n == 'n') { sb.Append('\n'); i++; continue; }
                if (n == 't') { sb.Append('\t'); i++; continue; }
                if (n == '\\') { sb.Append('\\'); i++; continue; }
            }
            sb.Append(cell[i]);
        }
        return sb.ToString();
    }
}

/// <summary>The game's localisation table. Tests make their own <see cref="LocalizationTable"/> or swap it in.</summary>
public static class Localization
{
    private static readonly object Gate = new();
    private static LocalizationTable table = Watch(new LocalizationTable());

    /// <summary>Raised when the current table's language changes (also after the table is swapped).</summary>
    public static event Action<string>? LanguageChanged;

    public static LocalizationTable Table
    {
        get { lock (Gate) return table; }
        set
        {
            lock (Gate)
            {
                if (ReferenceEquals(value, table)) return;
                if (table != null) table.LanguageChanged -= Forward;
                table = Watch(value ?? new LocalizationTable());
            }
        }
    }

    private static LocalizationTable Watch(LocalizationTable t)
    {
        t.LanguageChanged += Forward;
        return t;
    }

    [ResetsRunState]
    private static void ResetRun()
    {
        Table = new LocalizationTable();
        LanguageChanged = null;
    }

    private static void Forward(string language) => LanguageChanged?.Invoke(language);

    public static string CurrentLanguage
    {
        get => Table.CurrentLanguage;
        set => Table.CurrentLanguage = value;
    }

    public static IReadOnlyList<string> Languages => Table.Languages;
    public static bool HasLanguage(string language) => Table.HasLanguage(language);
    public static string GetTerm(string term) => Table.GetTerm(term);
    public static bool TryGetTerm(string term, out string text) => Table.TryGetTerm(term, out text);
    public static bool LoadJson(string text) => Table.LoadJson(text);
    public static bool LoadTsv(string text) => Table.LoadTsv(text);
    public static string Format(string format, params object?[] args) => LocalizationTable.Format(format, args);
    public static string FormatTerm(string term, params object?[] args) => Table.FormatTerm(term, args);
}
