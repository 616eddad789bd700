/*
 * Takes load requests, works out which files are missing, and fetches them as named groups. A
 * request passes through AddRequest or the single-file AddBackgroundDownLoad, which create or
 * extend a group in the static wait list; StartDownLoadGroup then takes out the first group of its
 * own kind and hands its map to the batch queue. The queue reports back through OnDownProcess,
 * OnDownComplete and OnDownError, which raise the DownloadGroupEvents under the group's path. An
 * error starts the next group by itself, while after a completion the next group waits for another
 * StartDownLoadGroup call.
 */
using System.Collections;

namespace GameFrameWork;

/// <summary>
/// A group scheduler: downloads the missing bundles (and dependencies) of asynchronous loads, one
/// group at a time, through its own batch queue. Three of them (front, back, big_back) share one
/// wait list and each takes only groups of its own kind. Main thread only.
/// </summary>
public class DownLoadResComponent
{
    public enum DownLoadType
    {
        front = 0,
        back = 1,
        big_back = 2,
    }

    /// <summary>
    /// Splits background groups between two schedulers by sortIndex: 998 is taken by back, 999 and
    /// above by big_back.
    /// </summary>
    public const int BIG_BACK_INDEX = 999;

    private DownQueuest? _downQueuest;
    /// <summary>
    /// Static, so a group added through one scheduler can be taken by another. It holds only groups
    /// not yet started; a running group lives in _curDownLoadGroup.
    /// </summary>
    private static List<DownLoadResVOGroup> _waitDownLoadGroup = new();
    private DownLoadResVOGroup? _curDownLoadGroup;
    /// <summary>
    /// A second scheduler to which file progress is mirrored; the link is dropped when a batch
    /// ends.
    /// </summary>
    private DownLoadResComponent? _otherDownLoadComponent;

    /// <summary>While true the scheduler starts no group.</summary>
    public bool isStopLoad;

    private bool _isLoading;

    /// <summary>
    /// Receives the finished group with its actions and parms. This class only stores those
    /// callbacks and never runs them.
    /// </summary>
    public Action<DownLoadResComponent, DownLoadResVOGroup>? onGroupLoadComplete;
    public Action<DownLoadResComponent>? onGroupLoadError;
    public Func<DownLoadResComponent, ResVO, bool>? onCheckResExclude;

    private readonly DownLoadType _curDownLoadType;

    public DownLoadResComponent(DownLoadType type)
    {
        _curDownLoadType = type;
    }

    /// <summary>
    /// Created on first use and then reused for each group of this scheduler.
    /// </summary>
    public DownQueuest downQueuest => _downQueuest ??= new DownQueuest { MAX_LOAD_REQUEST = 1, isDynamicRes = true };

    public bool isLoading => _isLoading;

    public DownLoadType curDownLoadType => _curDownLoadType;

    /// <summary>The group being downloaded.</summary>
    internal DownLoadResVOGroup? curDownLoadGroup => _curDownLoadGroup;

    /// <summary>The shared wait list.</summary>
    internal static List<DownLoadResVOGroup> waitDownLoadGroup => _waitDownLoadGroup;

    /// <summary>A front request: true when something must be downloaded first (the load waits).</summary>
    public bool AddDynamicDownLoad(string srcPathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage) =>
        AddRequest(srcPathName, resVO, dps, action, parm, isABPackage, () => InitDownLoadResVOGroup(srcPathName, false));

    /// <summary>A background request with priority <paramref name="backgrounpIndex"/>.</summary>
    public bool AddBackgroundDownLoad(string srcPathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage, int backgrounpIndex) =>
        AddRequest(srcPathName, resVO, dps, action, parm, isABPackage, () => InitDownLoadResVOGroupBackground(srcPathName, backgrounpIndex));

