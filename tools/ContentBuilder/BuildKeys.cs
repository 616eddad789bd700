using System.Security.Cryptography;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>The keys of one build: those that sign the server list and those the app package trusts.</summary>
internal sealed class BuildKeys : IDisposable
{
    public readonly List<ECDsa> signing = new();

    public readonly List<ECDsa> trusted = new();

    /// <summary>
    /// Loads the keys the options name, or the development key when no signing key is named; notes
    /// which key signs in <paramref name="result"/>, and warns of a build that trusts no key.
    /// </summary>
    /// <exception cref="IOException">a key file is missing or holds no fitting key</exception>
    public static BuildKeys Resolve(BuildOptions options, BuildResult result)
    {
        var keys = new BuildKeys();
        try
        {
            if (options.unsigned)
            {
                result.warnings.Add("unsigned build: the app package trusts no signing key, so it takes any resource list the server sends");
                return keys;
            }
            if (options.signingKeyFiles.Count == 0)
            {
                ECDsa dev = SigningKeys.DevKey(out string file, out bool created);
                keys.signing.Add(dev);
                result.notes.Add((created ? "made a new development signing key " : "signing with the development key ") + file
                    + " (key " + ContentSignature.KeyId(dev) + "; --signing-key FILE signs with your own)");
            }
            foreach (string file in options.signingKeyFiles)
            {
                ECDsa key = SigningKeys.LoadPrivate(file);
                keys.signing.Add(key);
                result.notes.Add("signing with " + file + " (key " + ContentSignature.KeyId(key) + ")");
            }
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (ECDsa key in keys.signing)
            {
                keys.Trust(key, ids);
            }
            foreach (string file in options.trustKeyFiles)
            {
                ECDsa key = SigningKeys.Load(file);
                if (!keys.Trust(key, ids))
                {
                    key.Dispose();
                }
            }
            result.signedBy.AddRange(keys.signing.Select(ContentSignature.KeyId));
            result.trusted.AddRange(ids);
            return keys;
        }
        catch
        {
            keys.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (ECDsa key in signing.Concat(trusted).Distinct())
        {
            key.Dispose();
        }
    }

    // Adds the public half of a key once; false when its id is trusted already.
    private bool Trust(ECDsa key, HashSet<string> ids)
    {
        if (!ids.Add(ContentSignature.KeyId(key)))
        {
            return false;
        }
        trusted.Add(key);
        return true;
    }
}
