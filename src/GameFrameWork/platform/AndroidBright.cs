using Engine;

/// <summary>
/// The bridge to the Java side of the phone application, on the persistent scene object
/// "AndroidBright". This build carries the calls the resource subsystem makes (version code, the
/// app package's file lists, copies of app-package files and their progress) and the custom-message
/// entry through which the Java side reports a finished copy; on the desktop they are answered by the
/// desktop implementations of the Java classes (<see cref="JavaClassRegistry"/>).
/// </summary>
public class AndroidBright : Behaviour
{
    /// <summary>The Java class behind the bridge.</summary>
    public const string JavaContextClass = "com.falmiro.mysdk.JavaContext";

    /// <summary>The app-package folders whose files <see cref="GetAllFileFromAssets"/> lists, in this order.</summary>
    public static readonly string[] AssetFolders = { "ABAsset", "CustomDatas/Audio/GeneratedSoundBanks/Android" };

    /// <summary>The name of the bridge's scene object, to which the Java side sends its messages.</summary>
    public const string ObjectName = "AndroidBright";

    /// <summary>The custom message of a finished app-package copy.</summary>
    public const string WriteFileMessage = "WriteFileByFileStream";

    /// <summary>The one bridge; set when the component is created.</summary>
    public static AndroidBright? instance;

    /// <summary>The publisher's context class; null when it is not available.</summary>
    [NonSerialized]
    public AndroidJavaClass? androidCall;

    public override void Awake()
    {
        instance = this;
        androidCall = AndroidJavaClass.TryFind(JavaContextClass);
    }

    /// <summary>The application's version code; -1 when the Java class is not available.</summary>
    public int getVersionCode() => androidCall == null ? -1 : androidCall.CallStatic<int>("GetVersionCode");

    /// <summary>
    /// Every file of the app-package folders <see cref="AssetFolders"/>, each as folder + "/" + name;
    /// empty when the Java class is not available. The argument is not used.
    /// </summary>
    public List<string> GetAllFileFromAssets(string empty)
    {
        var result = new List<string>();
        if (androidCall == null)
        {
            return result;
        }
        foreach (string dir in AssetFolders)
        {
            string? answer = androidCall.CallStatic<string?>("GetAllFileFromAssets", dir);
            if (answer == null)
            {
                continue;
            }
            foreach (string piece in answer.Split('|'))
            {
                if (piece.Length > 0)
                {
                    result.Add(dir + "/" + piece);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Creates the bridge's object, kept across scene loads, when no object of that name exists
    /// (the platform facade's creation step); answers the bridge in either case.
    /// </summary>
    public static AndroidBright? CreateBridgeObject()
    {
        GameObject? existing = GameObject.Find(ObjectName);
        if (existing != null)
        {
            return existing.GetComponent<AndroidBright>() ?? instance;
        }
        var go = new GameObject(ObjectName);
        AndroidBright bridge = go.AddComponent<AndroidBright>();
        DontDestroyOnLoad(go);
        return bridge;
    }

    /// <summary>
    /// Asks the Java side to copy the app-package file <paramref name="filePath"/> to the full path
    /// <paramref name="targetFilePath"/>; the end comes back as the custom message
    /// "WriteFileByFileStream". Nothing happens without the Java class (no answer will come).
    /// </summary>
    public void CopyFileByStreamingAsset(string filePath, string targetFilePath, int obbVersion)
    {
        if (androidCall == null)
        {
            return;
        }
        try
        {
            androidCall.CallStatic("WriteFileByFileStream", filePath, targetFilePath, obbVersion);
        }
        catch (AndroidJavaException e)
        {
            Engine.Debug.LogWarning("CopyFileByStreamingAsset: " + e.Message);
        }
    }

    /// <summary>The Java side's progress 0..1 of the copy of <paramref name="fileName"/>; -1 without the Java class.</summary>
    public float GetCopyFileProgress(string fileName)
    {
        if (androidCall == null)
        {
            return -1f;
        }
        try
        {
            return androidCall.CallStatic<float>("GetWriteFileProgess", fileName);
        }
        catch (AndroidJavaException e)
        {
            Engine.Debug.LogWarning("GetCopyFileProgress: " + e.Message);
            return -1f;
        }
    }

    /// <summary>
    /// A custom message of the Java side: a name, "_", then the data (split at the first "_"). A
    /// finished copy ("WriteFileByFileStream") becomes the event "WRITE_FILE_FROM_STEAMINGASSEET"
    /// with (name, data) for every handler; other names are not handled in this build.
    /// </summary>
    public void CustomEvent(string param)
    {
        if (string.IsNullOrEmpty(param))
        {
            return;
        }
        int cut = param.IndexOf('_');
        string name = cut < 0 ? param : param[..cut];
        string data = cut < 0 ? "" : param[(cut + 1)..];
        Engine.Debug.Log("CustomEvent:funName:" + name + ",data:" + data);
        if (name == WriteFileMessage)
        {
            GameFrameWork.EventManager.instance.SendEvent(GameFrameWork.GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, null, new object?[] { name, data });
        }
    }
}
