using System.Security.Cryptography;
using System.Text;

namespace Orrinet.CrashChild;

/// <summary>What the child writes for step n, and the check that ties the keys of one save together.</summary>
public static class CrashPayload
{
    public const string StepKey = "n";
    public const string BigKey = "big";
    public const string SumKey = "sum";

    // Large enough that a write takes a while and a kill can land in its middle.
    public const int BigLength = 256 * 1024;

    public static string Big(long n)
    {
        var sb = new StringBuilder(BigLength);
        string unit = $"{n}:кот:";
        while (sb.Length < BigLength) sb.Append(unit);
        sb.Length = BigLength;
        return sb.ToString();
    }

    public static string Sum(long n, string big) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{n}|{big}")));
}
