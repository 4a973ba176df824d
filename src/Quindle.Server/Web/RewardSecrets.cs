using System.Security.Cryptography;
using System.Text;

namespace Quindle.Server.Web;

/// <summary>Password hashes, user ids and sign-in tokens of the reward-point service.</summary>
internal static class RewardSecrets
{
    private const int Iterations = 100_000, SaltBytes = 16, HashBytes = 32;
    private const string Prefix = "pbkdf2-sha256";
    private const string Alphanumerics = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    // Verified against when the account does not exist, so that a missing name takes as long as a wrong password.
    private static readonly string Decoy = HashPassword("decoy password never used");

    /// <summary>"pbkdf2-sha256$iterations$salt$hash", salt and hash in Base64.</summary>
    public static string HashPassword(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Prefix}${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool VerifyPassword(string password, string? stored)
    {
        var parts = (stored ?? Decoy).Split('$');
        if (parts.Length != 4 || parts[0] != Prefix || !int.TryParse(parts[1], out int iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected) && stored != null;
    }

    /// <summary>20 letters and digits: about 119 bits, not guessable from another user's id.</summary>
    public static string NewUserId() => RandomNumberGenerator.GetString(Alphanumerics, 20);

    /// <summary>32 random bytes as URL-safe Base64 (43 characters).</summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>What the store keeps of a token: a stolen database gives no usable token.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
