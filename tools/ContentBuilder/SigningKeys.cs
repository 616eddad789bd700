using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The keys of a build: the private keys that sign the server's resource lists and the public keys
/// the app package trusts. Key files are PEM: a private key as PKCS#8 ("PRIVATE KEY") or SEC 1
/// ("EC PRIVATE KEY"), a public key as "PUBLIC KEY"; all P-256. Without a signing key given the
/// build makes (once) and uses a development key in a local folder that git ignores.
/// </summary>
public static class SigningKeys
{
    /// <summary>The development key's folder below the repository's root (git-ignored).</summary>
    public const string DevFolderName = ".signing";

    /// <summary>The development key's file name in its folder.</summary>
    public const string DevKeyFileName = "dev-signing-key.pem";

    /// <summary>Overrides the development key's file (tests); null finds it as <see cref="DevKeyFile"/> says.</summary>
    public static string? devKeyFileOverride;

    /// <summary>
    /// The development key's file: ".signing/dev-signing-key.pem" in the first folder above the
    /// builder that holds a ".git" entry (the repository), else in the per-user data folder.
    /// </summary>
    public static string DevKeyFile()
    {
        if (devKeyFileOverride != null)
        {
            return devKeyFileOverride;
        }
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            string git = Path.Combine(folder.FullName, ".git");
            if (Directory.Exists(git) || File.Exists(git))
            {
                return Path.Combine(folder.FullName, DevFolderName, DevKeyFileName);
            }
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "GameClient", "signing", DevKeyFileName);
    }

    /// <summary>A private P-256 key from a PEM file.</summary>
    /// <exception cref="IOException">the file is missing or holds no private P-256 key</exception>
    public static ECDsa LoadPrivate(string file)
    {
        ECDsa key = Load(file);
        try
        {
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (CryptographicException)
        {
            key.Dispose();
            throw new IOException($"The signing key file {file} holds no private key.");
        }
        return key;
    }

    /// <summary>A P-256 key from a PEM file, public or private (then its public half counts).</summary>
    /// <exception cref="IOException">the file is missing or holds no P-256 key</exception>
    public static ECDsa Load(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The key file {file} cannot be read: {e.Message}", e);
        }
        ECDsa key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
            if (!GameFrameWork.TrustedKeys.IsP256(key))
            {
                throw new CryptographicException("the key is not on the curve P-256");
            }
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new IOException($"The key file {file} holds no P-256 key: {e.Message}", e);
        }
        return key;
    }

    /// <summary>
    /// The development key, made when its file does not exist yet (<paramref name="created"/>). Two
    /// builds starting at once make one key: the file appears whole, and the later build reads it.
    /// </summary>
    public static ECDsa DevKey(out string file, out bool created)
    {
        file = DevKeyFile();
        created = false;
        if (!File.Exists(file))
        {
            using ECDsa fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            created = AtomicFile.TryCreate(file, Encoding.ASCII.GetBytes(fresh.ExportPkcs8PrivateKeyPem()), ownerOnly: true);
        }
        return LoadPrivate(file);
    }

    /// <summary>The public key of a key as a PEM text.</summary>
    public static string PublicPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();
}
