using Engine;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>
/// Builds a content folder into an app package once and then, for the files that changed, only the
/// bundles that hold them: each rebuilt bundle is written into the app package again (atomically) and
/// handed back with its assets, so a running game can take it in; the manifest of the bundles and the
/// resource list are written again as a full build of the content would write them. A changed plain,
/// built-in or top-level file is reported as needing a full build.
/// </summary>
public sealed class IncrementalBuild
{
    private readonly string _content;
    private readonly string _appPackage;
    private readonly Task<List<(string relative, byte[] bytes)>> _made;

    // The content paths in the bundles as last built: a changed path that is gone and was never built is no deletion.
    private readonly HashSet<string> _built;

    // The resource list's rows as last written: the bundles' (by bundle path, the manifest's left out) and the plain files'.
    private Dictionary<string, GameVersionABVO> _rows;
    private readonly List<GameVersionNotABVO> _plainRows;

    // The references each referring asset (by resource path) had when it was last read: only the assets
    // of rebuilt bundles are read again.
    private readonly Dictionary<string, IReadOnlyList<string>> _references = new(StringComparer.Ordinal);

    private IncrementalBuild(string content, string appPackage, string resourceList)
    {
        _content = content;
        _appPackage = appPackage;
        _built = new HashSet<string>(BundledFiles().Select(Relative), StringComparer.Ordinal);
        Serialization list = JsonUtility.FromJson<Serialization>(resourceList) ?? new Serialization();
        _rows = (list.abList ?? new List<GameVersionABVO>())
            .Where(r => r.pathName != PathData.MAIN_FEAST_NAME)
            .ToDictionary(r => r.pathName, StringComparer.Ordinal);
        _plainRows = list.notABList ?? new List<GameVersionNotABVO>();
        // Assets drawn by code go into some bundles beside the content's own files; they are made once
        // (in the background) and laid into every rebuild of their bundle.
        _made = Task.Run(() => ContentBuild.MadeAssets(content, FigureModels.BuildAll()).ToList());
    }

    /// <summary>The content folder (full path).</summary>
    public string contentFolder => _content;

    /// <summary>The app package (full path).</summary>
    public string appPackageFolder => _appPackage;

    /// <summary>
    /// Builds <paramref name="options"/>' content into its app package (a full build, the bundles left
    /// loose) and returns the builder for the later changes.
    /// </summary>
    public static IncrementalBuild Start(BuildOptions options, out BuildResult first)
    {
        first = ContentBuild.Run(options with { packArchives = 0 });
        return new IncrementalBuild(Path.GetFullPath(options.contentFolder), Path.GetFullPath(options.appPackageFolder), first.resourceList);
    }

