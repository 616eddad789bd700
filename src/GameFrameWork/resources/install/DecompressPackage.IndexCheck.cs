using System.Globalization;

namespace GameFrameWork;

public partial class DecompressPackage
{
    /// <summary>
    /// The packed files of the index that no split could place whole, one text each: a file whose
    /// piece is not the piece of any archive, an entry the reader left out (a missing or negative
    /// offset or length), a negative offset or length, and two files that the
    /// packaged list stores under one bundle file name. Each would let the install end without that
    /// file and every later start install everything again. Files missing from the packaged list are
    /// left to the split, which reports them.
    /// </summary>
    internal List<string> PackedFileProblems(List<DecompressPackageBigInfo> archives)
    {
        DecompressPackageFileManager index = DecompressPackageFileManager.instance;
        var pieces = new HashSet<string>(StringComparer.Ordinal);
        foreach (DecompressPackageBigInfo archive in archives)
        {
            // An archive whose piece entry is missing fails in its own decode job.
            pieces.Add(index.GetPackageRecompressInfos(archive.index)?.fileName ?? PieceName(archive.index));
        }
        var problems = new List<string>();
        foreach (string malformed in index.malformedFiles)
        {
            problems.Add("PackageFileInfo: the packed file " + malformed + " has a malformed entry (a missing or negative offset or length)");
        }
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DecompressPackageFileInfo file in index.data.Values.OrderBy(f => f.fileName, StringComparer.Ordinal))
        {
            if (!pieces.Contains(file.parentName ?? ""))
            {
                problems.Add("PackageFileInfo: the packed file " + file.fileName + " names the piece \"" + file.parentName + "\", which no archive decodes into");
            }
            if (file.startIndex < 0 || file.length < 0)
            {
                problems.Add("PackageFileInfo: the packed file " + file.fileName + " has a negative offset or length ("
                    + file.startIndex.ToString(CultureInfo.InvariantCulture) + ", " + file.length.ToString(CultureInfo.InvariantCulture) + ")");
            }
            if (_versionDic != null && _versionDic.TryGetValue(file.fileName, out ResVO? record))
            {
                if (owners.TryGetValue(record.guidName, out string? other))
                {
                    problems.Add("PackageFileInfo: the packed files " + other + " and " + file.fileName + " are both stored as the bundle file " + record.guidName);
                }
                else
                {
                    owners[record.guidName] = file.fileName;
                }
            }
        }
        return problems;
    }
}
