using System.Globalization;
using Engine;
using GameFrameWork;

/// <summary>
/// Two services for the scripts: the first-launch copy of the packaged plain data files that are in
/// the app package but not yet in persistent storage (one file at a time through the writer, progress
/// after each, completion at the end), and the sound-engine file tools that pad the app package's
/// sound files with zero bytes and mark the filler length in their names
/// (<see cref="AudioFileConfusion"/>, a build-time tool) or strip it again (<see cref="AudioFileUnConfusion"/>).
/// Main thread.
/// </summary>
public class CustomDataControler
{
    /// <summary>The built-in text whose characters give the filler length.</summary>
    public const string ALIAS_RESOURCE = "AliasNameExt";

    /// <summary>The sound-engine file that is never padded.</summary>
    public const string INIT_BANK = "Init.bnk";

    /// <summary>The app-package folder of the sound-engine files.</summary>
    public const string AUDIO_FOLDER = "CustomDatas/Audio";

    private static readonly string[] AudioExtensions = { ".wem", ".bnk" };

    private static CustomDataControler? _instance;
    private static int _aliasLen = -1;

    private Action? _completeBack;
    private Action<AsynProgressVO>? _processBack;
    private readonly List<ResVO> _initList = new();
    private int _initNum;

    public static CustomDataControler instance => _instance ??= new CustomDataControler();

    /// <summary>
    /// Starts the first-launch copy: every packaged plain file missing from persistent storage and
    /// present in the app package is copied in list order, when the installed content still names it
    /// with the packaged content (a file an update dropped or changed is not brought back);
    /// <paramref name="processBack"/> hears the count after each file, <paramref name="completeBack"/>
    /// the end (at once when nothing is missing). A file that cannot be copied is logged and counted,
    /// and the copy goes on; it is tried again at the next launch.
    /// </summary>
    public void StartCustomDataCheck(Action? completeBack, Action<AsynProgressVO>? processBack)
    {
        _completeBack = completeBack;
        _processBack = processBack;
        _initList.Clear();
        GameVersion version = GameVersion.instance;
        foreach (ResVO entry in version.GetResNotABVOList())
        {
            if (version.GetCurNotABResVO(entry.name)?.md5 == entry.md5
                && !PersistentFileUtil.IsExistFile(entry.name) && StreamingFileUtil.IsExistFile(entry.name))
            {
                _initList.Add(entry);
            }
        }
        _initNum = _initList.Count;
        NextStep();
    }

    /// <summary>The filler length: read once from "AliasNameExt" (the sum of its characters' code values, less one; 0 without it).</summary>
    public static int GetAliasLen()
    {
        if (_aliasLen < 0)
        {
            string? text = BuiltinResources.LoadText(ALIAS_RESOURCE);
            int sum = 0;
            foreach (char c in text ?? "")
            {
                sum += c;
            }
            _aliasLen = string.IsNullOrEmpty(text) ? 0 : Math.Max(0, sum - 1);
        }
        return _aliasLen;
    }

    /// <summary>"_" + the filler length: the mark a padded file carries before its extension.</summary>
    public static string GetAliasNameExt() => "_" + GetAliasLen().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Pads every sound-engine file (".wem", ".bnk", except "Init.bnk") below the app package's
    /// "CustomDatas/Audio" with filler-length zero bytes under its marked name; a file marked already
    /// is stripped and marked again, so a second run changes nothing. A failure is logged and stops the
    /// run at that file, which keeps its old form.
    /// </summary>
    public static void AudioFileConfusion()
    {
        _aliasLen = -1;
        string folder = Path.Combine(Application.streamingAssetsPath, AUDIO_FOLDER);
        if (!Directory.Exists(folder))
        {
            Engine.Debug.Log("音频文件混淆成功");
            return;
        }
        string[] files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(IsAudioFile)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
        foreach (string file in files)
        {
            try
            {
                ConfuseOne(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                Engine.Debug.LogError("AudioFileConfusion: " + file + ": " + e.Message);
                return;
            }
        }
        Engine.Debug.Log("音频文件混淆成功");
    }

    /// <summary>
    /// The file's bytes without the filler its name announces ("Music_194.wem": the last 194 bytes
    /// go); "Init.bnk" and names without a mark come back unchanged.
    /// </summary>
    /// <exception cref="FormatException">the mark is not a number, or more than the data's length</exception>
    public static byte[] AudioFileUnConfusion(byte[] fileDatas, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileDatas);
        string name = Path.GetFileName(fileName ?? "");
        if (name == INIT_BANK)
        {
            return fileDatas;
        }
        string? mark = MarkOf(Path.GetFileNameWithoutExtension(name));
        if (mark == null)
        {
            return fileDatas;
        }
        if (!int.TryParse(mark, NumberStyles.None, CultureInfo.InvariantCulture, out int filler) || filler > fileDatas.Length)
        {
            throw new FormatException("The sound file name " + name + " announces no filler length that fits its " + fileDatas.Length + " bytes.");
        }
        return fileDatas[..(fileDatas.Length - filler)];
    }

    /// <summary>Forgets the running copy and the filler length (a new process, for tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _aliasLen = -1;
    }

    private void NextStep()
    {
        if (_initList.Count == 0)
        {
            _completeBack?.Invoke();
            return;
        }
        ResVO entry = _initList[0];
        _initList.RemoveAt(0);
        DecompressionAndWriteFileUtil.instance.AddDecompressFile(entry, false, OnCopied, OnCopyFailed);
    }

    private void OnCopied(string fileName, ResVO? entry)
    {
        _processBack?.Invoke(new AsynProgressVO { allAsynNum = _initNum, curCompleteAsynNum = _initNum - _initList.Count });
        NextStep();
    }

    private void OnCopyFailed(string fileName, ResVO? entry)
    {
        LogManager.instance.LogWarning("CustomDataControler: " + (entry?.name ?? fileName) + " could not be copied out of the app package");
        OnCopied(fileName, entry);
    }

    private static bool IsAudioFile(string path)
    {
        string name = Path.GetFileName(path);
        return name != INIT_BANK && AudioExtensions.Contains(Path.GetExtension(name), StringComparer.Ordinal);
    }

    private static void ConfuseOne(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // Only the file's own name changes; folders above it keep theirs whatever they are called.
        string folder = Path.GetDirectoryName(file) ?? "";
        string name = Path.GetFileName(file);
        string extension = Path.GetExtension(name);
        string plainName = name;
        if (name.Contains('_'))
        {
            bytes = AudioFileUnConfusion(bytes, name);
            string marked = MarkOf(name) ?? "";
            plainName = name.Replace("_" + marked, extension, StringComparison.Ordinal);
        }
        byte[] padded = new byte[bytes.Length + GetAliasLen()];
        bytes.CopyTo(padded, 0);
        string target = Path.Combine(folder, plainName[..^extension.Length] + GetAliasNameExt() + extension);
        // The new file is whole before the old one goes, so a failure loses nothing.
        AtomicFile.WriteAllBytes(target, padded);
        if (!string.Equals(Path.GetFullPath(target), Path.GetFullPath(file), StringComparison.Ordinal))
        {
            File.Delete(file);
        }
    }

    // The part of a name between its first "_" and the next "_" or its end; null without "_".
    private static string? MarkOf(string name)
    {
        int first = name.IndexOf('_');
        if (first < 0)
        {
            return null;
        }
        int next = name.IndexOf('_', first + 1);
        return next < 0 ? name[(first + 1)..] : name[(first + 1)..next];
    }
}