    /// <summary>
    /// Rebuilds the bundles that hold the changed files (paths relative to the content folder, with "/");
    /// a deleted file's bundle is rebuilt without it (a bundle left empty leaves the manifest and the list).
    /// </summary>
    public IncrementalResult Rebuild(IEnumerable<string> changed)
    {
        var result = new IncrementalResult();
        var bundlePaths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string path in changed.Select(p => p.Replace('\\', '/')).Distinct(StringComparer.Ordinal))
        {
            string? file = Inside(path);
            string top = path.Split('/')[0];
            if (file == null)
            {
                result.refused.Add((path, LeadsOut));
                continue;
            }
            if (!path.Contains('/') || !ContentLayout.IsBundledFolder(top) || path.Split('/').Any(part => part.StartsWith('.')))
            {
                result.needsFullBuild.Add(path);
                continue;
            }
            string assetPath = path.EndsWith(SpriteSheet.SidecarSuffix, StringComparison.OrdinalIgnoreCase)
                ? path[..^SpriteSheet.SidecarSuffix.Length]
                : path;
            if (!File.Exists(file))
            {
                // A file gone before it was ever built (an editor's temporary file) changes no bundle.
                if (!_built.Remove(path))
                {
                    continue;
                }
                result.deleted.Add(path);
            }
            else
            {
                _built.Add(path);
            }
            var asset = new ContentAsset(Path.Combine(_content, assetPath), PathData.URL_RESOURCES + "/" + assetPath);
            bundlePaths.Add(asset.bundlePath);
        }
        if (bundlePaths.Count == 0)
        {
            return result;
        }
        // The whole content is planned again (names only; the files of the bundles not rebuilt are not
        // read but for their references), so the manifest and the list come out as a full build's.
        List<BuiltBundle> bundles = ContentBuild.PlanBundles(_content, _made.GetAwaiter().GetResult(), new List<string>());
        foreach (BuiltBundle bundle in bundles)
        {
            bundle.assets.RemoveAll(asset =>
            {
                string relative = Relative(asset.sourceFile);
                bool outside = File.Exists(asset.sourceFile) && Inside(relative) == null;
                if (outside && bundlePaths.Contains(bundle.bundlePath))
                {
                    result.refused.Add((relative, LeadsOut + "; left out of its bundle"));
                }
                return outside;
            });
        }
        bundles.RemoveAll(b => b.assets.Count == 0);
        bool Rebuilt(BuiltBundle b) => bundlePaths.Contains(b.bundlePath) || !_rows.ContainsKey(b.bundlePath);
        IEnumerable<string> References(BuiltBundle bundle, ContentAsset asset, List<string> problems)
        {
            if (Rebuilt(bundle) || !_references.TryGetValue(asset.resourcePath, out IReadOnlyList<string>? found))
            {
                _references[asset.resourcePath] = found = AssetReferences.Find(asset.SourceBytes(), asset.sourceFile, problems);
            }
            return found;
        }
        ContentBuild.FindDependencies(bundles, result.warnings, Rebuilt, References);
        var rows = new Dictionary<string, GameVersionABVO>(StringComparer.Ordinal);
        foreach (BuiltBundle bundle in bundles)
        {
            if (!Rebuilt(bundle))
            {
                GameVersionABVO kept = _rows[bundle.bundlePath];
                bundle.hash = kept.abHash;
                rows[bundle.bundlePath] = kept;
                continue;
            }
            ContentBuild.WarnOfSameNames(bundle, result.warnings);
            ContentBuild.WriteBundle(bundle, result.warnings);
            ResVO vo = bundle.ToResVO();
            byte[] served = ContentBuild.Served(vo, bundle.bytes);
            AtomicFile.WriteAllBytes(PackageFile(vo.pathGuid), served);
            rows[bundle.bundlePath] = ContentBuild.Row(vo, bundle.bytes, served.Length);
            result.bundles.Add(new RebuiltBundle(bundle.bundlePath, bundle.guidName, bundle.bytes,
                bundle.assets.Select(a => new RebuiltAsset(a.resourcePath, a.storedPath, a.kind, a.SourceBytes())).ToList()));
        }
        WriteManifestAndList(bundles, rows);
        _rows = rows;
        LayLooseScenes(bundles.Where(Rebuilt));
        return result;
    }

    // The manifest bundle and the resource list, each replaced atomically.
    private void WriteManifestAndList(List<BuiltBundle> bundles, Dictionary<string, GameVersionABVO> rows)
    {
        byte[] manifestBytes = ContentBuild.ManifestBundle(bundles);
        ResVO manifest = ContentBuild.ManifestVO(manifestBytes);
        AtomicFile.WriteAllBytes(PackageFile(ContentBuild.ManifestFile), manifestBytes);
        var abRows = new List<GameVersionABVO> { ContentBuild.Row(manifest, manifestBytes, ContentBuild.Served(manifest, manifestBytes).Length) };
        abRows.AddRange(bundles.Select(b => rows[b.bundlePath]));
        AtomicFile.WriteAllBytes(PackageFile(ContentBuild.ListFile), System.Text.Encoding.UTF8.GetBytes(ContentBuild.ListText(abRows, _plainRows)));
    }

    // A path (relative to the content folder) is read only when it stays inside the folder, also where
    // symbolic links on the way lead: its full path, or null.
    private string? Inside(string relative) => SafePath.ResolveFollowingLinks(_content, relative);

    private string LeadsOut => "it leads out of the content folder " + _content;

    private string PackageFile(string relative) => Path.Combine(_appPackage, relative.Replace('/', Path.DirectorySeparatorChar));

    private string Relative(string file) => Path.GetRelativePath(_content, file).Replace('\\', '/');

    /// <summary>The files of the content's bundled folders.</summary>
    private IEnumerable<string> BundledFiles() =>
        Directory.EnumerateDirectories(_content)
            .Where(d => ContentLayout.IsBundledFolder(Path.GetFileName(d)))
            .OrderBy(d => d, StringComparer.Ordinal)
            .SelectMany(ContentBuild.VisibleFiles);

    // A scene that lies loose in the app package as well is laid there again.
    private void LayLooseScenes(IEnumerable<BuiltBundle> bundles)
    {
        string prefix = PathData.URL_RESOURCES + "/" + ContentLayout.ScenesFolder + "/";
        foreach (ContentAsset scene in bundles.SelectMany(b => b.assets).Where(a => a.resourcePath.StartsWith(prefix, StringComparison.Ordinal)))
        {
            string loose = Path.Combine(_appPackage, ContentLayout.ScenesFolder, Path.GetFileName(scene.resourcePath));
            if (File.Exists(loose) && File.Exists(scene.sourceFile))
            {
                AtomicFile.WriteAllBytes(loose, scene.SourceBytes());
            }
        }
    }
}

/// <summary>What an incremental rebuild made, and what it could not take.</summary>
public sealed class IncrementalResult
{
    public List<RebuiltBundle> bundles { get; } = new();

    /// <summary>Changed files (content paths) that are gone: their bundles were rebuilt without them.</summary>
    public List<string> deleted { get; } = new();

    /// <summary>Changed files outside the bundled folders (plain, built-in or top-level files): a full build takes them.</summary>
    public List<string> needsFullBuild { get; } = new();

    /// <summary>Paths refused (outside the content folder, also through symbolic links), each with the reason.</summary>
    public List<(string path, string reason)> refused { get; } = new();

    public List<string> warnings { get; } = new();
}

/// <summary>A bundle built again: its resource path, file name, unzipped bytes and assets.</summary>
public sealed record RebuiltBundle(string bundlePath, string guidName, byte[] bytes, IReadOnlyList<RebuiltAsset> assets);

/// <summary>One asset of a rebuilt bundle: its resource path, the path it is stored under, its kind and its own (unmasked) bytes.</summary>
public sealed record RebuiltAsset(string resourcePath, string storedPath, AssetKind kind, byte[] bytes);
