namespace GameFrameWork;

/// <summary>
/// Owner of the installed resource list (<see cref="ResText"/>) and of the hot update's download and
/// delete tables. This file holds the list keeping; the hot-update steps live beside it.
/// </summary>
public sealed partial class ResUpdate
{
    public static ResUpdate instance { get; } = new ResUpdate();

    // Two saves of the installed list (main thread and writer thread) never overlap.
    private static readonly object SaveGate = new();

    /// <summary>
    /// Held by every change of installed files together with their rows and the version files, on
    /// the main thread and the writer thread alike.
    /// </summary>
    internal static object InstallGate => SaveGate;

    /// <summary>The resources the hot update downloads, by resource path.</summary>
    internal Dictionary<string, ResVO> _resList;

    /// <summary>The resources whose local files the hot update deletes (null: nothing to delete).</summary>
    internal Dictionary<string, ResVO?> _delList;

    private volatile ResText _resText;

    private ResUpdate()
    {
        _resList = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        _delList = new Dictionary<string, ResVO?>(StringComparer.Ordinal);
        _resText = new ResText();
    }

    /// <summary>The system's installed-list builder.</summary>
    internal ResText resText => _resText;

    /// <summary>Empties both tables and puts a new, empty installed-list builder in place.</summary>
    public void Init()
    {
        _resList = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        _delList = new Dictionary<string, ResVO?>(StringComparer.Ordinal);
        _resText = new ResText();
    }

    /// <summary>Loads the builder from a resource-list text.</summary>
    /// <exception cref="InvalidDataException">the text is not a resource list</exception>
    public void InitPersistentVersionData(string versionStr) => _resText.SetData(versionStr);

    public void AddResVO(ResVO resVO) => _resText.AddResVO(resVO);

    public void AddNotABResVO(ResVO resVO) => _resText.AddNotABResVO(resVO);

    /// <summary>
    /// Writes the installed list: at once with <paramref name="isRightNow"/>, otherwise through the
    /// writer thread's queue. Nothing happens while the list text is empty.
    /// </summary>
    public void SaveVersionFile(bool isRightNow)
    {
        ResText? builder = _resText;
        string versionText = builder?.text ?? "";
        if (versionText.Length == 0)
        {
            return;
        }
        Action<string>? queue = ResourceHooks.queueVersionSave;
        if (isRightNow || queue == null)
        {
            // The complete list folds in the rows journaled since the last save.
            lock (InstallGate)
            {
                if (WriteVersionText(builder!.text))
                {
                    InstalledListJournal.Clear();
                }
            }
        }
        else
        {
            queue(versionText);
        }
    }

    /// <summary>Rebuilds the version model's current tables from the installed list.</summary>
    public void UpdateCurVersioConfig() => GameVersion.instance.InitCurVersionVO(_resText.text);

    /// <summary>
    /// Writes one complete resource-list text to the installed list file (UTF-8 with a byte-order
    /// mark, replaced in one rename). Every save of the list, also the writer thread's, goes through here.
    /// </summary>
    internal static bool WriteVersionText(string versionText)
    {
        lock (SaveGate)
        {
            return PersistentFileUtil.WriteFile(GameVersion.ListFilePath, versionText);
        }
    }
}
