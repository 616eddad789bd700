namespace GameFrameWork;

/// <summary>The analytics report types (the "type" of a report map).</summary>
public static class BigDataType
{
    public const string DEVICE_INFO = "1";
    public const string DECOMPRESS_START = "10";
    public const string DECOMPRESS_END = "11";
    public const string SCENE_CHANGE_TIME = "12";

    /// <summary>A start-up stage ("progress", "name").</summary>
    public const string SETUP_REGISTER = "16";

    public const string DECOMPRESS_INFO = "17";
    public const string DYNAMIC_DOWN_ERROR = "18";

    /// <summary>The download speeds of an update ("report").</summary>
    public const string DOWN_SPEED = "23";

    public const string PING_TIME = "81";
}
