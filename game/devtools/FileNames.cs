using System.Globalization;
using System.Text;
using Orrinet.Engine;

namespace Orrinet.Game.DevTools;

/// <summary>Names of files as the browser shows them.</summary>
public static class FileNames
{
    /// <summary>
    /// A name with its control characters written out ("\n", "\t", "\x1B"), so that no name can break a row,
    /// move the cursor or pass for another; a backslash is doubled so that the escaped form reads back one way.
    /// </summary>
    public static string Escape(string name)
    {
        bool plain = true;
        foreach (char c in name)
            if (char.IsControl(c) || c == '\\' || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                plain = false;
                break;
            }
        if (plain) return name;
        var sb = new StringBuilder(name.Length + 8);
        foreach (char c in name)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                        sb.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
