using System.Globalization;
using System.Security.Cryptography;

namespace Orrinet.GameServer;

/// <summary>Salted slow hashes of passwords, at the cost the server's options give.</summary>
internal sealed class PasswordHasher(int passwordIterations)
{
    /// <summary>"rounds:salt:hash"; the rounds are kept so a later change of the cost still checks old passwords.</summary>
    public string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, passwordIterations, HashAlgorithmName.SHA256, 32);
        return $"{passwordIterations.ToString(CultureInfo.InvariantCulture)}:{Convert.ToHexString(salt)}:{Convert.ToHexString(hash)}";
    }

    public static bool Matches(string password, string stored)
    {
        var parts = stored.Split(':');
        // Hashes from before the cost was kept have two parts and the old fixed cost.
        if (parts.Length == 2) parts = [LegacyIterations.ToString(CultureInfo.InvariantCulture), parts[0], parts[1]];
        if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds is < 1 or > 10_000_000) return false;
        byte[] salt = Convert.FromHexString(parts[1]);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, rounds, HashAlgorithmName.SHA256, 32);
        return CryptographicOperations.FixedTimeEquals(hash, Convert.FromHexString(parts[2]));
    }

    private const int LegacyIterations = 60000;
}
