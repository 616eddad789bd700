using System.Security.Cryptography;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The public keys whose signatures the hot update accepts on a server resource list. They travel in
/// the app package as the built-in text "TrustedKeys": one key a line, its SubjectPublicKeyInfo in
/// base64 (P-256); empty lines and lines beginning with "#" are passed over. More than one key lets a
/// new signing key take over from an old one. A package without keys (none listed, or no such text)
/// checks no list, as a package built without signing.
/// </summary>
public sealed class TrustedKeys
{
    /// <summary>The built-in text of the trusted keys (the resource name, without extension).</summary>
    public const string RESOURCE_NAME = "TrustedKeys";

    private readonly Dictionary<string, ECDsa> _keys = new(StringComparer.Ordinal);

    private static TrustedKeys? _packaged;

    // The named curve P-256.
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>Whether the key is on the named curve P-256, the only curve signatures use.</summary>
    public static bool IsP256(ECDsa key) => key.ExportParameters(false).Curve.Oid?.Value == P256Oid;

    /// <summary>A list of no key.</summary>
    public static TrustedKeys None { get; } = new();

    /// <summary>The keys of the app package, read once (<see cref="ReloadPackaged"/> reads again).</summary>
    public static TrustedKeys Packaged => _packaged ??= ReloadPackaged();

    /// <summary>Set by tests instead of the app package's keys; null uses the package's.</summary>
    internal static TrustedKeys? overrideForTests;

    /// <summary>The keys the hot update checks against.</summary>
    public static TrustedKeys Current => overrideForTests ?? Packaged;

    /// <summary>The ids of the keys, in no particular order.</summary>
    public IReadOnlyCollection<string> Ids => _keys.Keys;

    /// <summary>No key: lists are not checked.</summary>
    public bool IsEmpty => _keys.Count == 0;

    /// <summary>The key of an id, or null.</summary>
    public ECDsa? Find(string id) => _keys.GetValueOrDefault(id);

    /// <summary>A list of the given public keys.</summary>
    public static TrustedKeys Of(params ECDsa[] keys)
    {
        var list = new TrustedKeys();
        foreach (ECDsa key in keys)
        {
            list.Add(key.ExportSubjectPublicKeyInfo());
        }
        return list;
    }

    /// <summary>
    /// Reads the text form. A line that is not a P-256 public key is left out and named in
    /// <paramref name="problems"/>.
    /// </summary>
    public static TrustedKeys Parse(string? text, List<string>? problems = null)
    {
        var list = new TrustedKeys();
        string[] lines = (text ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            try
            {
                list.Add(Convert.FromBase64String(line));
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                problems?.Add("line " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + e.Message);
            }
        }
        return list;
    }

    /// <summary>The text form of public keys, with a comment line first.</summary>
    public static string Format(IEnumerable<ECDsa> keys)
    {
        var lines = new List<string> { "# public keys whose signatures the hot update accepts (base64 SubjectPublicKeyInfo, P-256)" };
        foreach (ECDsa key in keys)
        {
            lines.Add(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        }
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>Reads the app package's keys again; a bad line is logged as an error and left out.</summary>
    public static TrustedKeys ReloadPackaged()
    {
        var problems = new List<string>();
        TrustedKeys keys = Parse(BuiltinResources.LoadText(RESOURCE_NAME), problems);
        foreach (string problem in problems)
        {
            LogManager.instance.LogError("trusted keys of the app package: " + problem + "; that line is left out");
        }
        _packaged = keys;
        return keys;
    }

    private void Add(byte[] subjectPublicKeyInfo)
    {
        ECDsa key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out int read);
            if (read != subjectPublicKeyInfo.Length || !IsP256(key))
            {
                throw new CryptographicException("not a P-256 public key");
            }
        }
        catch
        {
            key.Dispose();
            throw;
        }
        _keys[ContentSignature.KeyId(subjectPublicKeyInfo)] = key;
    }
}
