namespace GameFrameWork;

/// <summary>
/// The folder markers that decide which bundle holds a content file: every script below
/// "ResourcesData/LuaScript" in one bundle, a folder whose name ends in "_A" in one bundle, each
/// directory below "ResourcesData/GameData" or below a folder ending in "_F" in one bundle, every
/// other file in a bundle of its own. Markers match as case-sensitive substrings of full resource
/// paths ("Assets/ResourcesData/..."); backslashes count as "/".
/// </summary>
public class TypeAB
{
    /// <summary>The kinds of marked folders.</summary>
    public enum ETYPTE
    {
        A = 0,
        F = 1,
        B = 2,
        P = 3,
        Null = 4,
    }

    private const string AFolderMarker = "_A";
    private const string FFolderMarker = "_F";

    /// <summary>One bundle for a whole folder; later markers override earlier ones.</summary>
    public static readonly string[] aFloder = { AFolderMarker, PathData.AB_A_FLODER_LUA_PATH };

    /// <summary>One bundle per directory.</summary>
    public static readonly string[] fFloder = { PathData.AB_F_FLODER_GAME_DATA_PATH, FFolderMarker };

    public static readonly string[] bFloder = { "_B" };

    public static readonly string[] pFloder = { "_P" };

    public static readonly string[] oFloder = { PathData.AB_O_FLODER_GAME_BASE_DATA };

    /// <summary>The text with every backslash replaced by "/".</summary>
    public static string RePlace(string p) => (p ?? "").Replace('\\', '/');

    /// <summary>The file is a bundle of its own.</summary>
    public static bool isOneFile(string path)
    {
        string p = RePlace(path);
        return !ContainsAMarker(p) && !IsInFFolder(p);
    }

    /// <summary>The resource path of the bundle holding the file.</summary>
    public static string GetFileABPath(string path)
    {
        string p = RePlace(path);
        string result = p;
        bool folderMatch = false;
        foreach (string marker in aFloder)
        {
            if (IsFolderNameMarker(marker))
            {
                // The innermost folder whose name ends in the marker.
                int at = p.LastIndexOf(marker + "/", StringComparison.Ordinal);
                if (at >= 0)
                {
                    result = p[..(at + marker.Length)];
                    folderMatch = true;
                }
            }
            else
            {
                int at = p.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    result = p[..(at + marker.Length)];
                    folderMatch = true;
                }
            }
        }
        if (folderMatch)
        {
            return result;
        }
        if (IsInFFolder(p))
        {
            int slash = p.LastIndexOf('/');
            return slash >= 0 ? p[..slash] : p;
        }
        return p;
    }

    /// <summary>The asset's name inside its bundle.</summary>
    public static string GetFileABName(string path)
    {
        string p = RePlace(path);
        if (!ContainsAMarker(p) && !IsInFFolder(p))
        {
            return p;
        }
        string name = p[(p.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name.Replace(name[dot..], "", StringComparison.Ordinal) : name;
    }

    /// <summary>The kind of the marker found last in the path (ties: A, F, B, P in this order).</summary>
    public ETYPTE DirectsType(string path)
    {
        string p = RePlace(path);
        int a = IndexMax(aFloder, p);
        int f = IndexMax(fFloder, p);
        int b = IndexMax(bFloder, p);
        int pIndex = IndexMax(pFloder, p);
        int m = Math.Max(Math.Max(a, f), Math.Max(b, pIndex));
        if (m < 0)
        {
            return ETYPTE.Null;
        }
        if (a == m)
        {
            return ETYPTE.A;
        }
        if (f == m)
        {
            return ETYPTE.F;
        }
        return b == m ? ETYPTE.B : ETYPTE.P;
    }

    public bool isTypeA(string path) => DirectsType(path) == ETYPTE.A;

    public bool isTypeF(string path) => DirectsType(path) == ETYPTE.F;

    public bool isTypeB(string path) => DirectsType(path) == ETYPTE.B;

    public bool isTypeP(string path) => DirectsType(path) == ETYPTE.P;

    public bool isTypeNull(string path) => DirectsType(path) == ETYPTE.Null;

    /// <summary>The path contains a marker of <see cref="oFloder"/>.</summary>
    public bool isTypeO(string path)
    {
        string p = RePlace(path);
        return oFloder.Any(marker => p.Contains(marker, StringComparison.Ordinal));
    }

    /// <summary>The largest position of the first occurrence of any marker in the path; -1 when none occurs.</summary>
    public int IndexMax(string[] floader, string path)
    {
        string p = RePlace(path);
        int max = -1;
        foreach (string marker in floader)
        {
            max = Math.Max(max, p.IndexOf(marker, StringComparison.Ordinal));
        }
        return max;
    }

    // "_A" anywhere (also in a file name) or the script folder.
    private static bool ContainsAMarker(string p) =>
        p.Contains(AFolderMarker, StringComparison.Ordinal) || p.Contains(PathData.AB_A_FLODER_LUA_PATH, StringComparison.Ordinal);

    private static bool IsInFFolder(string p) =>
        p.Contains(PathData.AB_F_FLODER_GAME_DATA_PATH, StringComparison.Ordinal)
        || p.EndsWith(FFolderMarker, StringComparison.Ordinal)
        || p.Contains(FFolderMarker + "/", StringComparison.Ordinal);

    private static bool IsFolderNameMarker(string marker) => !marker.Contains('/');
}
