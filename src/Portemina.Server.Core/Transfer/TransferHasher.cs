using System.Security.Cryptography;

namespace Portemina.Server.Transfer;

/// <summary>
/// A password's proof is kept as a salted PBKDF2-SHA256 hash only: what the service stores cannot be turned back into
/// the proof, and every guess at it costs the rounds again.
/// </summary>
public static class TransferHasher
{
    public const int ProofBytes = 32;

    public static (string Salt, string Hash) Hash(byte[] proof, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return (Convert.ToBase64String(salt), Convert.ToBase64String(Derive(proof, salt, iterations)));
    }

    public static bool Matches(byte[] proof, string salt, string hash, int iterations)
    {
        var expected = Convert.FromBase64String(hash);
        return CryptographicOperations.FixedTimeEquals(Derive(proof, Convert.FromBase64String(salt), iterations), expected);
    }

    private static byte[] Derive(byte[] proof, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(proof, salt, iterations, HashAlgorithmName.SHA256, 32);
}
