using Orrinet.Engine;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Content;

/// <summary>
/// The term table a location's settings bundle carries. <see cref="source"/> is the table's text in the
/// localisation lookup's own formats (JSON by language, or tab-separated with a header row), usually an
/// "@asset:" text of the same bundle.
/// </summary>
public sealed class LocalizationDLC : Behaviour
{
    [TemplateField] public string source = "";

    private LocalizationTable? table;
    private string? tableSource;

    /// <summary>The term in the current interface language; empty when the table has no such translation.</summary>
    public string GetTextValue(string key)
    {
        var t = Table();
        string language = Localization.CurrentLanguage;
        if (t == null || string.IsNullOrEmpty(key) || !t.HasLanguage(language)) return "";
        if (t.CurrentLanguage != language) t.CurrentLanguage = language;
        return t.HasTerm(key) && t.TryGetTerm(key, out string text) ? text : "";
    }

    private LocalizationTable? Table()
    {
        if (table != null && tableSource == source) return table;
        tableSource = source;
        table = new LocalizationTable();
        if (string.IsNullOrWhiteSpace(source)) return table;
        bool ok = source.TrimStart().StartsWith('{') ? table.LoadJson(source) : table.LoadTsv(source);
        if (!ok) Log.Warning($"LocalizationDLC on \"{Name}\": its term table cannot be read");
        return table;
    }
}

/// <summary>The component types of this subsystem that content templates may name.</summary>
public static class ContentTemplates
{
    [KeptAcrossRuns("the code's own types that content may name, registered once and the same in every run")]
    private static bool done;

    public static void RegisterGameTypes()
    {
        if (done) return;
        done = true;
        TemplateTypes.Register<LocalizationDLC>(nameof(LocalizationDLC));
        TemplateTypes.Register<Orrinet.Game.Core.PoolObject>(nameof(Orrinet.Game.Core.PoolObject));
        Orrinet.Game.Board.BoardTemplateTypes.Register();
        TemplateTypes.Register<Orrinet.Game.Map.GamePackMap>(nameof(Orrinet.Game.Map.GamePackMap));
        TemplateTypes.Register<Orrinet.Game.Map.TreasurySprites>(nameof(Orrinet.Game.Map.TreasurySprites));
    }
}
