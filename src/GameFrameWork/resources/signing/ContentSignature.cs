using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GameFrameWork;

/// <summary>
/// The detached signature of a server resource list ("Version_N.txt.sig" beside "Version_N.txt"):
/// ECDSA P-256 over SHA-256 of the version stamp's raw bytes and the list's raw bytes together, so
/// that neither can be swapped for another version's. The file is UTF-8 text, one signature a line,
/// "&lt;key id&gt; &lt;base64 signature&gt;" (the signature as r and s, 32 bytes each); during a key
/// rotation it holds a line for each key. The key id is <see cref="KeyId"/> of the public key.
/// </summary>
public static class ContentSignature
{
    /// <summary>What a signature file's name adds to the list's name.</summary>
    public const string EXTENSION = ".sig";

    /// <summary>Bytes of one signature (r and s).</summary>
    public const int SIGNATURE_BYTES = 64;

    // Keeps a signature of these bytes from meaning anything else.
    private static readonly byte[] Domain = Encoding.ASCII.GetBytes("resource-list-signature-1\n");

    /// <summary>The id of a public key: the first 16 hexadecimal digits (lower case) of SHA-256 of its SubjectPublicKeyInfo.</summary>
    public static string KeyId(ECDsa key) => KeyId(key.ExportSubjectPublicKeyInfo());

    /// <summary>The id of a public key given as its SubjectPublicKeyInfo.</summary>
    public static string KeyId(ReadOnlySpan<byte> subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo))[..16];

    /// <summary>The digest that is signed: SHA-256 of the domain text, the stamp's length (4 bytes, big-endian), the stamp and the list.</summary>
    public static byte[] Digest(ReadOnlySpan<byte> stamp, ReadOnlySpan<byte> list)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, stamp.Length);
        hash.AppendData(Domain);
        hash.AppendData(length);
        hash.AppendData(stamp);
        hash.AppendData(list);
        return hash.GetHashAndReset();
    }

    /// <summary>The signature line of one key for a stamp and its list.</summary>
    public static string SignatureLine(ECDsa key, ReadOnlySpan<byte> stamp, ReadOnlySpan<byte> list)
    {
        byte[] signature = key.SignHash(Digest(stamp, list), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return KeyId(key) + " " + Convert.ToBase64String(signature);
    }

    /// <summary>The signature file of a stamp and its list: a line for each key, in the order given.</summary>
    public static byte[] SignatureFile(IEnumerable<ECDsa> keys, ReadOnlySpan<byte> stamp, ReadOnlySpan<byte> list)
    {
        var text = new StringBuilder();
        foreach (ECDsa key in keys)
        {
            text.Append(SignatureLine(key, stamp, list)).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// Checks a signature file against the trusted keys: null when a line of a trusted key verifies
    /// the stamp and the list, else why not (empty, malformed, no trusted key, a signature that does
    /// not match). Lines of keys the app does not know are passed over (another build's key during a
    /// rotation), but one malformed line refuses the whole file.
    /// </summary>
    public static string? Verify(TrustedKeys trusted, ReadOnlySpan<byte> stamp, ReadOnlySpan<byte> list, ReadOnlySpan<byte> signatureFile)
    {
        if (signatureFile.IsEmpty)
        {
            return "the signature file is empty";
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(signatureFile);
        }
        catch (DecoderFallbackException)
        {
            return "the signature file is not text";
        }
        var lines = new List<(string id, byte[] signature)>();
        string[] rawLines = text.Split('\n');
        for (int i = 0; i < rawLines.Length; i++)
        {
            string line = rawLines[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            byte[] signature = new byte[SIGNATURE_BYTES];
            if (parts.Length != 2 || parts[0].Length != 16
                || !Convert.TryFromBase64String(parts[1], signature, out int written) || written != SIGNATURE_BYTES)
            {
                return "line " + (i + 1).ToString(CultureInfo.InvariantCulture) + " of the signature file is malformed";
            }
            lines.Add((parts[0], signature));
        }
        if (lines.Count == 0)
        {
            return "the signature file holds no signature";
        }
        byte[]? digest = null;
        string? mismatch = null;
        foreach ((string id, byte[] signature) in lines)
        {
            ECDsa? key = trusted.Find(id);
            if (key == null)
            {
                continue;
            }
            digest ??= Digest(stamp, list);
            if (key.VerifyHash(digest, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                return null;
            }
            mismatch ??= "the signature of key " + id + " does not match the version stamp and the list";
        }
        return mismatch ?? "signed by no trusted key (key " + string.Join(", ", lines.Select(l => l.id)) + ")";
    }
}
