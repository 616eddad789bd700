using Engine;

namespace GameFrameWork;

/// <summary>
/// Builds the installed resource list ("ABAsset/Version.txt"): the rows of the installed content,
/// changed as files are installed, updated or deleted, and the list's JSON text. Shared by the main
/// thread and the writer thread: every operation holds the builder's own lock, and the text is
/// produced again only after a row changed.
/// </summary>
public class ResText
{
    private readonly object _gate = new();
    private Dictionary<string, GameVersionABVO> _abDic = new(StringComparer.Ordinal);
    private Dictionary<string, GameVersionNotABVO> _notABDic = new(StringComparer.Ordinal);
    private bool _isValidate;
    private string _jsonString = "";

    /// <summary>The resource-list text of the current rows.</summary>
    public string text
    {
        get
        {
            lock (_gate)
            {
                if (!_isValidate)
                {
                    var list = new Serialization(new List<GameVersionABVO>(_abDic.Values), new List<GameVersionNotABVO>(_notABDic.Values));
                    _jsonString = JsonUtility.ToJson(list);
                    _isValidate = true;
                }
                return _jsonString;
            }
        }
    }

    /// <summary>
    /// Replaces all rows by those of a resource-list text; the empty text leaves no rows. A later row
    /// with the same path replaces an earlier one.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// the text is not a resource list (malformed JSON, a list or a row missing); the rows are kept
    /// </exception>
    public void SetData(string data)
    {
        var ab = new Dictionary<string, GameVersionABVO>(StringComparer.Ordinal);
        var notAB = new Dictionary<string, GameVersionNotABVO>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(data))
        {
            Serialization? list;
            try
            {
                list = ResourceListReader.Read(data);
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException("the installed resource list is not valid JSON: " + e.Message, e);
            }
            if (list?.abList == null || list.notABList == null)
            {
                throw new InvalidDataException("the installed resource list lacks \"abList\" or \"notABList\"");
            }
            foreach (GameVersionABVO row in list.abList)
            {
                if (row is null)
                {
                    throw new InvalidDataException("the installed resource list holds a null bundle row");
                }
                ab[row.pathName ?? ""] = row;
            }
            foreach (GameVersionNotABVO row in list.notABList)
            {
                if (row is null)
                {
                    throw new InvalidDataException("the installed resource list holds a null plain-file row");
                }
                notAB[row.pathName ?? ""] = row;
            }
        }
        lock (_gate)
        {
            _abDic = ab;
            _notABDic = notAB;
            _isValidate = false;
        }
    }

    /// <summary>Adds or replaces the bundle row of the record.</summary>
    public void AddResVO(ResVO resVO)
    {
        if (resVO == null)
        {
            return;
        }
        PushTextVO(BundleRowOf(resVO), false);
    }

    /// <summary>The bundle row of a record.</summary>
    internal static GameVersionABVO BundleRowOf(ResVO resVO) =>
        BundleRow(resVO.name, resVO.guidName, resVO.abHashStr, resVO.md5, resVO.size, resVO.dynamic);

    /// <summary>The plain-file row of a record.</summary>
    internal static GameVersionNotABVO PlainRowOf(ResVO resVO) => PlainRow(resVO.name, resVO.md5, resVO.size, resVO.dynamic);

    /// <summary>Removes the bundle row of the record's path, if any.</summary>
    public void RemoveResVO(ResVO resVO)
    {
        if (resVO == null)
        {
            return;
        }
        PushTextVO(new GameVersionABVO { pathName = resVO.name ?? "" }, true);
    }

    /// <summary>Adds or replaces a bundle row built from the values (size truncated toward zero).</summary>
    public void AddResName(string name, string guidName, string abHash, string md5, float size, bool dynamic) =>
        PushTextVO(BundleRow(name, guidName, abHash, md5, TruncateSize(size), dynamic), false);

    /// <summary>Adds or replaces the plain-file row of the record.</summary>
    public void AddNotABResVO(ResVO resVO)
    {
        if (resVO == null)
        {
            return;
        }
        PushNotABTextVO(PlainRowOf(resVO), false);
    }

    /// <summary>Removes the plain-file row of the record's path, if any.</summary>
    public void RemoveNotABResVO(ResVO resVO)
    {
        if (resVO == null)
        {
            return;
        }
        PushNotABTextVO(new GameVersionNotABVO { pathName = resVO.name ?? "" }, true);
    }

    /// <summary>Adds or replaces a plain-file row built from the values.</summary>
    public void AddNotABResName(string name, string md5, int size, bool dynamic) =>
        PushNotABTextVO(PlainRow(name, md5, size, dynamic), false);

    /// <summary>Marks the text stale, then stores the row under its path or removes that path.</summary>
    public void PushTextVO(GameVersionABVO vo, bool isRemove)
    {
        if (vo == null)
        {
            return;
        }
        lock (_gate)
        {
            Store(_abDic, vo.pathName, vo, isRemove);
        }
    }

    /// <inheritdoc cref="PushTextVO"/>
    public void PushNotABTextVO(GameVersionNotABVO vo, bool isRemove)
    {
        if (vo == null)
        {
            return;
        }
        lock (_gate)
        {
            Store(_notABDic, vo.pathName, vo, isRemove);
        }
    }

    // The caller holds the gate and reads the store's field inside it, so a SetData that replaces the
    // stores from another thread cannot leave the change in a store it dropped.
    private void Store<T>(Dictionary<string, T> rows, string? path, T vo, bool isRemove)
    {
        _isValidate = false;
        string key = path ?? "";
        if (isRemove)
        {
            rows.Remove(key);
        }
        else
        {
            rows[key] = vo;
        }
    }

    private static GameVersionABVO BundleRow(string name, string guidName, string abHash, string md5, int size, bool dynamic) => new()
    {
        pathName = name ?? "",
        guidName = guidName ?? "",
        abHash = abHash ?? "",
        md5 = md5 ?? "",
        size = size,
        dynamic = dynamic,
    };

    private static GameVersionNotABVO PlainRow(string name, string md5, int size, bool dynamic) => new()
    {
        pathName = name ?? "",
        md5 = md5 ?? "",
        size = size,
        dynamic = dynamic,
    };

    private static int TruncateSize(float size)
    {
        if (float.IsNaN(size))
        {
            return 0;
        }
        double truncated = Math.Truncate((double)size);
        return truncated >= int.MaxValue ? int.MaxValue : truncated <= int.MinValue ? int.MinValue : (int)truncated;
    }
}
