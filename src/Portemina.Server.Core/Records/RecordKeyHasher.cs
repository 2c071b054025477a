using System.Security.Cryptography;
using System.Text;

namespace Portemina.Server.Records;

/// <summary>Record keys are handed out once and kept only as a SHA-256 hash.</summary>
public static class RecordKeyHasher
{
    public static string NewKey() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewObjectId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string NewServiceId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string Hash(string key) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>Whether two hashes are the same, in a time that does not tell how much of them is.</summary>
    public static bool SameHash(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
