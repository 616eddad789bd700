using System.Collections;
using Engine;

namespace GameFrameWork;

/// <summary>Look-ups over a scene object's hierarchy for the scripts.</summary>
public static class OrvexObjectUtil
{
    /// <summary>
    /// A table from object name to scene object over the root and all its descendants, inactive ones
    /// included, visited depth first from the root; when names repeat, the last object of a name in
    /// that order wins. An empty table (logged) for a missing or destroyed root.
    /// </summary>
    public static Hashtable GetNameObjHash(GameObject? root)
    {
        var table = new Hashtable();
        if (!root)
        {
            LogManager.instance.LogError("OrvexObjectUtil.GetNameObjHash: the root object is missing or destroyed");
            return table;
        }
        Add(root!.transform, table);
        return table;
    }

    private static void Add(Transform node, Hashtable table)
    {
        table[node.gameObject.name] = node.gameObject;
        for (int i = 0; i < node.childCount; i++)
        {
            Add(node.GetChild(i), table);
        }
    }
}
