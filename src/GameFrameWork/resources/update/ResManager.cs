using System.Text;
using GameFrameWork.Quorvel;

namespace GameFrameWork;

/// <summary>
/// The scripts' facade of the hot update: checks the resource server's version, compares its list
/// with the installed content, downloads what changed through the batch queue and finishes the
/// update. Nothing runs in the background between the scripts' calls.
/// </summary>
public class ResManager
{
    /// <summary>Seconds of game time between the last file of a batch and the completion callback.</summary>
    public static float COMPLETE_DELAY = 2f;

    /// <summary>The start-up text of the update's error alert.</summary>
    public const string ERROR_ALERT_KEY = "hotUpdateError";

    public static ResManager instance { get; } = new ResManager();

    /// <summary>Base address of the resource server, ending with "/".</summary>
    public string resIPAddress = "";

    internal Action? _completeBack;
    internal Action<AsynProgressVO>? _processBack;
    internal Action<AsynErrorVO>? _errorBack;
    internal Dictionary<string, ResVO> _list = new(StringComparer.Ordinal);
    internal int _curUpdateResNum;
    internal int _totalUpdateResNum;
    internal DownQueuest _downQueuest = NewQueue();
    internal StringBuilder _downSpeedBuilder = new();
    internal Action<bool, int>? _checkCompleteAction;
    internal Action<string>? _errorAction;
    internal string _checkUrl = "";

    // The server stamp the running batch was compared for.
    private string _batchVersionTime = "";

    /// <summary>Forgets the callbacks, the download table and the counters of an earlier run; a new queue.</summary>
    public void Init()
    {
        _completeBack = null;
        _processBack = null;
        _errorBack = null;
        _list = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        _curUpdateResNum = 0;
        _totalUpdateResNum = 0;
        _downQueuest.Init();
        _downQueuest = NewQueue();
        _batchVersionTime = "";
        if (TrustedKeys.ReloadPackaged().IsEmpty && TrustedKeys.overrideForTests == null)
        {
            LogManager.instance.LogWarning("hot update: the app package trusts no signing key, so resource lists from the server are taken unchecked");
        }
        ResourceHooks.queueVersionSave = text => DecompressionAndWriteFileUtil.instance.AddVersionSave(text);
    }

    /// <summary>Whether the server stamp is newer than the installed one (the second value is always 0).</summary>
    public void CheckServerVersion(string resIP, Action<bool, int>? completeAction, Action<string>? errorAction)
    {
        if (PredefineUtil.IS_RESOURCES || string.IsNullOrEmpty(resIP))
        {
            completeAction?.Invoke(false, 0);
            return;
        }
        _checkCompleteAction = completeAction;
        _errorAction = errorAction;
        resIPAddress = resIP;
        _checkUrl = resIP + GameVersion.VERSION_TIME_NAME;
        ResUpdate.instance.GetServerVersionTime(_checkUrl, stamp =>
        {
            Action<bool, int>? done = _checkCompleteAction;
            DropCheck();
            done?.Invoke(GameVersion.instance.GetNeedServerDown(stamp), 0);
        }, error =>
        {
            Action<string>? fail = _errorAction;
            DropCheck();
            fail?.Invoke(error == null ? "" : "version:" + error);
        });
    }

    /// <summary>
    /// Fetches the server stamp and, when it is newer, the server list; compares them with the
    /// installed content. <paramref name="action"/> gets (newer, bytes to download), unless a fetch
    /// fails, which sends "GAME_UPDATE_ERROR" instead.
    /// </summary>
    public void HasServerResfresh(string resIP, Action<bool, long>? action)
    {
        if (PredefineUtil.IS_RESOURCES || string.IsNullOrEmpty(resIP))
        {
            action?.Invoke(false, 0);
            return;
        }
        resIPAddress = resIP;
        ResUpdate.instance.GetServerVersionTime(resIP + GameVersion.VERSION_TIME_NAME, stamp =>
        {
            // Refused before the stamp is taken as the server's.
            if (ResUpdate.RollbackProblem(stamp) is { } rollback)
            {
                LogManager.instance.LogError(rollback);
                SendUpdateError(StampErrorCode("version:" + rollback));
                return;
            }
            if (!string.IsNullOrEmpty(stamp))
            {
                GameVersion.instance.serverVersionTime = stamp;
            }
            if (!GameVersion.instance.isNeedServerDown)
            {
                action?.Invoke(false, 0);
                return;
            }
            ResUpdate.instance.GetServerVersion(resIP + GameVersion.VERSION_NAME, list =>
            {
                _list = list;
                // Summed in 64 bits: a few large files pass 2 GB together.
                long size = 0;
                foreach (ResVO entry in list.Values)
                {
                    size += entry.size;
                }
                action?.Invoke(true, size);
            }, error =>
            {
                SendUpdateError(ListErrorCode(error == null ? "" : "versionTime:" + error));
            });
        }, error =>
        {
            SendUpdateError(StampErrorCode(error == null ? "" : "version:" + error));
        });
    }

