using System.Globalization;
using System.Text;
using Engine;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>
/// Builds a content folder into an app package and a resource-server folder, in the formats the
/// client reads: bundles by the folder rules with the dependency manifest, LZ4 files for content not
/// on the unzipped list, plain files, the built-in resources, the resource list and the version stamp;
/// on request the unzipped bundles packed into archives with their package index (<see cref="PackedArchives"/>).
/// </summary>
public static class ContentBuild
{
    /// <summary>Runs a build; problems that do not stop it are returned as warnings.</summary>
    /// <exception cref="IOException">the content folder is missing or an output cannot be written</exception>
    public static BuildResult Run(BuildOptions options)
    {
        if (options.overlayFolder != null)
        {
            return ContentOverlay.Build(options, options.overlayFolder);
        }
        string content = Path.GetFullPath(options.contentFolder);
        if (!Directory.Exists(content))
        {
            throw new IOException($"The content folder {content} does not exist.");
        }
        var result = new BuildResult();
        string stamp = ReadStamp(content, options.version);
        int versionNumber = GameVersion.instance.vesionForNum(stamp);
        if (versionNumber <= 0)
        {
            throw new IOException($"The version stamp \"{stamp}\" is not a version of the form a.b.c.");
        }
        result.version = stamp;

        using BuildKeys keys = BuildKeys.Resolve(options, result);

        string builtin = Path.Combine(content, ContentLayout.BuiltinFolder);
        string? noCompress = ReadText(Path.Combine(builtin, UnCompressFile.UN_COMPRESS_FILE_NAME + ".txt"));
        UnCompressFile.instance.SetText(noCompress);

        IReadOnlyDictionary<string, byte[]> figures = FigureModels.BuildAll();
        List<BuiltBundle> bundles = PlanBundles(content, MadeAssets(content, figures), result.warnings);
        FindDependencies(bundles, result.warnings);
        foreach (BuiltBundle bundle in bundles)
        {
            WriteBundle(bundle, result.warnings);
        }
        byte[] manifestBytes = ManifestBundle(bundles);
        var plain = PlainFiles(content);

        var abRows = new List<GameVersionABVO>();
        var notABRows = new List<GameVersionNotABVO>();
        using var app = new OutputFolder(options.appPackageFolder);
        using OutputFolder? server = options.serverFolder == null ? null : new OutputFolder(options.serverFolder);

        // The manifest bundle: always unzipped in the app package, where the start-up opens it directly.
        ResVO manifest = ManifestVO(manifestBytes);
        app.Write(ManifestFile, manifestBytes);
        byte[] manifestServed = Served(manifest, manifestBytes);
        string manifestDownload = PathData.MAIN_FEAST_NAME + "_" + versionNumber.ToString(CultureInfo.InvariantCulture);
        server?.Write(manifest.isZip ? PathData.URL_COMPRESS_ASSET + "/" + manifestDownload + ".zip" : PathData.URL_UNCOMPRESS_ASSET + "/" + manifestDownload, manifestServed);
        abRows.Add(Row(manifest, manifestBytes, manifestServed.Length));

        var packed = new List<(string path, byte[] bytes)>();
        foreach (BuiltBundle bundle in bundles)
        {
            ResVO vo = bundle.ToResVO();
            byte[] served = Served(vo, bundle.bytes);
            if (options.packArchives > 0 && !bundle.zipped)
            {
                // Placed in persistent storage by the first-run install instead of lying loose.
                packed.Add((vo.name, bundle.bytes));
            }
            else
            {
                app.Write(vo.pathGuid, served);
            }
            server?.Write(ServerPath(vo), served);
            abRows.Add(Row(vo, bundle.bytes, served.Length));
        }
        if (packed.Count > 0)
        {
            PackedArchives.Write(app, packed, options.packArchives);
        }
        foreach ((string path, string file) in plain)
        {
            byte[] data = file.EndsWith(Sound.ToneSpec.Extension, StringComparison.Ordinal)
                ? Sound.ToneSpec.Render(File.ReadAllText(file))
                : File.ReadAllBytes(file);
            bool zipped = !UnCompressFile.instance.IsNoCompressFile(path);
            app.Write(path, zipped ? LZCompresser.Encode(data) : data);
            server?.Write(path, data);
            notABRows.Add(new GameVersionNotABVO { pathName = path, md5 = Md5Hex.Of(data), size = data.Length, dynamic = false });
        }

        string listText = ListText(abRows, notABRows);
        if (Directory.Exists(builtin))
        {
            app.CopyTree(builtin, ContentLayout.BuiltinFolder);
            GameUiAtlas.WriteBuiltin(app, content);
            if (Directory.Exists(Path.Combine(builtin, StartupArt.Folder)))
            {
                StartupArt.WriteBuiltin(app);
            }
        }
        LayLooseScenes(app, content, options.looseScenes);
        FigureModels.WriteAll(app, figures);
        TravexBake.WriteAll(app);
        byte[] stampBytes = Encoding.UTF8.GetBytes(stamp);
        byte[] listBytes = Encoding.UTF8.GetBytes(listText);
        app.Write(ListFile, listBytes);
        app.Write(ContentLayout.BuiltinFolder + "/" + GameVersion.VERSION_TIME_NAME, stampBytes);
        app.Write(ContentLayout.BuiltinFolder + "/" + TrustedKeys.RESOURCE_NAME + ".txt", Encoding.UTF8.GetBytes(TrustedKeys.Format(keys.trusted)));
        if (options.resourcesMode)
        {
            WriteResourcesMode(app, bundles);
        }
        if (server != null)
        {
            string listName = ServerSite.ListFileName(versionNumber);
            server.Write(GameVersion.VERSION_TIME_NAME, stampBytes);
            server.Write(listName, listBytes);
            if (keys.signing.Count > 0)
            {
                server.Write(listName + ContentSignature.EXTENSION, ContentSignature.SignatureFile(keys.signing, stampBytes, listBytes));
            }
        }

        if (options.release)
        {
            app.Write(ReleasePackage.MarkerFile, Encoding.UTF8.GetBytes("built for release\n"));
        }
        app.Commit();
        server?.Commit();
        result.bundles = bundles.Count;
        result.plainFiles = plain.Count;
        result.resourceList = listText;
        return result;
    }

