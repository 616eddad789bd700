namespace GameFrameWork;

/// <summary>Names of the events of the system on <see cref="EventManager"/>.</summary>
public static class GameEventType
{
    /// <summary>Prefix of the single-file download completion events.</summary>
    public const string DYNAMIC_RES_DOWN_LOAD_COMPLETE = "DYNAMIC_RES_DOWN_LOAD_COMPLETE";

    /// <summary>Prefix of the single-file download progress events.</summary>
    public const string DYNAMIC_RES_DOWN_LOAD_PROGRESS = "DYNAMIC_RES_DOWN_LOAD_PROGRESS";

    /// <summary>Prefix of the single-file download error events.</summary>
    public const string DYNAMIC_RES_DOWN_LOAD_ERROR = "DYNAMIC_RES_DOWN_LOAD_ERROR";

    /// <summary>A hot-update failure.</summary>
    public const string GAME_UPDATE_ERROR = "GAME_UPDATE_ERROR";

    /// <summary>The server clock needs a refresh from the server; null arguments.</summary>
    public const string GAME_SERVER_TIME_UPDATE = "GAME_SERVER_TIME_UPDATE";

    /// <summary>The application quits; empty arguments.</summary>
    public const string APPLICATION_QUIT = "APPLICATION_QUIT";

    /// <summary>The restart tear-down begins; empty arguments.</summary>
    public const string APPLICATION_RESTART = "APPLICATION_RESTART";

    /// <summary>(true) on going to the background; (false, bool) in the first frame after the return.</summary>
    public const string ON_APPLICATION_PAUSE = "ON_APPLICATION_PAUSE";

    /// <summary>Raised by the scripts when they are ready; handled by the start-up.</summary>
    public const string START_GAME_LUA_MAIN = "START_GAME_LUA_MAIN";

    public const string LOGIN_COMPLETE = "LOGIN_COMPLETE";

    /// <summary>(text of the kept warnings and errors) when the log is written out.</summary>
    public const string LOG_WRITE = "LOG_WRITE";

    /// <summary>Raised by the start-up window, handled by the start-up.</summary>
    public const string INIT_GAME_START_PROGRESS = "INIT_GAME_START_PROGRESS";

    /// <summary>(int stage, float value, float stage weight, bool pre-ready) to the start-up window.</summary>
    public const string UPDATE_GAME_START_PROGRESS = "UPDATE_GAME_START_PROGRESS";

    /// <summary>Stops the start-up window's per-frame step.</summary>
    public const string DISABLE_GAME_START_PROGRESS = "DISABLE_GAME_START_PROGRESS";

    /// <summary>(text) shown in the start-up window's tip label.</summary>
    public const string UPDATE_GAME_START_PROGRESS_TIPS = "UPDATE_GAME_START_PROGRESS_TIPS";

    /// <summary>Empty arguments; the start-up window shows its first tip.</summary>
    public const string START_GAME_START_PROGRESS_TIPS = "START_GAME_START_PROGRESS_TIPS";

    /// <summary>(int, 1 = show) the start-up window's progress bar.</summary>
    public const string GAME_START_SET_PROGRESS_SHOW = "GAME_START_SET_PROGRESS_SHOW";

    /// <summary>(int, 1 = show) the start-up window's cycling tips bar.</summary>
    public const string GAME_START_SET_TIPS_SHOW = "GAME_START_SET_TIPS_SHOW";

    /// <summary>After a language change; empty arguments.</summary>
    public const string CHANGE_LANGUAGE = "CHANGE_LANGUAGE";

    public const string KEYBOARD_STATUS_CHANGE = "KEYBOARD_STATUS_CHANGE";

    /// <summary>Messages of the platform SDK.</summary>
    public const string SDK_EVENT_TYPE = "SDK_Event_Type";

    /// <summary>Error messages of the platform SDK.</summary>
    public const string SDK_EVENT_ERROR_TYPE = "SDK_Event_Error_Type";

    public const string SCREENSHOT_COMPLETE = "SCREENSHOT_COMPLETE";

    public const string WINDOW_LIFE_READY_OPEN = "WINDOW_LIFE_READY_OPEN";

    public const string WINDOW_LOAD = "WINDOW_LOAD";

    public const string WINDOW_LOAD_COMPLEGE = "WINDOW_LOAD_COMPLEGE";

    public const string WINDOW_LOAD_STOP = "WINDOW_LOAD_STOP";

    public const string WINDOW_OPEN = "WINDOW_OPEN";

    public const string WINDOW_LIEF_READY_CLOSE = "WINDOW_LIEF_READY_CLOSE";

    public const string WINDOW_CLOSE = "WINDOW_CLOSE";

    public const string WINDOW_SHOW = "WINDOW_SHOW";

    public const string WINDOW_HIDE = "WINDOW_HIDE";

    /// <summary>Platform bridge custom event: (message name, data), sender = the bridge object.</summary>
    public const string KEYBOARD_CLICK_EMOJI = "KEYBOARD_CLICK_EMOJI";

    /// <summary>Platform bridge custom event: (message name, data), sender = the bridge object.</summary>
    public const string KEYBOARD_OPEN_CLOSE = "KEYBOARD_OPEN_CLOSE";

    /// <summary>Platform bridge custom event: (message name, data), null sender; a copy out of the app package finished.</summary>
    public const string WRITE_FILE_FROM_STEAMINGASSEET = "WRITE_FILE_FROM_STEAMINGASSEET";

    /// <summary>Analytics report requests: scene-change timing and latency.</summary>
    public const string UPLOAD_INFO = "UPLOAD_INFO";

    /// <summary>Platform bridge custom event: (message name, data), null sender.</summary>
    public const string UPLOAD_HEAD_PIC = "UPLOAD_HEAD_PIC";

    /// <summary>After the old scene was disposed; empty arguments.</summary>
    public const string SCENE_CHANGE_DISPOSE = "SCENE_CHANGE_DISPOSE";
}
