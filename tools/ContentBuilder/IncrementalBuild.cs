using Engine;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>
/// Builds a content folder into an app package once and then, for the files that changed, only the
/// bundles that hold them: each rebuilt bundle is written into the app package again (atomically) and
/// handed back with its assets, so a running game can take it in. The bundles' names, hashes in the
/// manifest and the resource list stay those of the first build; a change that needs them (a new
/// bundle, a plain or built-in file) is reported as needing a full build.
/// </summary>
public sealed class IncrementalBuild
{
    private readonly string _content;
    private readonly string _appPackage;
    private readonly Task<Dictionary<string, List<ContentAsset>>> _generated;

    // The content paths in the bundles as last built: a changed path that is gone and was never built is no deletion.
    private readonly HashSet<string> _built;

    private IncrementalBuild(string content, string appPackage)
    {
        _content = content;
        _appPackage = appPackage;
        _built = new HashSet<string>(BundledFiles().Select(Relative), StringComparer.Ordinal);
        // Assets drawn by code go into some bundles beside the content's own files; they are made once
        // (in the background) and laid into every rebuild of their bundle.
        _generated = Task.Run(() =>
        {
            var byBundle = new Dictionary<string, List<ContentAsset>>(StringComparer.Ordinal);
            IEnumerable<(string relative, byte[] bytes)> made = FigureModels.BuildAll()
                .Select(f => (FigureModels.Folder + "/" + f.Key, f.Value))
                .Concat(ContentBuild.GeneratedAssets(content));
            foreach ((string relative, byte[] bytes) in made)
            {
                var asset = new ContentAsset(PathData.URL_RESOURCES + "/" + relative, bytes);
                if (!byBundle.TryGetValue(asset.bundlePath, out List<ContentAsset>? list))
                {
                    byBundle[asset.bundlePath] = list = new List<ContentAsset>();
                }
                list.Add(asset);
            }
            return byBundle;
        });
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
        return new IncrementalBuild(Path.GetFullPath(options.contentFolder), Path.GetFullPath(options.appPackageFolder));
    }

    /// <summary>
    /// Rebuilds the bundles that hold the changed files (paths relative to the content folder, with "/");
    /// a deleted file's bundle is rebuilt without it.
    /// </summary>
    public IncrementalResult Rebuild(IEnumerable<string> changed)
    {
        var result = new IncrementalResult();
        var bundlePaths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string path in changed.Select(p => p.Replace('\\', '/')).Distinct(StringComparer.Ordinal))
        {
            string? file = SafePath.Resolve(_content, path);
            string top = path.Split('/')[0];
            if (file == null)
            {
                result.refused.Add(path + ": the path is not inside the content folder " + _content);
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
        Dictionary<string, List<ContentAsset>> generated = _generated.GetAwaiter().GetResult();
        var bundles = bundlePaths.ToDictionary(p => p, p => new BuiltBundle(p, ContentBuild.GuidNameOf(p)), StringComparer.Ordinal);
        foreach (string file in BundledFiles())
        {
            string relative = Relative(file);
            if (SafePath.ResolveFollowingLinks(_content, relative) == null)
            {
                result.refused.Add(relative + ": it leads out of the content folder " + _content + "; left out of its bundle");
                continue;
            }
            if (relative.EndsWith(SpriteSheet.SidecarSuffix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            var asset = new ContentAsset(file, PathData.URL_RESOURCES + "/" + relative);
            if (bundles.TryGetValue(asset.bundlePath, out BuiltBundle? bundle))
            {
                bundle.assets.Add(asset);
            }
        }
        foreach (BuiltBundle bundle in bundles.Values)
        {
            if (generated.TryGetValue(bundle.bundlePath, out List<ContentAsset>? made))
            {
                bundle.assets.AddRange(made);
            }
            bundle.zipped = !UnCompressFile.instance.IsNoCompressFile(bundle.bundlePath);
            ContentBuild.WriteBundle(bundle, result.warnings);
            ResVO vo = bundle.ToResVO();
            string target = Path.Combine(_appPackage, vo.pathGuid.Replace('/', Path.DirectorySeparatorChar));
            AtomicFile.WriteAllBytes(target, bundle.zipped ? LZCompresser.Encode(bundle.bytes) : bundle.bytes);
            result.bundles.Add(new RebuiltBundle(bundle.bundlePath, bundle.guidName, bundle.bytes,
                bundle.assets.Select(a => new RebuiltAsset(a.resourcePath, a.storedPath, a.kind, a.SourceBytes())).ToList()));
        }
        LayLooseScenes(bundles.Values);
        return result;
    }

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

    /// <summary>Paths refused (outside the content folder), with the reason.</summary>
    public List<string> refused { get; } = new();

    public List<string> warnings { get; } = new();
}

/// <summary>A bundle built again: its resource path, file name, unzipped bytes and assets.</summary>
public sealed record RebuiltBundle(string bundlePath, string guidName, byte[] bytes, IReadOnlyList<RebuiltAsset> assets);

/// <summary>One asset of a rebuilt bundle: its resource path, the path it is stored under, its kind and its own (unmasked) bytes.</summary>
public sealed record RebuiltAsset(string resourcePath, string storedPath, AssetKind kind, byte[] bytes);