    /// <summary>The manifest bundle's file in the app package.</summary>
    internal const string ManifestFile = PathData.URL_UNCOMPRESS_ASSET + "/" + PathData.MAIN_FEAST_NAME;

    /// <summary>The resource list's file in the app package.</summary>
    internal static readonly string ListFile = ContentLayout.BuiltinFolder + "/" + GameVersion.VERSION_NAME;

    /// <summary>The record of the manifest bundle made of <paramref name="manifestBytes"/>.</summary>
    internal static ResVO ManifestVO(byte[] manifestBytes) => new()
    {
        name = PathData.MAIN_FEAST_NAME,
        guidName = PathData.MAIN_FEAST_NAME,
        abHashStr = Hash(manifestBytes),
        isZip = !UnCompressFile.instance.IsNoCompressFile(PathData.MAIN_FEAST_NAME),
    };

    /// <summary>A bundle's file as it is served (LZ4 when zipped).</summary>
    internal static byte[] Served(ResVO vo, byte[] bytes) => vo.isZip ? LZCompresser.Encode(bytes) : bytes;

    /// <summary>The resource list's text: the bundles' rows (the manifest's first) and the plain files' rows.</summary>
    internal static string ListText(List<GameVersionABVO> abRows, List<GameVersionNotABVO> notABRows) =>
        JsonUtility.ToJson(new Serialization(abRows, notABRows));

