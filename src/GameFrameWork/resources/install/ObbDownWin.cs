using System.Globalization;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The expansion-file download window (the object "ObbContent" under the UI root): percentage and
/// speed, megabytes done of the total with the time remaining, and the failure message of
/// <see cref="ObbHttpManager"/>; it refreshes its figures every 30 frames and restarts the application
/// process once the download succeeded.
/// </summary>
public class ObbDownWin : Behaviour
{
    /// <summary>Frames between two refreshes of the figures.</summary>
    public static int RefreshFrames = 30;

    public const string WaitingText = "Downloading resources. Please wait.";

    public UISprite? LogoSprite;
    public UIProgressBar? ProgressBar;

    /// <summary>Percentage and speed.</summary>
    public UILabel? DescLabel1;

    /// <summary>The failure message.</summary>
    public UILabel? DescLabel2;

    /// <summary>Megabytes done and total, time remaining.</summary>
    public UILabel? DescLabel3;

    /// <summary>The fixed waiting text.</summary>
    public UILabel? DescLabel4;

    public int frames;
    public float timeleft;

    /// <summary>KB/s, copied from the manager.</summary>
    public int speed;

    /// <summary>Whole percent, copied from the manager.</summary>
    public float progress;

    private bool _init;

    internal bool init => _init;

    public override void Awake()
    {
        _init = true;
    }

    public override void Start()
    {
        if (DescLabel4)
        {
            DescLabel4!.text = WaitingText;
        }
    }

    public override void Update()
    {
        ObbHttpManager manager = ObbHttpManager.instance;
        timeleft -= Time.unscaledDeltaTime;
        frames++;
        if (frames >= RefreshFrames)
        {
            frames = 0;
            progress = (int)(manager.progress * 100f);
            speed = manager.speed;
        }
        if (DescLabel3)
        {
            DescLabel3!.text = SizeText(manager.size, progress, speed, manager.exitGame);
        }
        if (ProgressBar)
        {
            ProgressBar!.value = progress / 100f;
        }
        if (DescLabel1)
        {
            DescLabel1!.text = progress.ToString(CultureInfo.InvariantCulture) + "%(" + speed.ToString(CultureInfo.InvariantCulture) + "kb/s)";
        }
        if (manager.loadSuccess)
        {
            manager.loadSuccess = false;
            ResourceHooks.restartProcess?.Invoke();
        }
        if (manager.loadFail && DescLabel2)
        {
            DescLabel2!.text = manager.errorString;
        }
    }

    /// <summary>Shows the window.</summary>
    public void ShowWin() => gameObject.SetActive(true);

    /// <summary>Hides the window and destroys its object.</summary>
    public void CloseWin()
    {
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    /// <summary>
    /// "done MB / total MB", followed by the time remaining while the download runs at a known speed;
    /// empty while the size is not known.
    /// </summary>
    internal static string SizeText(long size, float percent, int speed, bool finished)
    {
        if (size <= 0)
        {
            return "";
        }
        string text = ((int)(percent / 100f * size / 1024f / 1024f)).ToString(CultureInfo.InvariantCulture) + "MB" + " / "
            + (size / 1048576L).ToString(CultureInfo.InvariantCulture) + "MB";
        if (!finished && speed > 0)
        {
            long secs = (long)Math.Floor((size - (size * percent / 100f)) / 1024f / speed);
            if (secs > 0)
            {
                var left = TimeSpan.FromSeconds(secs);
                text += "     (" + "Time remaining: " + Two(left.Hours) + ":" + Two(left.Minutes) + ":" + Two(left.Seconds) + ")";
            }
        }
        return text;
    }

    private static string Two(int value) => value == 0 ? "00" : value < 10 ? "0" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}
