namespace GameFrameWork;

/// <summary>
/// What one decode job of the first-run install works on: made on the main thread when the job is
/// queued, then used only by the job (which raises <see cref="tryCount"/> between its attempts).
/// </summary>
public sealed class ArchiveDecodeJob
{
    /// <summary>The archive's copy in persistent storage.</summary>
    public string inFile = "";

    /// <summary>The piece the archive decodes into.</summary>
    public string outPath = "";

    /// <summary>The archive's index entry.</summary>
    public DecompressPackageBigInfo data = new();

    /// <summary>The folder of the installed bundles ("ABAsset" below the persistent root).</summary>
    public string outNewFilePath = "";

    /// <summary>The piece's index entry; null when the index has none for the archive's number.</summary>
    public DecompressPackageBigInfo? packageInfo;

    /// <summary>The packaged bundle table (resource path -> record); read only.</summary>
    public Dictionary<string, ResVO>? dic;

    /// <summary>The job's progress record, read by the installer every frame.</summary>
    public DecompressPackage.LzmaProgress progress = new();

    /// <summary>Attempts already made.</summary>
    public int tryCount;

    /// <summary>Cancelled when the install ends early (its component is destroyed by a restart or quit).</summary>
    public CancellationToken token;
}
