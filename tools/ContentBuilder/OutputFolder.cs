namespace ContentBuilder;

/// <summary>
/// A build output folder written beside its target and swapped in when complete, so a failed build
/// leaves the previous output. An existing target is replaced only when it is empty or a previous
/// output of the builder (it holds <see cref="ContentLayout.OutputMarker"/>).
/// </summary>
internal sealed class OutputFolder : IDisposable
{
    private readonly string _target;
    private bool _committed;

    public OutputFolder(string target)
    {
        _target = Path.GetFullPath(target);
        if (Directory.Exists(_target) && Directory.EnumerateFileSystemEntries(_target).Any()
            && !File.Exists(Path.Combine(_target, ContentLayout.OutputMarker)))
        {
            throw new IOException($"{_target} exists and is not an output of the content builder; it is left alone.");
        }
        string parent = Path.GetDirectoryName(_target) ?? ".";
        Directory.CreateDirectory(parent);
        staging = Path.Combine(parent, "." + Path.GetFileName(_target) + ".building-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(staging);
    }

    /// <summary>The folder being written.</summary>
    public string staging { get; }

    /// <summary>The full path of a file of the output (relative path with "/"), its folder created.</summary>
    public string FileOf(string relative)
    {
        string file = Path.Combine(staging, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    public void Write(string relative, byte[] data) => File.WriteAllBytes(FileOf(relative), data);

    /// <summary>Copies a folder tree into the output under <paramref name="relative"/>, hidden files left out.</summary>
    public void CopyTree(string sourceFolder, string relative)
    {
        foreach (string file in ContentBuild.VisibleFiles(sourceFolder))
        {
            string rel = Path.GetRelativePath(sourceFolder, file).Replace('\\', '/');
            File.Copy(file, FileOf(relative.Length == 0 ? rel : relative + "/" + rel), overwrite: true);
        }
    }

    /// <summary>Puts the finished output in place of the target.</summary>
    public void Commit()
    {
        File.WriteAllText(Path.Combine(staging, ContentLayout.OutputMarker), "built by the content builder\n");
        if (Directory.Exists(_target))
        {
            Directory.Delete(_target, recursive: true);
        }
        Directory.Move(staging, _target);
        _committed = true;
    }

    public void Dispose()
    {
        if (!_committed && Directory.Exists(staging))
        {
            try
            {
                Directory.Delete(staging, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