    /// <summary>The scene files laid loose into the app package's scene folder: all, or those named.</summary>
    private static void LayLooseScenes(OutputFolder app, string content, string[]? names)
    {
        string scenes = Path.Combine(content, ContentLayout.ScenesFolder);
        if (!Directory.Exists(scenes))
        {
            return;
        }
        if (names == null)
        {
            app.CopyTree(scenes, ContentLayout.ScenesFolder);
            return;
        }
        foreach (string name in names)
        {
            string? file = SafePath.Resolve(scenes, name + SceneManager.sceneFileExtension);
            if (file == null || !File.Exists(file))
            {
                throw new IOException($"The scene {name} to lay loose is not in {scenes}.");
            }
            File.Copy(file, app.FileOf(ContentLayout.ScenesFolder + "/" + Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>The files below a folder that are not hidden (no part of their path begins with "."), in a fixed order.</summary>
    internal static IEnumerable<string> VisibleFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).Replace('\\', '/').Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal);

    private static string ReadStamp(string content, string? given)
    {
        string stamp = given ?? ReadText(Path.Combine(content, ContentLayout.VersionFile)) ?? ContentLayout.DefaultVersion;
        return stamp.Trim();
    }

    private static string? ReadText(string file) => File.Exists(file) ? new TextAsset(File.ReadAllBytes(file)).text : null;

    /// <summary>The assets the builder makes, by path below the content folder: the figure models under "Models/" (by file name), then <see cref="GeneratedAssets"/>.</summary>
    internal static IEnumerable<(string relative, byte[] bytes)> MadeAssets(string content, IReadOnlyDictionary<string, byte[]> figures) =>
        figures.Select(f => (FigureModels.Folder + "/" + f.Key, f.Value)).Concat(GeneratedAssets(content));

    /// <summary>The bundles of the content's bundled folders, with the assets the builder made (<see cref="MadeAssets"/>), in the order of their paths.</summary>
    internal static List<BuiltBundle> PlanBundles(string content, IEnumerable<(string relative, byte[] bytes)> made, List<string> warnings)
    {
        var byPath = new SortedDictionary<string, BuiltBundle>(StringComparer.Ordinal);
        void Add(ContentAsset asset)
        {
            if (!byPath.TryGetValue(asset.bundlePath, out BuiltBundle? bundle))
            {
                bundle = new BuiltBundle(asset.bundlePath, GuidNameOf(asset.bundlePath));
                byPath.Add(asset.bundlePath, bundle);
            }
            bundle.assets.Add(asset);
        }
        IEnumerable<string> folders = Directory.EnumerateDirectories(content)
            .Where(d => ContentLayout.IsBundledFolder(Path.GetFileName(d)))
            .OrderBy(d => d, StringComparer.Ordinal);
        foreach (string file in folders.SelectMany(VisibleFiles))
        {
            string relative = Path.GetRelativePath(content, file).Replace('\\', '/');
            if (relative.EndsWith(SpriteSheet.SidecarSuffix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            Add(new ContentAsset(file, PathData.URL_RESOURCES + "/" + relative));
        }
        foreach ((string relative, byte[] bytes) in made)
        {
            Add(new ContentAsset(PathData.URL_RESOURCES + "/" + relative, bytes));
        }
        foreach (BuiltBundle bundle in byPath.Values)
        {
            bundle.zipped = !UnCompressFile.instance.IsNoCompressFile(bundle.bundlePath);
            WarnOfSameNames(bundle, warnings);
        }
        return byPath.Values.ToList();
    }

    /// <summary>Warns of assets of a bundle that loads by name cannot tell apart.</summary>
    internal static void WarnOfSameNames(BuiltBundle bundle, List<string> warnings)
    {
        foreach (IGrouping<string, ContentAsset> same in bundle.assets.GroupBy(a => TypeAB.GetFileABName(a.storedPath)).Where(g => g.Count() > 1))
        {
            warnings.Add($"The bundle {bundle.bundlePath} holds several assets named {same.Key}; loads by that name find {same.First().storedPath}.");
        }
    }

    /// <summary>Assets drawn by code, by path below the content folder: each only when its folder is in the content.</summary>
    /// <summary>The folder of the world-map mode's scripts; a content folder with it gets the world map's generated content.</summary>
    public const string WorldMapScriptsFolder = "LuaScript/WorldMap";

    internal static IEnumerable<(string relative, byte[] bytes)> GeneratedAssets(string content)
    {
        if (Directory.Exists(Path.Combine(content, Path.GetDirectoryName(ChatEmojiAtlas.ResourcePath)!)))
        {
            yield return (ChatEmojiAtlas.ResourcePath, ChatEmojiAtlas.Png());
        }
        // The world map's tile configuration, atlas and line texture go with the world-map mode's scripts.
        if (Directory.Exists(Path.Combine(content, WorldMapScriptsFolder)))
        {
            yield return (WorldMapData.TileConfigPath, WorldMapTiles.Packed());
            foreach ((string relative, byte[] bytes) file in WorldMapArt.Files())
            {
                yield return file;
            }
        }
        foreach ((string relative, byte[] bytes) in GameUiAtlas.Generated(content))
        {
            yield return (relative, bytes);
        }
        // The siege field's models go with the battle's scripts.
        if (Directory.Exists(Path.Combine(content, SiegeFieldModels.ScriptsFolder)))
        {
            foreach ((string relative, byte[] bytes) file in SiegeFieldModels.Files())
            {
                yield return file;
            }
        }
        // The main city's buildings, trees and ground go with its scene.
        if (File.Exists(Path.Combine(content, CityArt.ScenePath)))
        {
            foreach ((string relative, byte[] bytes) file in CityArt.Files(content))
            {
                yield return file;
            }
        }
        // The shooting arena's world, figures and HUD go with its scripts.
        if (Directory.Exists(Path.Combine(content, ArenaContent.ScriptsFolder)))
        {
            foreach ((string relative, byte[] bytes) file in ArenaContent.Files(content))
            {
                yield return file;
            }
        }
    }

    /// <summary>
    /// Sets each bundle's dependencies from the references of its assets (read from each asset, or given
    /// by <paramref name="references"/> with the list for its problems); the problems found are warned of
    /// for the bundles <paramref name="warnFor"/> takes (all when null).
    /// </summary>
    internal static void FindDependencies(List<BuiltBundle> bundles, List<string> warnings, Func<BuiltBundle, bool>? warnFor = null,
        Func<BuiltBundle, ContentAsset, List<string>, IEnumerable<string>>? references = null)
    {
        references ??= (_, asset, problems) => AssetReferences.Find(asset.SourceBytes(), asset.sourceFile, problems);
        var unheard = new List<string>();
        var owner = new Dictionary<string, BuiltBundle>(StringComparer.OrdinalIgnoreCase);
        foreach (BuiltBundle bundle in bundles)
        {
            foreach (ContentAsset asset in bundle.assets)
            {
                owner[asset.storedPath] = bundle;
                owner[asset.resourcePath] = bundle;
            }
        }
        foreach (BuiltBundle bundle in bundles)
        {
            bundle.dependencies.Clear();
            List<string> problems = warnFor == null || warnFor(bundle) ? warnings : unheard;
            foreach (ContentAsset asset in bundle.assets.Where(a => AssetReferences.CanRefer(a.kind)))
            {
                foreach (string reference in references(bundle, asset, problems))
                {
                    if (owner.TryGetValue(reference, out BuiltBundle? target))
                    {
                        if (target != bundle)
                        {
                            bundle.dependencies.Add(target.bundlePath);
                        }
                    }
                    else if (reference.StartsWith(PathData.URL_RESOURCES + "/", StringComparison.Ordinal))
                    {
                        problems.Add($"{asset.resourcePath} refers to {reference}, which is not in the content.");
                    }
                }
            }
        }
    }

    internal static void WriteBundle(BuiltBundle bundle, List<string> warnings)
    {
        var writer = new BundleWriter(bundle.guidName);
        foreach (ContentAsset asset in bundle.assets.OrderBy(a => a.storedPath, StringComparer.Ordinal))
        {
            writer.Add(asset.storedPath, asset.StoredBytes(), asset.kind, asset.ReadSpriteSheet(warnings));
        }
        bundle.bytes = writer.ToBytes();
        bundle.hash = Hash(bundle.bytes);
    }

    internal static byte[] ManifestBundle(List<BuiltBundle> bundles)
    {
        var byPath = bundles.ToDictionary(b => b.bundlePath, StringComparer.Ordinal);
        var manifest = new AssetBundleManifest();
        foreach (BuiltBundle bundle in bundles)
        {
            manifest.AddBundle(bundle.ToResVO().wwwPath, bundle.hash, bundle.dependencies.Select(d => byPath[d].ToResVO().wwwPath));
        }
        var writer = new BundleWriter(PathData.MAIN_FEAST_NAME);
        writer.Add(AssetBundleManifest.AssetName, Encoding.UTF8.GetBytes(manifest.ToJson()), AssetKind.Manifest);
        return writer.ToBytes();
    }

    private static List<(string path, string file)> PlainFiles(string content)
    {
        string folder = Path.Combine(content, ContentLayout.PlainFolder);
        if (!Directory.Exists(folder))
        {
            return new List<(string, string)>();
        }
        return VisibleFiles(folder)
            .Select(f => (ContentLayout.PlainFolder + "/" + SoundFileName(Path.GetRelativePath(folder, f).Replace('\\', '/')), f))
            .ToList();
    }

    // A tone description is built into the WAV file it describes.
    private static string SoundFileName(string path) =>
        path.EndsWith(Sound.ToneSpec.Extension, StringComparison.Ordinal) ? path[..^Sound.ToneSpec.Extension.Length] + ".wav" : path;

    private static void WriteResourcesMode(OutputFolder app, List<BuiltBundle> bundles)
    {
        foreach (ContentAsset asset in bundles.SelectMany(b => b.assets))
        {
            string relative = asset.resourcePath[(PathData.URL_RESOURCES.Length + 1)..];
            // The built-in folder addresses assets without extension; loose scripts are read as ".txt" files.
            asset.CopyTo(app.FileOf(ContentLayout.BuiltinFolder + "/" + relative));
            string sidecar = asset.sourceFile + SpriteSheet.SidecarSuffix;
            if (File.Exists(sidecar))
            {
                File.Copy(sidecar, app.FileOf(ContentLayout.BuiltinFolder + "/" + relative + SpriteSheet.SidecarSuffix), overwrite: true);
            }
            asset.CopyTo(app.FileOf(relative.Replace(".lua", ".txt", StringComparison.Ordinal)));
        }
    }

    internal static GameVersionABVO Row(ResVO vo, byte[] content, int servedSize) => new()
    {
        pathName = vo.name,
        guidName = vo.guidName,
        abHash = vo.abHashStr,
        md5 = Md5Hex.Of(content),
        size = servedSize,
        dynamic = false,
    };

    // The resource server holds unzipped bundles in "ABAsset" and zipped ones in "AB" (".zip" for the extension).
    private static string ServerPath(ResVO vo)
    {
        string download = vo.wwwPath;
        if (!vo.isZip)
        {
            return PathData.URL_UNCOMPRESS_ASSET + "/" + download;
        }
        string extension = Path.GetExtension(vo.guidName);
        string zipped = extension.Length > 0 && download.EndsWith(extension, StringComparison.Ordinal)
            ? download[..^extension.Length] + ".zip"
            : download + ".zip";
        return PathData.URL_COMPRESS_ASSET + "/" + zipped;
    }

    internal static string GuidNameOf(string bundlePath) =>
        Hash(Encoding.UTF8.GetBytes(bundlePath)) + ".assetbundles";

    private static string Hash(byte[] bytes) => Md5Hex.Of(bytes).ToLowerInvariant();
}

/// <summary>What a build made.</summary>
public sealed class BuildResult
{
    public string version = "";
    public int bundles;
    public int plainFiles;

    /// <summary>The packaged resource list.</summary>
    public string resourceList = "";

    /// <summary>What the build tells besides its warnings (which key signed).</summary>
    public List<string> notes = new();

    /// <summary>The ids of the keys that signed the server list, and of the keys the app package trusts.</summary>
    public List<string> signedBy = new();

    public List<string> trusted = new();

    public List<string> warnings = new();
}
