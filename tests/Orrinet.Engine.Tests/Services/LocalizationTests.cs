/*
 * Covers the localization table: loading from JSON or tab-separated text, looking up terms,
 * switching language and filling in formats. Most tests build their own LocalizationTable, usually
 * through Loaded, and LogCapture collects what a lookup or load reports. A failed lookup shows the
 * key itself, so tests recognise a missing term by getting its key back. The last class works on
 * the static Localization front, so it runs in the global-state collection and puts the previous
 * table back.
 */
using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Engine.Tests.Services;

public class LocalizationTests
{
    /// <summary>
    /// Russian has no "Popup/Score", which the fallback test relies on. The trailing spaces in the
    /// hour texts are part of the data and must survive loading.
    /// </summary>
    private const string Table = """
        {
          "English": { "Common/Words/Guest": "Guest", "Units/Hours": "h ", "Popup/Score": "{0} of {1}" },
          "Russian": { "Common/Words/Guest": "Гость", "Units/Hours": "ч  " }
        }
        """;

    private static LocalizationTable Loaded()
    {
        var table = new LocalizationTable();
        Assert.True(table.LoadJson(Table));
        return table;
    }

    [Fact]
    public void TermsFollowTheCurrentLanguage()
    {
        var table = Loaded();
        Assert.Equal(["English", "Russian"], table.Languages);
        // Nothing has chosen a language yet: the first one in the text becomes current on loading.
        Assert.Equal("English", table.CurrentLanguage);
        Assert.Equal("Guest", table.GetTerm("Common/Words/Guest"));
        table.CurrentLanguage = "Russian";
        Assert.Equal("Гость", table.GetTerm("Common/Words/Guest"));
        Assert.Equal("ч  ", table.GetTerm("Units/Hours"));
    }

    [Fact]
    public void SwitchingRaisesOneEventPerChange()
    {
        var table = Loaded();
        var seen = new List<string>();
        // Four assignments follow but only two events: repeating the current language and naming
        // an unknown one raise nothing.
        table.LanguageChanged += seen.Add;
        table.CurrentLanguage = "Russian";
        table.CurrentLanguage = "Russian";
        table.CurrentLanguage = "Klingon";
        table.CurrentLanguage = "English";
        Assert.Equal(["Russian", "English"], seen);
    }

    /// <summary>
    /// Language names are case sensitive, so "english" counts as unknown. Russian is selected
    /// first, so a silent reset to the first language would be noticed.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("english")]
    [InlineData("")]
    public void AnUnknownLanguageChangesNothing(string language)
    {
        var table = Loaded();
        table.CurrentLanguage = "Russian";
        Assert.False(table.HasLanguage(language));
        table.CurrentLanguage = language;
        Assert.Equal("Russian", table.CurrentLanguage);
    }

