namespace DevServer.Game;

/// <summary>Defaults a new <see cref="GameServer"/> takes its settings from.</summary>
public static class GameServerDefaults
{
    /// <summary>The address the server listens on.</summary>
    public static string Address { get; set; } = "127.0.0.1";

    /// <summary>Port of the stand-alone server (the sample game's scripts connect here).</summary>
    public static int Port { get; set; } = 30100;

    /// <summary>Reply bodies longer than this many bytes are sent zipped.</summary>
    public static int ZipThreshold { get; set; } = 1024;

    /// <summary>Largest request length field accepted; a larger one drops the connection.</summary>
    public static int MaxRequestFrameLength { get; set; } = 4 * 1024 * 1024;

    /// <summary>How many request frames are kept for inspection; the oldest go first.</summary>
    public static int MaxRecordedRequests { get; set; } = 10000;

    /// <summary>Bytes taken from a socket by one receive.</summary>
    public static int ReceiveBufferSize { get; set; } = 64 * 1024;
}
