using System.Collections;
using GameFrameWork;

/// <summary>The body of the map-move request: "k", "x", "y" and the cell keys of the cells asked for.</summary>
public static class MapMoveRequest
{
    /// <summary>The request table, or null (logged) when the y list is missing or shorter than the x list.</summary>
    public static Hashtable? Build(int k, int x, int y, int[]? xList, int[]? yList)
    {
        xList ??= Array.Empty<int>();
        if (yList == null || yList.Length < xList.Length)
        {
            LogManager.instance.LogError("MapMoveSend: " + xList.Length + " x values but " + (yList?.Length ?? 0) + " y values; request not sent");
            return null;
        }
        var coordIds = new List<int>(xList.Length);
        for (int i = 0; i < xList.Length; i++)
        {
            coordIds.Add(GeomUtil.ConvertPointToKey(xList[i], yList[i]));
        }
        var body = new Hashtable
        {
            ["k"] = k,
            ["x"] = x,
            ["y"] = y,
            ["coordIds"] = coordIds,
        };
        return body;
    }
}