    /// <summary>
    /// "Popup/Score" exists in English, yet Russian shows the key: there is no borrowing from
    /// another language.
    /// </summary>
    public static TheoryData<string, string, string> Fallbacks => new()
    {
        // language, term, text shown
        { "English", "Popup/Missing", "Popup/Missing" },
        { "Russian", "Popup/Score", "Popup/Score" },
        { "Russian", "", "" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void AMissingTermShowsItsKeyAndIsReportedOnce(string language, string term, string shown)
    {
        var table = Loaded();
        table.CurrentLanguage = language;
        using var capture = new LogCapture();
        Assert.Equal(shown, table.GetTerm(term));
        Assert.Equal(shown, table.GetTerm(term));
        Assert.False(table.TryGetTerm(term, out _));
        var reports = capture.Lines.Where(l => l.Text == $"Localization: no term \"{term}\" in \"{language}\"").ToArray();
        // Three lookups give one report, and the empty term gives none.
        Assert.Equal(term.Length == 0 ? 0 : 1, reports.Length);
        if (reports.Length > 0) Assert.Equal(LogLevel.Warning, reports[0].Level);
    }

    [Fact]
    public void ATermMissingInOneLanguageIsReportedForEach()
    {
        var table = new LocalizationTable();
        table.LoadJson("""{"English":{},"Russian":{}}""");
        // A random key makes sure that captured lines containing it come from the lookups below.
        // Reports are counted per language, so the three lookups give two.
        string term = "Term/" + Guid.NewGuid().ToString("N");
        using var capture = new LogCapture();
        table.GetTerm(term);
        table.CurrentLanguage = "Russian";
        table.GetTerm(term);
        table.GetTerm(term);
        Assert.Equal(2, capture.Containing(term).Count);
    }

    [Fact]
    public void AnEmptyTableShowsKeys()
    {
        var table = new LocalizationTable();
        Assert.Equal("", table.CurrentLanguage);
        Assert.Empty(table.Languages);
        Assert.Equal("Common/Words/Guest", table.GetTerm("Common/Words/Guest"));
    }

    [Fact]
    public void ALaterTextAddsAndReplacesTerms()
    {
        var table = Loaded();
        // Looks the term up before it exists, to show that an earlier miss does not hide a term
        // loaded later.
        Assert.Equal("Popup/New", table.GetTerm("Popup/New"));
        Assert.True(table.LoadJson("""{"English":{"Popup/New":"New!","Common/Words/Guest":"Visitor"},"German":{"Popup/New":"Neu!"}}"""));
        Assert.Equal("New!", table.GetTerm("Popup/New"));
        Assert.Equal("Visitor", table.GetTerm("Common/Words/Guest"));
        // A new language goes to the end of the list, and loading more text leaves the current
        // language alone.
        Assert.Equal(["English", "Russian", "German"], table.Languages);
        Assert.Equal("English", table.CurrentLanguage);
    }

    /// <summary>
    /// Text cut short, a root that is not an object, and no text at all. Each must return false,
    /// log an error and leave the loaded terms usable.
    /// </summary>
    [Theory]
    [InlineData("""{"English": {"a": "b"} """)]
    [InlineData("""["English"]""")]
    [InlineData("")]
    public void BadJsonLeavesTheTableAsItWas(string text)
    {
        var table = Loaded();
        using var capture = new LogCapture();
        Assert.False(table.LoadJson(text));
        Assert.Equal(["English", "Russian"], table.Languages);
        Assert.Equal("Guest", table.GetTerm("Common/Words/Guest"));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Localization: the table", StringComparison.Ordinal));
    }

    /// <summary>
    /// A term whose value is not a string is left out, so "n" shows its key, and a language whose
    /// value is not an object is not listed. The rest still loads and the call succeeds.
    /// </summary>
    [Fact]
    public void WrongShapesInsideAreSkipped()
    {
        var table = new LocalizationTable();
        Assert.True(table.LoadJson("""{"English":{"a":"A","n":5,"o":{}},"Russian":"oops"}"""));
        Assert.Equal(["English"], table.Languages);
        Assert.Equal("A", table.GetTerm("a"));
        Assert.Equal("n", table.GetTerm("n"));
    }

    [Fact]
    public void TabSeparatedTextLoadsLikeJson()
    {
        var table = new LocalizationTable();
        // Packs the awkward cases into one text: a byte order mark, mixed line endings, a blank
        // line, an escaped line break, an empty cell and a row that is too short.
        Assert.True(table.LoadTsv("\uFEFFKey\tEnglish\tRussian\r\n"
                                  + "Common/Words/Guest\tGuest\tГость\r\n"
                                  + "\r\n"
                                  + "Popup/Two lines\tone\\ntwo\t\r\n"
                                  + "Popup/Only English\tEnglish only\n"));
        Assert.Equal(["English", "Russian"], table.Languages);
        Assert.Equal("one\ntwo", table.GetTerm("Popup/Two lines"));
        table.CurrentLanguage = "Russian";
        Assert.Equal("Гость", table.GetTerm("Common/Words/Guest"));
        // An empty cell and a missing cell both count as no translation, so the key is shown
        // instead of a blank.
        Assert.Equal("Popup/Two lines", table.GetTerm("Popup/Two lines"));
        Assert.Equal("Popup/Only English", table.GetTerm("Popup/Only English"));
    }

    /// <summary>
    /// The first header column holds the keys, so "Key" alone names no language.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Key")]
    public void TabSeparatedTextWithoutLanguagesIsRefused(string text) => Assert.False(new LocalizationTable().LoadTsv(text));

    /// <summary>
    /// 1.25 shown as 1.3 fixes how a half is rounded, and the point in it shows the invariant
    /// culture. "{2}" is well formed but points past its single argument, which counts as broken as
    /// well.
    /// </summary>
    public static TheoryData<string, object?[], string> Formats => new()
    {
        { "{0} of {1}", [3, 10], "3 of 10" },
        { "{0:0.0} ч {1}", [1.25, "мин"], "1.3 ч мин" },
        { "{0:0}%", [55.5f], "56%" },
        { "no holes", [1], "no holes" },
        // broken formats come back unchanged
        { "{1} of {0", [1, 2], "{1} of {0" },
        { "{2}", [1], "{2}" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void FormatFillsPlaceholdersWithInvariantNumbers(string format, object?[] args, string expected)
    {
        var old = CultureInfo.CurrentCulture;
        // Russian writes a decimal comma, so formatting that followed the current culture would
        // give "1,3" and fail.
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            Assert.Equal(expected, LocalizationTable.Format(format, args));
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void ATermCanBeTheFormat() => Assert.Equal("3 of 10", Loaded().FormatTerm("Popup/Score", 3, 10));
}

[Collection(GlobalState.Name)]
public class SharedLocalizationTests
{
    [Fact]
    public void ListenersKeepHearingAfterTheTableIsSwapped()
    {
        var old = Localization.Table;
        var seen = new List<string>();
        Action<string> listener = seen.Add;
        // Subscribes before the table is replaced: the subscription belongs to Localization, not
        // to the table in use at that moment.
        Localization.LanguageChanged += listener;
        try
        {
            var table = new LocalizationTable();
            table.LoadJson("""{"English":{"Common/Words/Guest":"Guest"},"Russian":{"Common/Words/Guest":"Гость"}}""");
            Localization.Table = table;
            Localization.CurrentLanguage = "Russian";
            Assert.Equal("Гость", Localization.GetTerm("Common/Words/Guest"));
            old.LoadJson("""{"Old":{}}""");
            // Exactly one entry: neither the swap itself nor loading into the table that was
            // replaced may reach the listener.
            Assert.Equal(["Russian"], seen);
        }
        finally
        {
            // Unsubscribes before restoring the table, so the listener is gone by the time the
            // shared state changes again.
            Localization.LanguageChanged -= listener;
            Localization.Table = old;
        }
    }
}
