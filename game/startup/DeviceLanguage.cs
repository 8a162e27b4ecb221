using Orrinet.Engine;
using System.Globalization;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Startup;

/// <summary>
/// The device's language: the desktop locale (LC_ALL, LC_MESSAGES, LANG, else the user's culture) unless
/// the command line names one. Russian, Belarusian and Ukrainian speakers get the Russian interface and
/// content; everyone else English.
/// </summary>
public static class DeviceLanguage
{
    private static SystemLanguage? current;

    /// <summary>The language in force; read from the environment on first use.</summary>
    public static SystemLanguage Current
    {
        get => current ??= FromEnvironment();
        set => current = value;
    }

    /// <summary>Forgets the chosen language; the next read looks at the environment again.</summary>
    [ResetsRunState]
    public static void Reset() => current = null;

    /// <summary>The language of a locale or language code ("uk_UA.UTF-8", "de-DE", "ru") or name ("Russian").</summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        string c = code.Trim();
        foreach (SystemLanguage l in Enum.GetValues<SystemLanguage>())
            if (l is not (SystemLanguage.Unknown or SystemLanguage.Other) && string.Equals(c, l.ToString(), StringComparison.OrdinalIgnoreCase)) return l;
        int cut = c.IndexOfAny(['_', '-', '.', '@']);
        string lang = (cut >= 0 ? c[..cut] : c).ToLowerInvariant();
        return lang switch
        {
            "" or "c" or "posix" or "iv" => SystemLanguage.Unknown,
            "en" => SystemLanguage.English,
            "ru" => SystemLanguage.Russian,
            "be" => SystemLanguage.Belarusian,
            "uk" => SystemLanguage.Ukrainian,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "ja" => SystemLanguage.Japanese,
            _ => SystemLanguage.Other,
        };
    }

    public static SystemLanguage FromEnvironment()
    {
        foreach (string variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var l = FromCode(Environment.GetEnvironmentVariable(variable));
            if (l != SystemLanguage.Unknown) return l;
        }
        return FromCode(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
    }

    public static bool SpeaksRussian(SystemLanguage l) => l is SystemLanguage.Russian or SystemLanguage.Belarusian or SystemLanguage.Ukrainian;

    /// <summary>The interface language for a device language: "Russian" or "English".</summary>
    public static string InterfaceLanguage(SystemLanguage l) => SpeaksRussian(l) ? "Russian" : "English";

    /// <summary>The content language for a device language: ru or en.</summary>
    public static DLCLanguage ContentLanguage(SystemLanguage l) => SpeaksRussian(l) ? DLCLanguage.ru : DLCLanguage.en;
}