    /// <summary>A background group for one file with no load waiting; false when the file is present.</summary>
    public bool AddBackgroundDownLoad(ResVO resVO)
    {
        if (resVO == null || UpdateHooks.CheckResExists(resVO))
        {
            return false;
        }
        // The group is named after the resource and has no action to run. If a group of that name
        // already waits, the file joins it, and a front group stays front.
        InitDownLoadResVOGroup(resVO.name, true).AddDownLoadResVO(resVO);
        StartDownLoadGroup();
        return true;
    }

    /// <summary>Starts the next group of this scheduler's kind when none is running.</summary>
    public void StartDownLoadGroup()
    {
        // Both parts are needed: OnDownComplete clears the group but leaves _isLoading true, and
        // the next group must still be able to start then. Setting isStopLoad does not interrupt a
        // running group, because this check returns first.
        if (_curDownLoadGroup != null && _isLoading)
        {
            return;
        }
        if (isStopLoad)
        {
            _isLoading = false;
            return;
        }
        _curDownLoadGroup ??= GetNextDownLoadGroup(_curDownLoadType);
        if (_curDownLoadGroup == null)
        {
            _isLoading = false;
            return;
        }
        DynamicDownManager.instance.SetLowSpeed(true);
        _isLoading = true;
        downQueuest.Init();
        downQueuest.OnStartDownAssets(ResManager.instance.resIPAddress, _curDownLoadGroup.downLoadMap, OnDownComplete, OnDownProcess, OnDownError);
    }

    /// <summary>
    /// Matches by resource name in the current group only; files of waiting groups give false.
    /// </summary>
    public bool IsLoadingRes(ResVO resVO, bool isCheckLoading)
    {
        if ((isCheckLoading && !_isLoading) || _curDownLoadGroup == null || resVO == null)
        {
            return false;
        }
        return _curDownLoadGroup.downLoadMap.ContainsKey(resVO.name);
    }

    /// <summary>
    /// Answers for this scheduler's running group only. A path that is still waiting gives false
    /// with zeros; GetPathInWatiingDown covers that case.
    /// </summary>
    public bool GetPathIsDown(string path, out float progress, out int totalSize)
    {
        if (_curDownLoadGroup != null && _curDownLoadGroup.pathName == path)
        {
            progress = _curDownLoadGroup.curProgress;
            totalSize = _curDownLoadGroup.totalSize;
            return true;
        }
        progress = 0f;
        totalSize = 0;
        return false;
    }

    public static bool GetPathInWatiingDown(string path) => _waitDownLoadGroup.Any(g => g.pathName == path);

    public void AddOtherDownLoadComponent(DownLoadResComponent other) => _otherDownLoadComponent = other;

    /// <summary>Forgets the shared wait list (a fresh process in tests).</summary>
    internal static void ResetForTests() => _waitDownLoadGroup = new List<DownLoadResVOGroup>();

    /// <summary>
    /// Finds the waiting group of this path or creates one, so requests for the same path share a
    /// download. A group already running is no longer in the list, so a new request for its path
    /// gets a new group.
    /// </summary>
    internal DownLoadResVOGroup InitDownLoadResVOGroup(string pathName, bool isBackground)
    {
        DownLoadResVOGroup? found = _waitDownLoadGroup.FirstOrDefault(g => g.pathName == pathName);
        if (found != null)
        {
            if (!isBackground)
            {
                // Only the flag changes, which is enough for the front scheduler to pick the
                // group. Its place in the list, sortIndex and retry count stay as they were.
                found.isBackground = false;
                found.fileSizeMap.Clear();
            }
            return found;
        }
        var group = new DownLoadResVOGroup { pathName = pathName, isBackground = isBackground, errorRetryTime = isBackground ? 0 : 1, sortIndex = 0 };
        if (isBackground)
        {
            _waitDownLoadGroup.Add(group);
        }
        else
        {
            // Front groups go to the head, so the newest front request is served first.
            _waitDownLoadGroup.Insert(0, group);
        }
        return group;
    }

