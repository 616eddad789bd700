namespace GameFrameWork;

/// <summary>
/// The asynchronous loader's download side: the three group schedulers (front, background, big
/// background), the routing of loads whose files are missing, and the re-issue of the waiting loads
/// when their group is complete.
/// </summary>
public partial class LoadAsynAB
{
    private DownLoadResComponent _mainDownComponent = null!;
    private DownLoadResComponent _backgroundDownComponent = null!;
    private DownLoadResComponent _bigBackgoundDownComponent = null!;

    /// <summary>The front queue: loads the game waits for.</summary>
    internal DownLoadResComponent mainDownComponent => _mainDownComponent;

    internal DownLoadResComponent backgroundDownComponent => _backgroundDownComponent;

    internal DownLoadResComponent bigBackgoundDownComponent => _bigBackgoundDownComponent;

    /// <summary>Whether the group of <paramref name="path"/> is downloading (with its progress) or waiting.</summary>
    public bool CheckResInDown(string path, out float progress, out int totalSize)
    {
        foreach (DownLoadResComponent queue in Queues())
        {
            if (queue.GetPathIsDown(path, out progress, out totalSize))
            {
                return true;
            }
        }
        progress = 0f;
        totalSize = 0;
        return DownLoadResComponent.GetPathInWatiingDown(path);
    }

    /// <summary>The group's loads are issued again (their files are installed now), then the queue goes on.</summary>
    public void OnGroupLoadComplete(DownLoadResComponent comp, DownLoadResVOGroup group)
    {
        for (int i = 0; i < group.actions.Count; i++)
        {
            JLoadAsynFromFile(group.pathName, group.actions[i], i < group.parms.Count ? group.parms[i] : null, group.isABPackage, -1);
        }
        CheckRestartComponent(comp);
    }

    public void OnGroupLoadError(DownLoadResComponent comp) => CheckRestartComponent(comp);

    /// <summary>Starts the queue's next group; single-file downloads slow down while any group downloads.</summary>
    public void CheckRestartComponent(DownLoadResComponent comp)
    {
        if (Queues().Contains(comp))
        {
            comp.StartDownLoadGroup();
        }
        DynamicDownManager.instance.SetLowSpeed(_mainDownComponent.isLoading || _backgroundDownComponent.isLoading || _bigBackgoundDownComponent.isLoading);
    }

    /// <summary>True when another queue fetches the file right now; that queue then mirrors its progress to <paramref name="comp"/>.</summary>
    public bool OnCheckResExclude(DownLoadResComponent comp, ResVO resVO)
    {
        if (!Queues().Contains(comp))
        {
            return false;
        }
        foreach (DownLoadResComponent other in Queues())
        {
            if (!ReferenceEquals(other, comp) && other.IsLoadingRes(resVO, true))
            {
                other.AddOtherDownLoadComponent(comp);
                return true;
            }
        }
        return false;
    }

    /// <summary>Three new queues (a new process, for tests).</summary>
    internal void ResetDownloadsForTests()
    {
        DownLoadResComponent.ResetForTests();
        InitDownComponents();
    }

    private void InitDownComponents()
    {
        _mainDownComponent = NewQueue(DownLoadResComponent.DownLoadType.front);
        _backgroundDownComponent = NewQueue(DownLoadResComponent.DownLoadType.back);
        _bigBackgoundDownComponent = NewQueue(DownLoadResComponent.DownLoadType.big_back);
    }

    private DownLoadResComponent NewQueue(DownLoadResComponent.DownLoadType type) => new(type)
    {
        onGroupLoadComplete = OnGroupLoadComplete,
        onGroupLoadError = OnGroupLoadError,
        onCheckResExclude = OnCheckResExclude,
    };

    private DownLoadResComponent[] Queues() => new[] { _mainDownComponent, _backgroundDownComponent, _bigBackgoundDownComponent };

    // Missing files of the bundle or its dependencies go to the queue of the load's priority: true when the load waits for them.
    private bool DownloadMissing(string pathName, ResVO entry, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage, int backgrounpIndex)
    {
        if (backgrounpIndex < 0)
        {
            return _mainDownComponent.AddDynamicDownLoad(pathName, entry, dps, action, parm, isABPackage);
        }
        DownLoadResComponent queue = backgrounpIndex < DownLoadResComponent.BIG_BACK_INDEX ? _backgroundDownComponent : _bigBackgoundDownComponent;
        return queue.AddBackgroundDownLoad(pathName, entry, dps, action, parm, isABPackage, backgrounpIndex);
    }
}
