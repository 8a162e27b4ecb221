using System.Globalization;

namespace Orrinet.Game.Core;

/// <summary>Number formatting for balances, prices and scores.</summary>
public static class StringExtensions
{
    /// <summary>The number with its digits in groups of three separated by spaces: 1234567 → "1 234 567".</summary>
    public static string ToCurrency(this int value) => ToCurrency((long)value);

    /// <summary>The number with its digits in groups of three separated by spaces: 1000 → "1 000".</summary>
    public static string ToCurrency(this long value)
    {
        // Callers pass 0 or more; a negative number keeps its sign in front of the grouped digits.
        bool negative = value < 0;
        ulong magnitude = negative ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        if (magnitude < 1000) return negative ? "-" + magnitude.ToString(CultureInfo.InvariantCulture) : magnitude.ToString(CultureInfo.InvariantCulture);

        Span<char> buffer = stackalloc char[32];
        int pos = buffer.Length, digits = 0;
        while (magnitude > 0)
        {
            if (digits > 0 && digits % 3 == 0) buffer[--pos] = ' ';
            buffer[--pos] = (char)('0' + (int)(magnitude % 10));
            magnitude /= 10;
            digits++;
        }
        if (negative) buffer[--pos] = '-';
        return new string(buffer[pos..]);
    }
}
