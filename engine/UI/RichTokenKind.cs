/*
 * Sorts parsed label tokens into text runs, line breaks and indents.
 */
using System.Globalization;
using System.Text;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

public enum RichTokenKind { Text, NewLine, Indent }
