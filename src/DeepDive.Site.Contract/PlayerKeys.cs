using System.Security.Cryptography;
using System.Text;

namespace DeepDive.Site.Contract;

/// <summary>
/// A player is a P-256 key pair: the private half stays in the player's preferences and signs what the game
/// sends; the board knows the player by the public id, a hash of the public half. The private half never
/// travels, so a leaked page address or log line cannot be used to post or delete in the player's name.
/// </summary>
public static class PlayerKeys
{
    /// <summary>The public id's length: 16 bytes of the key's hash, base64url without padding.</summary>
    public const int PublicIdLength = 22;
    /// <summary>A P-256 public key in SubjectPublicKeyInfo form is 91 bytes; anything much longer is not one.</summary>
    public const int MaxPublicKeyBytes = 128;
    /// <summary>An ECDSA P-256 signature in IEEE P1363 form (r then s).</summary>
    public const int SignatureBytes = 64;

    const string SubmissionDomain = "DeepDive run submission 1\n";
    const string DeletionDomain = "DeepDive delete my scores 1\n";

    public static ECDsa Create() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The private key as stored in the preferences (PKCS#8, base64).</summary>
    public static string Export(ECDsa key) => Convert.ToBase64String(key.ExportPkcs8PrivateKey());

    /// <summary>The key stored by <see cref="Export"/>, or null when the text is not a P-256 private key.</summary>
    public static ECDsa? Import(string? stored)
    {
        if (string.IsNullOrEmpty(stored) || stored.Length > 1024) return null;
        var key = Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(stored), out _);
            if (key.KeySize != 256) { key.Dispose(); return null; }
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            return null;
        }
    }

    public static byte[] PublicKey(ECDsa key) => key.ExportSubjectPublicKeyInfo();

    public static string PublicIdOf(ReadOnlySpan<byte> publicKey) => Base64Url(SHA256.HashData(publicKey).AsSpan(0, 16));

    /// <summary>What a run submission's signature covers: the name it goes under and the run itself.</summary>
    public static byte[] SubmissionMessage(string name, ReadOnlySpan<byte> run)
    {
        var b = new List<byte>(128);
        b.AddRange(Encoding.UTF8.GetBytes(SubmissionDomain));
        b.AddRange(Encoding.UTF8.GetBytes(name));
        b.Add((byte)'\n');
        b.AddRange(SHA256.HashData(run));
        return b.ToArray();
    }

    /// <summary>What a deletion's signature covers: whose scores, and when it was asked (a copy goes stale in minutes).</summary>
    public static byte[] DeletionMessage(string publicId, long unixSeconds)
        => Encoding.UTF8.GetBytes(DeletionDomain + publicId + "\n" + unixSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static byte[] Sign(ECDsa key, byte[] message) => key.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>True when <paramref name="signature"/> is the signature of <paramref name="message"/> by the holder of <paramref name="publicKey"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> publicKey, byte[] message, ReadOnlySpan<byte> signature)
    {
        if (publicKey.Length == 0 || publicKey.Length > MaxPublicKeyBytes || signature.Length != SignatureBytes) return false;
        // An empty key object: Create() would first make a key pair of its own (a quarter of a check's time) for the import to replace.
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out int read);
            if (read != publicKey.Length || key.KeySize != 256) return false;
            return key.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>A run's id on the board: 18 bytes of its hash. Two submissions of the same bytes have the same id.</summary>
    public static string RunIdOf(ReadOnlySpan<byte> run) => Base64Url(SHA256.HashData(run).AsSpan(0, 18));

    static string Base64Url(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
