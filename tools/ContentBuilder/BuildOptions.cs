namespace ContentBuilder;

/// <summary>What to build: the content folder and the folders the app package and the resource server's files go to.</summary>
public sealed record BuildOptions
{
    /// <summary>The content folder (see <see cref="ContentLayout"/>).</summary>
    public string contentFolder = "";

    /// <summary>The app package to write; replaced as a whole.</summary>
    public string appPackageFolder = "";

    /// <summary>The resource server's folder to write, or null for none; replaced as a whole.</summary>
    public string? serverFolder;

    /// <summary>The version stamp ("a.b.c"); null takes the content's stamp file, else <see cref="ContentLayout.DefaultVersion"/>.</summary>
    public string? version;

    /// <summary>A folder whose files are laid over a copy of the content folder before the build (a second version), or null.</summary>
    public string? overlayFolder;

    /// <summary>
    /// Pack the app package's unzipped bundles into this many packed archives (fewer when there are
    /// fewer bundles) for the first-run install, with the package index; 0 leaves them loose.
    /// </summary>
    public int packArchives;

    /// <summary>
    /// The scenes (by name, without extension) laid loose into the app package's scene folder besides
    /// their bundles: those the application loads before any bundle is open (the start scene). Null
    /// lays every scene loose; the others are found only in their bundles, as a scene switch loads them.
    /// </summary>
    public string[]? looseScenes;

    /// <summary>
    /// The private keys (PEM files) that sign the server's resource lists; empty signs with the
    /// development key (<see cref="SigningKeys.DevKey"/>) unless <see cref="unsigned"/>. Two keys sign
    /// each list twice, as during a change of keys.
    /// </summary>
    public List<string> signingKeyFiles = new();

    /// <summary>Public keys (PEM files) the app package trusts besides those of the signing keys: a key to change to.</summary>
    public List<string> trustKeyFiles = new();

    /// <summary>Sign nothing, and build an app package that trusts no key and so checks no server list.</summary>
    public bool unsigned;

    /// <summary>Also lay the content out for resources mode: every content file in the built-in folder and loose scripts.</summary>
    public bool resourcesMode;

    /// <summary>Mark the app package as built for release (<see cref="ReleasePackage"/>): development tools refuse it.</summary>
    public bool release;
}