    /// <summary>Downloads what the last <see cref="HasServerResfresh"/> found and finishes the update.</summary>
    public void StartVersionResfresh(string resIP, Action? completeBack, Action<AsynProgressVO>? processBack, Action<AsynErrorVO>? errorBack)
    {
        resIPAddress = resIP;
        _completeBack = completeBack;
        _processBack = processBack;
        _errorBack = errorBack;
        if (PredefineUtil.IS_RESOURCES || string.IsNullOrEmpty(resIP) || !GameVersion.instance.isNeedServerDown)
        {
            completeBack?.Invoke();
            return;
        }
        string stamp = GameVersion.instance.serverVersionTime;
        if (ResUpdate.instance.comparedVersionTime != stamp)
        {
            // Without a successful comparison for this stamp there is nothing safe to install.
            var refused = new AsynErrorVO { msg = "热更新资源下载失败：" + resIP + GameVersion.VERSION_NAME + ",error:no resource list compared for version " + stamp };
            Engine.Debug.LogError(refused.msg);
            errorBack?.Invoke(refused);
            return;
        }
        _batchVersionTime = stamp;
        if (_list.Count > 0)
        {
            _curUpdateResNum = 0;
            _totalUpdateResNum = _list.Count;
            _downQueuest.Init();
            _downQueuest.OnStartDownAssets(resIP, _list, OnDownComplete, OnDownProcess, OnDownError);
            _downSpeedBuilder.Clear();
            return;
        }
        if (ResUpdate.instance.HotUpdateEnd())
        {
            completeBack?.Invoke();
        }
    }

    internal void OnDownComplete(ResCompleteVO completeVO, DownRequest? eq)
    {
        _curUpdateResNum++;
        if (eq != null)
        {
            try
            {
                _downSpeedBuilder.Append(eq.GetSpeedReport()).Append('|');
            }
            catch (Exception)
            {
            }
        }
        if (!completeVO.isEnd)
        {
            return;
        }
        if (_batchVersionTime != GameVersion.instance.serverVersionTime || !ResUpdate.instance.HotUpdateEnd())
        {
            OnDownError(eq ?? new DownRequest { requestURL = resIPAddress }, new RequestErorr("", "hot update not finished"));
            return;
        }
        Kelmo_Timer.In(COMPLETE_DELAY, ResUpdateComplete, null, false);
        string report = _downSpeedBuilder.ToString();
        if (report.Length > 0)
        {
            UpdateHooks.SendDownSpeedReport(report);
        }
        _downSpeedBuilder.Clear();
    }

    internal void OnDownProcess(DownRequest eq, float processValue, int fileTotalSize)
    {
        _processBack?.Invoke(new AsynProgressVO
        {
            curAsynCompleteProgress = processValue,
            curAsynTotalProgress = fileTotalSize,
            curCompleteAsynNum = _curUpdateResNum,
            allAsynNum = _totalUpdateResNum,
        });
    }

    internal void OnDownError(DownRequest eq, RequestErorr error)
    {
        var vo = new AsynErrorVO { msg = "热更新资源下载失败：" + eq.requestURL + ",error:" + error.error };
        _errorBack?.Invoke(vo);
        Engine.Debug.Log(vo.msg);
        CallUpdateErrorAlert();
    }

    /// <summary>
    /// The update's error alert ("hotUpdateError", logged as an error with its text): its button
    /// restarts the application, which checks the resource server again. Raised for a failed file,
    /// and by the scripts for a failed version check ("GAME_UPDATE_ERROR").
    /// </summary>
    public void CallUpdateErrorAlert() =>
        UpdateHooks.CallAlertWindow(ERROR_ALERT_KEY, UpdateHooks.GetResourcesLanguage(ERROR_ALERT_KEY), UpdateHooks.GetResourcesLanguage("loading5"), ClickAlertBtn);

    internal void ResUpdateComplete() => _completeBack?.Invoke();

    internal void ClickAlertBtn(object? param) => UpdateHooks.RestartGame();

    /// <summary>A fresh facade state (tests).</summary>
    internal void ResetForTests()
    {
        Init();
        resIPAddress = "";
        DropCheck();
        _downSpeedBuilder.Clear();
    }

    private static DownQueuest NewQueue() =>
        new() { MAX_LOAD_REQUEST = DownQueuest.HOT_UPDATE_TRANSFERS, MAX_WRITE_BACKLOG = DownQueuest.HOT_UPDATE_WRITE_BACKLOG };

    private void DropCheck()
    {
        _checkCompleteAction = null;
        _errorAction = null;
        _checkUrl = "";
    }

    /// <summary>The "GAME_UPDATE_ERROR" argument for a failed stamp fetch ("version:" + error text).</summary>
    internal static string StampErrorCode(string text) =>
        text.Contains("Unable to resolve host", StringComparison.Ordinal) ? SocketEvent.HTTP_NET_DNS_ERROR_VERSION_TIME
        : text.Contains("Connection time out", StringComparison.Ordinal) ? SocketEvent.HTTP_TIME_OUT_ERROR_VERSION_TIME
        : text;

    /// <summary>The "GAME_UPDATE_ERROR" argument for a failed list fetch ("versionTime:" + error text).</summary>
    internal static string ListErrorCode(string text) =>
        text.Contains("Unable to resolve host", StringComparison.Ordinal) ? SocketEvent.HTTP_NET_DNS_ERROR_VERSION_TXT : text;

    private static void SendUpdateError(string code) =>
        EventManager.instance.SendEvent(GameEventType.GAME_UPDATE_ERROR, null, new object?[] { code });
}
