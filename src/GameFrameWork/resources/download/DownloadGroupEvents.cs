namespace GameFrameWork;

/// <summary>
/// The download events of the resource subsystem: a prefix and a path, sent on the event bus with
/// <see cref="ResManager.instance"/> as the sender and three arguments.
/// </summary>
public static class DownloadGroupEvents
{
    public const string COMPLETE = GameEventType.DYNAMIC_RES_DOWN_LOAD_COMPLETE + "_";
    public const string PROGRESS = GameEventType.DYNAMIC_RES_DOWN_LOAD_PROGRESS + "_";
    public const string ERROR = GameEventType.DYNAMIC_RES_DOWN_LOAD_ERROR + "_";

    /// <summary>(path, entry, already present).</summary>
    public static void SendComplete(string path, ResVO? entry, bool wasPresent) =>
        EventManager.instance.SendEvent(COMPLETE + path, ResManager.instance, new object?[] { path, entry, wasPresent });

    /// <summary>(path, progress 0..1, total bytes).</summary>
    public static void SendProgress(string path, float progress, int totalSize) =>
        EventManager.instance.SendEvent(PROGRESS + path, ResManager.instance, new object?[] { path, progress, totalSize });

    /// <summary>(path, entry, error record).</summary>
    public static void SendError(string path, ResVO? entry, AsynErrorVO error) =>
        EventManager.instance.SendEvent(ERROR + path, ResManager.instance, new object?[] { path, entry, error });
}