    /// <summary>
    /// A waiting group of the same path is reused with its old sortIndex; it moves only when
    /// addIndex is zero or less, and then to the head.
    /// </summary>
    internal DownLoadResVOGroup InitDownLoadResVOGroupBackground(string pathName, int addIndex)
    {
        int at = _waitDownLoadGroup.FindIndex(g => g.pathName == pathName);
        if (at >= 0)
        {
            DownLoadResVOGroup found = _waitDownLoadGroup[at];
            if (addIndex <= 0)
            {
                _waitDownLoadGroup.RemoveAt(at);
                _waitDownLoadGroup.Insert(0, found);
            }
            return found;
        }
        var group = new DownLoadResVOGroup { pathName = pathName, isBackground = true, errorRetryTime = 0, sortIndex = addIndex };
        if (addIndex <= 0 || _waitDownLoadGroup.Count == 0)
        {
            _waitDownLoadGroup.Insert(0, group);
            return group;
        }
        // Inserts behind the last group whose index is not higher, so equal priorities keep their
        // order of arrival. With waiting indices 0, 5, 10 and addIndex 5, the last match is at
        // position 1 and the new group goes to position 2.
        int last = _waitDownLoadGroup.FindLastIndex(g => g.sortIndex <= addIndex);
        _waitDownLoadGroup.Insert(last >= 0 ? last + 1 : 1, group);
        return group;
    }

    internal DownLoadResVOGroup? GetNextDownLoadGroup(DownLoadType type)
    {
        for (int i = 0; i < _waitDownLoadGroup.Count; i++)
        {
            DownLoadResVOGroup g = _waitDownLoadGroup[i];
            bool match = type switch
            {
                DownLoadType.front => !g.isBackground,
                DownLoadType.back => g.isBackground && g.sortIndex < BIG_BACK_INDEX,
                _ => g.isBackground && g.sortIndex > BIG_BACK_INDEX - 1,
            };
            if (match)
            {
                // Taking the group out of the shared list keeps the other schedulers from
                // downloading it too.
                _waitDownLoadGroup.RemoveAt(i);
                return g;
            }
        }
        return null;
    }

    /// <summary>Drops the entries already present (offered; nothing calls it).</summary>
    internal bool ReCheckDownLoadMap(DownLoadResVOGroup group)
    {
        // Names are only collected here and removed after the loop, so a false result leaves the
        // group unchanged.
        var present = new List<string>();
        foreach ((string name, ResVO entry) in group.downLoadMap)
        {
            if (UpdateHooks.CheckResExists(entry))
            {
                present.Add(name);
            }
            else if (onCheckResExclude == null || onCheckResExclude(this, entry))
            {
                return false;
            }
        }
        bool hadWeights = false;
        foreach (string name in present)
        {
            group.downLoadMap.Remove(name);
            group.progressMap.Remove(name);
            hadWeights |= group.fileSizeMap.ContainsKey(name);
        }
        // The weights are shares of the group's total size, so removing a file makes the remaining
        // ones stale; they are rebuilt when curProgress is next read.
        if (hadWeights)
        {
            group.fileSizeMap.Clear();
        }
        return true;
    }

    internal void OnDownProcess(DownRequest eq, float processValue, int fileTotalSize)
    {
        DownLoadResVOGroup? group = _curDownLoadGroup;
        if (group == null || eq.resVO == null)
        {
            return;
        }
        // Stores one file's progress; curProgress then weights it by size. With files of size 300
        // and 100, the first at 0.5 and the second at 0, the group stands at 0.375.
        group.progressMap[eq.resVO.name] = processValue;
        DownloadGroupEvents.SendProgress(group.pathName, group.curProgress, group.totalSize);
        DownLoadResComponent? other = _otherDownLoadComponent;
        // The same file may also belong to the linked scheduler's current group, whose listeners
        // need the progress under their own path.
        if (other != null && other.IsLoadingRes(eq.resVO, false) && other._curDownLoadGroup != null)
        {
            other._curDownLoadGroup.progressMap[eq.resVO.name] = processValue;
            DownloadGroupEvents.SendProgress(other._curDownLoadGroup.pathName, other._curDownLoadGroup.curProgress, other._curDownLoadGroup.totalSize);
        }
    }

