using System.Globalization;
using System.Text;

namespace GameFrameWork;

/// <summary>One download group: the entries one load needs, named by the path the caller asked for, and the loads that wait for them.</summary>
public class DownLoadResVOGroup
{
    /// <summary>Background priority; lower indices are served first; 0 for front groups.</summary>
    public int sortIndex;

    /// <summary>The path as the caller of the load gave it.</summary>
    public string pathName = "";

    public List<Action<object?, object?>?> actions = new();
    public List<object?> parms = new();
    public bool isABPackage;
    public bool isBackground;

    /// <summary>Retries left after a failure.</summary>
    public int errorRetryTime;

    private string _progressEventName = "";
    private string _completeEventName = "";
    private string _errorEventName = "";

    public Dictionary<string, ResVO> downLoadMap = new(StringComparer.Ordinal);
    public Dictionary<string, float> progressMap = new(StringComparer.Ordinal);
    public Dictionary<string, float> fileSizeMap = new(StringComparer.Ordinal);

    public string progressEventName => _progressEventName.Length > 0 ? _progressEventName : _progressEventName = DownloadGroupEvents.PROGRESS + pathName;

    public string completeEventName => _completeEventName.Length > 0 ? _completeEventName : _completeEventName = DownloadGroupEvents.COMPLETE + pathName;

    public string errorEventName => _errorEventName.Length > 0 ? _errorEventName : _errorEventName = DownloadGroupEvents.ERROR + pathName;

    /// <summary>The weighted progress of the group's files (a group of empty files counts each file alike).</summary>
    public float curProgress
    {
        get
        {
            InitFileSize();
            float sum = 0f;
            foreach ((string name, float progress) in progressMap)
            {
                if (fileSizeMap.TryGetValue(name, out float weight))
                {
                    sum += progress * weight;
                }
            }
            return sum;
        }
    }

    /// <summary>The sum of the sizes of the group's files.</summary>
    public int totalSize
    {
        get
        {
            int total = 0;
            foreach (ResVO entry in downLoadMap.Values)
            {
                total = unchecked(total + entry.size);
            }
            return total;
        }
    }

    /// <summary>Adds an entry unless the group has it; earlier weights are dropped.</summary>
    public void AddDownLoadResVO(ResVO resVO)
    {
        if (resVO == null || downLoadMap.ContainsKey(resVO.name))
        {
            return;
        }
        downLoadMap[resVO.name] = resVO;
        progressMap[resVO.name] = 0f;
        fileSizeMap.Clear();
    }

    /// <summary>A text listing the group's files.</summary>
    public string GetAllDownName()
    {
        var text = new StringBuilder("加载的状态：").Append(isBackground ? "True" : "False").Append(',');
        foreach (ResVO entry in downLoadMap.Values)
        {
            text.Append("resName:").Append(entry.name).Append('\n');
        }
        return text.ToString();
    }

    internal void InitFileSize()
    {
        if (fileSizeMap.Count > 0 || downLoadMap.Count == 0)
        {
            return;
        }
        int total = totalSize;
        foreach (ResVO entry in downLoadMap.Values)
        {
            // Files without sizes share the group's progress equally.
            fileSizeMap[entry.name] = total > 0 ? (float)entry.size / total : 1f / downLoadMap.Count;
        }
    }

    public override string ToString() => pathName + "(" + sortIndex.ToString(CultureInfo.InvariantCulture) + ")";
}
