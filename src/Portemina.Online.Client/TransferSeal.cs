using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Portemina.Runtime;

namespace Portemina.Online.Client;

/// <summary>What a transfer carries: the whole progress store and the player's online record on the service.</summary>
public sealed record TransferPackage(StoreSnapshot Store, OwnRecord? Record);

/// <summary>
/// Seals a transfer's copy on the player's machine. The password and the code give, through PBKDF2-SHA256, one key that
/// seals the copy (AES-GCM, the service and the code bound in as its associated data) and, apart from it, the proof
/// the service checks. The service gets the proof and the sealed bytes, never the password or the key.
/// </summary>
public static class TransferSeal
{
    /// <summary>Rounds of the password's derivation on the player's machine (about a quarter of a second).</summary>
    public const int Rounds = 600_000;
    public const int MinPasswordLength = 6, MaxPasswordLength = 64;
    const int NonceBytes = 12, TagBytes = 16;

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>The proof the service checks, and the key that seals, for this password on this code of this service.</summary>
    public static (byte[] Proof, byte[] Key) Derive(string password, string code, string serviceId)
    {
        var master = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password.Normalize(NormalizationForm.FormC)),
            Context(code, serviceId), Rounds, HashAlgorithmName.SHA256, 32);
        var proof = HKDF.Expand(HashAlgorithmName.SHA256, master, 32, "proof"u8.ToArray());
        var key = HKDF.Expand(HashAlgorithmName.SHA256, master, 32, "seal"u8.ToArray());
        CryptographicOperations.ZeroMemory(master);
        return (proof, key);
    }

    public static byte[] Seal(TransferPackage package, byte[] key, string code, string serviceId)
    {
        var plain = Compress(JsonSerializer.SerializeToUtf8Bytes(Content.From(package), Json));
        var sealedBytes = new byte[NonceBytes + plain.Length + TagBytes];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagBytes);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes, plain.Length), sealedBytes.AsSpan(NonceBytes + plain.Length), Context(code, serviceId));
        return sealedBytes;
    }

    /// <summary>The package, or null when the bytes are not a copy sealed with this key for this code (or are damaged).</summary>
    public static TransferPackage? Open(byte[] sealedBytes, byte[] key, string code, string serviceId)
    {
        if (sealedBytes.Length < NonceBytes + TagBytes)
            return null;
        var plain = new byte[sealedBytes.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes, plain.Length), sealedBytes.AsSpan(NonceBytes + plain.Length), plain,
                Context(code, serviceId));
            return JsonSerializer.Deserialize<Content>(Decompress(plain), Json)?.ToPackage();
        }
        catch (Exception e) when (e is AuthenticationTagMismatchException or JsonException or InvalidDataException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The sealed size a package comes to, to tell the player before anything is sent.</summary>
    public static int SealedSize(TransferPackage package) =>
        NonceBytes + Compress(JsonSerializer.SerializeToUtf8Bytes(Content.From(package), Json)).Length + TagBytes;

    static byte[] Context(string code, string serviceId) => Encoding.UTF8.GetBytes("portemina-transfer-1|" + serviceId + "|" + code);

    static byte[] Compress(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize))
            z.Write(bytes);
        return output.ToArray();
    }

    // a copy inflates to at most this much, whatever a service sends
    const int MostInflated = 16 * 1024 * 1024;

    static byte[] Decompress(byte[] bytes)
    {
        using var input = new ZLibStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        for (int n; (n = input.Read(buffer)) > 0;)
        {
            if (output.Length + n > MostInflated)
                throw new InvalidDataException("the copy inflates past " + MostInflated + " bytes");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    sealed record RecordContent(int UserId, string ObjectId);

    sealed record Content(int Version, SortedDictionary<string, int> Ints, SortedDictionary<string, float> Floats,
        SortedDictionary<string, string> Strings, RecordContent? Record)
    {
        public static Content From(TransferPackage p) => new(1, p.Store.Ints, p.Store.Floats, p.Store.Strings,
            p.Record is { ObjectId: { } o } r ? new RecordContent(r.UserId, o) : null);

        // the record's key is not in the copy: the service gives the new machine a new one
        public TransferPackage? ToPackage() => Version != 1 || Ints is null || Floats is null || Strings is null ? null
            : new TransferPackage(new StoreSnapshot(Ints, Floats, Strings), Record is null ? null : new OwnRecord(Record.UserId, Record.ObjectId, null));
    }
}
