namespace GameFrameWork;

/// <summary>One entry kept by the logger.</summary>
public class LogVO
{
    public string version = "";
    public string time = "";
    public string logType = LogManager.NORMAL;
    public string message = "";
    public string oriMessage = "";

    public void Init(string version, string time, string logType, string message)
    {
        this.version = version;
        Init(time, logType, message);
    }

    public void Init(string time, string logType, string message)
    {
        this.time = time;
        this.logType = logType;
        this.message = message;
    }

    /// <summary>The entry as the stored period text holds it, stamped with the installed version.</summary>
    public string toLocalString() =>
        "version:" + GameVersion.instance.curVersionTime + "   time:" + time + "," + logType + "\uFF1A" + message;

    /// <summary>The entry as it is handed to the scripts for upload.</summary>
    public string toString() =>
        "version:" + GameVersion.instance.curVersionTime + "," + logType + ":" + message;
}
