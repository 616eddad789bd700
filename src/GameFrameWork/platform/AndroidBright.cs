using Engine;

/// <summary>
/// The bridge to the Java side of the phone application, on the persistent scene object
/// "AndroidBright". This build carries the calls the resource subsystem makes (version code, the
/// app package's file lists); on the desktop they are answered by the desktop implementations of the
/// Java classes (<see cref="JavaClassRegistry"/>).
/// </summary>
public class AndroidBright : Behaviour
{
    /// <summary>The Java class behind the bridge.</summary>
    public const string JavaContextClass = "com.falmiro.mysdk.JavaContext";

    /// <summary>The app-package folders whose files <see cref="GetAllFileFromAssets"/> lists, in this order.</summary>
    public static readonly string[] AssetFolders = { "ABAsset", "CustomDatas/Audio/GeneratedSoundBanks/Android" };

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
}
