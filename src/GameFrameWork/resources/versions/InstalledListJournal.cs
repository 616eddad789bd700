using System.Text;
using Engine;

namespace GameFrameWork;

/// <summary>
/// Rows of the installed resource list written since its last save, one appended line each
/// ("ABAsset/Version.journal"), so that a burst of stored files does not rewrite the whole list
/// after each file. The list on disk together with the journal is the installed list. A save of
/// the complete list (<see cref="ResUpdate.SaveVersionFile"/> right now) folds the journal in and
/// deletes it; a journal left by a process that died is folded into the list at the next start.
/// </summary>
/// <remarks>
/// A line is the MD5 of its payload (32 hexadecimal digits), a space, the payload and a line feed.
/// The payload is "B" + the JSON of a bundle row or "P" + the JSON of a plain-file row. A row is
/// appended only after its file is in place; when the journal is folded in, a row is taken only
/// when its line is whole and its file is present with the row's MD5, so no row ever stands for a
/// file that is not there.
/// </remarks>
public static class InstalledListJournal
{
    /// <summary>The journal beside the installed list.</summary>
    public const string JOURNAL_PATH = PathData.URL_UNCOMPRESS_ASSET + "/Version.journal";

    private const char BundleKind = 'B';
    private const char PlainKind = 'P';
    private const int DigestLength = 32;

    // A journal may be on disk (one of an earlier process, until the start looked).
    private static volatile bool _pending = true;

    // Rows were appended since the list was last saved complete.
    private static volatile bool _rows;

    /// <summary>Rows were appended since the complete list was last saved.</summary>
    public static bool hasRows => _rows;

    /// <summary>
    /// Appends the row of an entry whose file has just been stored. The caller holds
    /// <see cref="ResUpdate.InstallGate"/>. False (logged) when the row could not be appended.
    /// </summary>
    public static bool Append(ResVO entry)
    {
        string payload = entry.isCustomAsset
            ? PlainKind + JsonUtility.ToJson(ResText.PlainRowOf(entry))
            : BundleKind + JsonUtility.ToJson(ResText.BundleRowOf(entry));
        byte[] payloadBytes = Encoding.UTF8.GetBytes(payload);
        string line = Md5Hex.Of(payloadBytes) + " " + payload + "\n";
        string? path = PersistentFileUtil.Resolve(JOURNAL_PATH);
        if (path == null)
        {
            return false;
        }
        try
        {
            _pending = true;
            _rows = true;
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            // One write: a process killed during it leaves the line whole or missing, never half
            // of it to the next process (a torn line after a power cut is dropped by its digest).
            stream.Write(Encoding.UTF8.GetBytes(line));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.instance.LogWarning("installed list journal: a row cannot be appended: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes the journal after the complete list was saved (the caller holds
    /// <see cref="ResUpdate.InstallGate"/>).
    /// </summary>
    public static void Clear()
    {
        _rows = false;
        if (!_pending)
        {
            return;
        }
        string? path = PersistentFileUtil.Resolve(JOURNAL_PATH);
        if (path == null)
        {
            return;
        }
        try
        {
            File.Delete(path);
            _pending = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.instance.LogWarning("installed list journal: cannot be deleted: " + e.Message);
        }
    }

    /// <summary>
    /// Folds a journal left by an earlier process into the installed list file and deletes it.
    /// Rows whose line is torn or whose file is missing or has other content are dropped with a
    /// warning; a list that cannot be read is left as it is (with the journal) for the start-up to
    /// repair. Answers the number of rows taken.
    /// </summary>
    public static int Recover()
    {
        lock (ResUpdate.InstallGate)
        {
            _pending = true;
            if (!PersistentFileUtil.IsExistFile(JOURNAL_PATH))
            {
                _pending = false;
                return 0;
            }
            string listText;
            byte[] journal;
            try
            {
                listText = PersistentFileUtil.IsExistFile(GameVersion.ListFilePath) ? PersistentFileUtil.ReadFile(GameVersion.ListFilePath) : "";
                journal = PersistentFileUtil.ReadFileByte(JOURNAL_PATH);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogManager.instance.LogWarning("installed list journal: cannot be read: " + e.Message);
                return 0;
            }
            var list = new ResText();
            try
            {
                list.SetData(listText);
            }
            catch (InvalidDataException e)
            {
                LogManager.instance.LogWarning("installed list journal: the installed list cannot be read, the journal is kept: " + e.Message);
                return 0;
            }
            int taken = 0;
            foreach (string problem in ReadRows(journal, list, ref taken))
            {
                LogManager.instance.LogWarning("installed list journal: " + problem);
            }
            if (taken > 0 && !ResUpdate.WriteVersionText(list.text))
            {
                LogManager.instance.LogError("installed list journal: the installed list cannot be saved, the journal is kept");
                return 0;
            }
            Clear();
            if (taken > 0)
            {
                LogManager.instance.LogNormal("installed list journal: " + taken.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " rows of an update that did not end were taken into the installed list");
            }
            return taken;
        }
    }

    // Applies every sound row to the list; yields a text for each row dropped.
    private static List<string> ReadRows(byte[] journal, ResText list, ref int taken)
    {
        var problems = new List<string>();
        int start = 0;
        int number = 0;
        while (start < journal.Length)
        {
            number++;
            int end = Array.IndexOf(journal, (byte)'\n', start);
            if (end < 0)
            {
                problems.Add("row " + number + " is torn (no line end), dropped");
                break;
            }
            string? problem = ApplyRow(journal.AsSpan(start, end - start), list);
            if (problem == null)
            {
                taken++;
            }
            else
            {
                problems.Add("row " + number + " " + problem + ", dropped");
            }
            start = end + 1;
        }
        return problems;
    }

    // Null when the row was applied, else why not.
    private static string? ApplyRow(ReadOnlySpan<byte> line, ResText list)
    {
        if (line.Length < DigestLength + 2 || line[DigestLength] != (byte)' ')
        {
            return "is malformed";
        }
        ReadOnlySpan<byte> payload = line[(DigestLength + 1)..];
        if (!string.Equals(Encoding.ASCII.GetString(line[..DigestLength]), Md5Hex.Of(payload), StringComparison.Ordinal))
        {
            return "does not match its digest";
        }
        string json = Encoding.UTF8.GetString(payload[1..]);
        try
        {
            if (payload[0] == (byte)BundleKind && JsonUtility.FromJson<GameVersionABVO>(json) is { } bundle)
            {
                string? missing = FileProblem(PathData.URL_UNCOMPRESS_ASSET + "/" + bundle.guidName, bundle.md5, bundle.pathName);
                if (missing == null)
                {
                    list.PushTextVO(bundle, false);
                }
                return missing;
            }
            if (payload[0] == (byte)PlainKind && JsonUtility.FromJson<GameVersionNotABVO>(json) is { } plain)
            {
                string? missing = FileProblem(plain.pathName, plain.md5, plain.pathName);
                if (missing == null)
                {
                    list.PushNotABTextVO(plain, false);
                }
                return missing;
            }
        }
        catch (ArgumentException e)
        {
            return "is not a row (" + e.Message + ")";
        }
        return "is not a row";
    }

    private static string? FileProblem(string file, string md5, string name)
    {
        if (string.IsNullOrEmpty(name) || PersistentFileUtil.Resolve(file) is not { } full || !File.Exists(full))
        {
            return "(" + name + ") has no file";
        }
        try
        {
            return string.Equals(Md5Hex.OfFile(full), md5, StringComparison.Ordinal) ? null : "(" + name + ") does not match its file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(" + name + ") has a file that cannot be read: " + e.Message;
        }
    }
}
