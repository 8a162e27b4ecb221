using System.Globalization;
using System.Text;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

/// <summary>
/// One part of parsed label text: a run of characters in one colour (null: the label's own colour), a line
/// break, or an indent that moves the pen for the rest of the line and for the lines after it.
/// </summary>
public readonly record struct RichToken(RichTokenKind Kind, string Text, Color? Color, float Indent, IndentUnit Unit)
{
    public override string ToString() => Kind switch
    {
        RichTokenKind.NewLine => "\\n",
        RichTokenKind.Indent => $"indent {Indent.ToString(CultureInfo.InvariantCulture)}{Unit switch { IndentUnit.Percent => "%", IndentUnit.Em => "em", _ => "" }}",
        _ => Color is { } c ? $"{Hex(c)}'{Text}'" : $"'{Text}'",
    };

    private static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}