    /// <summary>
    /// Runs for each finished file, but the group counts as complete only when completeVO.isEnd is
    /// set.
    /// </summary>
    internal void OnDownComplete(ResCompleteVO completeVO, DownRequest? eq)
    {
        if (eq?.resVO != null)
        {
            eq.resVO.ClearRealPathCache();
            DownRequest.ReportToServer(eq, "");
        }
        if (!completeVO.isEnd)
        {
            return;
        }
        _otherDownLoadComponent = null;
        DownLoadResVOGroup? group = _curDownLoadGroup;
        // Cleared before the event and the callback, so a handler that calls StartDownLoadGroup
        // can start the next group at once.
        _curDownLoadGroup = null;
        if (group == null)
        {
            return;
        }
        DownloadGroupEvents.SendComplete(group.pathName, eq?.resVO, false);
        onGroupLoadComplete?.Invoke(this, group);
    }

    internal void OnDownError(DownRequest eq, RequestErorr error)
    {
        ResVO? entry = eq.resVO;
        string msg = entry != null
            ? "动态资源下载失败：error:" + error.error + ",name:" + entry.name + ",url:" + eq.requestURL
            : "动态资源下载失败：error:" + error.error + ",url:" + eq.requestURL;
        var vo = new AsynErrorVO { msg = msg };
        UpdateHooks.SendReport(new Hashtable
        {
            ["type"] = "18",
            ["fileName"] = entry?.name ?? "null",
            ["url"] = eq.requestURL,
            ["error"] = error.error,
            ["overCount"] = error.SetOverTimeCount(),
        });
        LogManager.instance.LogInfo(msg);
        DownLoadResVOGroup? group = _curDownLoadGroup;
        if (group != null)
        {
            // A timed-out front group gives up its remaining retry, so the waiting load hears of
            // the failure at once.
            if (_curDownLoadType == DownLoadType.front && error.isOverTime)
            {
                group.errorRetryTime = 0;
            }
            if (group.errorRetryTime <= 0)
            {
                DownloadGroupEvents.SendError(group.pathName, entry, vo);
            }
            else
            {
                group.errorRetryTime--;
                // The retry goes to the end of the list and its error event is held back. A front
                // group starts with one retry: the first failure queues it again with 0 left, the
                // second sends the error.
                _waitDownLoadGroup.Add(group);
            }
        }
        // Must be cleared before StartDownLoadGroup, which otherwise returns early. The
        // onGroupLoadError callback runs afterwards, when the next group may already be loading.
        _curDownLoadGroup = null;
        StartDownLoadGroup();
        onGroupLoadError?.Invoke(this);
    }

    /// <summary>
    /// Returns false when nothing has to be fetched, so the caller need not wait. The takeGroup
    /// delegate is called only once a missing file is found, which keeps empty groups out of the
    /// wait list.
    /// </summary>
    private bool AddRequest(string srcPathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage, Func<DownLoadResVOGroup> takeGroup)
    {
        DownLoadResVOGroup? group = null;
        if (resVO != null && !UpdateHooks.CheckResExists(resVO))
        {
            group = takeGroup();
            group.AddDownLoadResVO(resVO);
        }
        foreach (string dependency in dps ?? Array.Empty<string>())
        {
            ResVO? dep = GameVersion.instance.GetGameResVOByGuid(PathData.GetBundleName(dependency));
            if (dep == null)
            {
                // A dependency the version tables do not know cannot be fetched; its load reports it.
                LogManager.instance.LogWarning("download group " + srcPathName + ": no resource record for dependency " + dependency);
                continue;
            }
            if (!UpdateHooks.CheckResExists(dep))
            {
                group ??= takeGroup();
                group.AddDownLoadResVO(dep);
            }
        }
        if (group == null)
        {
            return false;
        }
        // The two lists are paired by index, so a null action is added as well. Several requests
        // for one waiting path each leave their own pair.
        group.actions.Add(action);
        group.parms.Add(parm);
        group.isABPackage = isABPackage;
        StartDownLoadGroup();
        return true;
    }
}
