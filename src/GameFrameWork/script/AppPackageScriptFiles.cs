using Engine;

namespace GameFrameWork;

/// <summary>
/// Reads scripts from the app package (<see cref="Application.streamingAssetsPath"/>): the loose file
/// at the path as it is (never masked, a leading UTF-8 byte-order mark removed), else, for a script
/// path, its stored masked twin (".bytes" in place of ".lua"), unmasked. Paths are resolved inside
/// the app package; one that would leave it is refused with a warning.
/// </summary>
public sealed class AppPackageScriptFiles : IScriptFileSource
{
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>The folder scripts are read from; the app package when null.</summary>
    public string? root { get; set; }

    public byte[]? LoadTextFileByteSync(string path)
    {
        string folder = root ?? Application.streamingAssetsPath;
        string? loose = SafePath.Resolve(folder, path);
        if (loose == null)
        {
            LogManager.instance.LogWarning("script path refused (outside the app package): " + path);
            return null;
        }
        if (File.Exists(loose))
        {
            byte[] bytes = File.ReadAllBytes(loose);
            return bytes.AsSpan().StartsWith(Bom) ? bytes[Bom.Length..] : bytes;
        }
        if (!MaskedScriptFile.IsScript(path))
        {
            return null;
        }
        string? stored = SafePath.Resolve(folder, MaskedScriptFile.StoredScriptPath(path));
        return stored != null && File.Exists(stored) ? MaskedScriptFile.Unmask(File.ReadAllBytes(stored)) : null;
    }
}
