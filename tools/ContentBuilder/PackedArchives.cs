using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>
/// Packs bundles of the app package into packed archives for the first-run install: the bundles are
/// laid back to back into pieces ("ABAsset.pkg_" + n, about equal in size, in the given order), each
/// piece is stored LZMA-compressed as the archive "ABAsset.pkglzma_" + n at the app package's root,
/// and the package index (the built-in text "PackageFileInfo") records every archive, piece and
/// bundle file with its offset, length and MD5, as the client reads them.
/// </summary>
internal static class PackedArchives
{
    /// <summary>The archive's name in the app package.</summary>
    public static string ArchiveName(int index) => DecompressPackage.LZMA_NAME + "_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The piece's name, which is also its file name in persistent storage.</summary>
    public static string PieceName(int index) => DecompressPackage.PACKAGE_NAME + "_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes at most <paramref name="archives"/> archives of <paramref name="bundles"/> (resource path,
    /// bundle bytes) into the output, and the index into its built-in folder.
    /// </summary>
    public static void Write(OutputFolder app, IReadOnlyList<(string path, byte[] bytes)> bundles, int archives)
    {
        List<List<(string path, byte[] bytes)>> pieces = Split(bundles, Math.Max(1, archives));
        var files = new List<(string path, long start, long length, string md5, string parent)>();
        var packages = new List<(string name, long length, string md5, int index)>();
        string work = Path.Combine(app.staging, ".packing");
        Directory.CreateDirectory(work);
        try
        {
            for (int index = 0; index < pieces.Count; index++)
            {
                string pieceName = PieceName(index);
                string pieceFile = Path.Combine(work, pieceName);
                long offset = 0;
                using (var piece = new FileStream(pieceFile, FileMode.Create, FileAccess.Write))
                {
                    foreach ((string path, byte[] bytes) in pieces[index])
                    {
                        piece.Write(bytes);
                        files.Add((path, offset, bytes.Length, Md5Hex.Of(bytes), pieceName));
                        offset += bytes.Length;
                    }
                }
                string archiveFile = app.FileOf(ArchiveName(index));
                CompressAgent.CompressLzmaFile(pieceFile, archiveFile);
                packages.Add((ArchiveName(index), new FileInfo(archiveFile).Length, Md5Hex.OfFile(archiveFile), index));
                packages.Add((pieceName, offset, Md5Hex.OfFile(pieceFile), index));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        app.Write(ContentLayout.BuiltinFolder + "/" + DecompressPackageFileManager.INDEX_NAME + ".txt", IndexText(files, packages));
    }

    // Consecutive runs of bundles of about total / count bytes each; no empty piece.
    private static List<List<(string path, byte[] bytes)>> Split(IReadOnlyList<(string path, byte[] bytes)> bundles, int count)
    {
        long total = bundles.Sum(b => (long)b.bytes.Length);
        var pieces = new List<List<(string, byte[])>>();
        var current = new List<(string, byte[])>();
        long filled = 0;
        foreach ((string path, byte[] bytes) bundle in bundles)
        {
            current.Add(bundle);
            filled += bundle.bytes.Length;
            // A piece closes once it reaches its share of the whole.
            if (pieces.Count < count - 1 && filled * count >= total * (pieces.Count + 1))
            {
                pieces.Add(current);
                current = new List<(string, byte[])>();
            }
        }
        if (current.Count > 0)
        {
            pieces.Add(current);
        }
        return pieces;
    }

    private static byte[] IndexText(
        List<(string path, long start, long length, string md5, string parent)> files,
        List<(string name, long length, string md5, int index)> packages)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("fileInfo");
            foreach (var file in files)
            {
                json.WriteStartObject(file.path);
                json.WriteNumber("startIndex", file.start);
                json.WriteNumber("length", file.length);
                json.WriteString("md5", file.md5);
                json.WriteString("parentName", file.parent);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartObject("packgeInfo");
            foreach (var package in packages)
            {
                json.WriteStartObject(package.name);
                json.WriteNumber("length", package.length);
                json.WriteString("md5", package.md5);
                json.WriteString("fileName", package.name);
                json.WriteNumber("index", package.index);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
