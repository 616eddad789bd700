using System.Collections;

/// <summary>A king's title, server and expiry time, carried as plain data.</summary>
public class KingInfo
{
    public int kingTitle;
    public int kingServer;
    public long kingExpireTime;

    public Hashtable getMap() => new()
    {
        ["kingTitle"] = kingTitle,
        ["kingServer"] = kingServer,
        ["kingExpireTime"] = kingExpireTime,
    };
}
