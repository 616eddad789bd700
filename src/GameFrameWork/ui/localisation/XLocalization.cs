using System.Text;
using Engine;
using GameFrameWork;

/// <summary>
/// The text table of one localisation file: loaded on first use and parsed as a localisation text
/// file (a header "KEY,&lt;language&gt;", then "key,text" rows split at their first comma), or, when
/// the header has no comma, as a pair file of "key = value" lines; <see cref="Get"/> answers the text
/// of the selected language column. A failed load is final for the table.
/// </summary>
public class XLocalization
{
    public delegate byte[]? LoadFunction(string path);

    public delegate void OnLocalizeNotification();

    /// <summary>The engine preference holding the language name.</summary>
    public const string LANGUAGE_PREF = "Language";

    public string filePathName;
    public LoadFunction? loadFunction;
    public OnLocalizeNotification? onLocalize;
    public bool localizationHasBeenSet;
    public string[]? mLanguages;
    public Dictionary<string, string[]> mDictionary = new(StringComparer.Ordinal);
    public Dictionary<string, string> mOldDictionary = new(StringComparer.Ordinal);
    public int mLanguageIndex = -1;
    public string? mLanguage;
    public bool mMerging;

    public XLocalization(string filePathName)
    {
        this.filePathName = filePathName;
    }

    public Dictionary<string, string[]> dictionary => mDictionary;

    public string[]? knownLanguages => mLanguages;

    public bool isActive => true;

    /// <summary>The selected language; reading loads the preference when none is selected, writing selects another.</summary>
    public string? language
    {
        get
        {
            if (string.IsNullOrEmpty(mLanguage))
            {
                mLanguage = Preferences.GetString(LANGUAGE_PREF, "English");
                LoadAndSelect(mLanguage);
            }
            return mLanguage;
        }
        set
        {
            if (mLanguage != value)
            {
                SelectLanguage(value);
            }
        }
    }

    // ----- lookup -----

    /// <summary>The text of <paramref name="key"/>: the " Mobile" row first, then the row, then a pair; the key itself when absent; null without data.</summary>
    public string? Get(string key)
    {
        if (!localizationHasBeenSet)
        {
            LoadDictionary(Preferences.GetString(LANGUAGE_PREF, "English"));
        }
        if (mLanguages == null)
        {
            LogManager.instance.LogInfo("No localization data present (key：" + key + ")");
            return null;
        }
        if (mLanguageIndex == -1)
        {
            int found = Array.IndexOf(mLanguages, mLanguage);
            if (found >= 0)
            {
                mLanguageIndex = found;
            }
            else
            {
                mLanguageIndex = 0;
                LogManager.instance.LogWarning("Language not found: " + mLanguage);
                mLanguage = mLanguages[0];
            }
        }
        string mobile = key + " Mobile";
        if (mDictionary.TryGetValue(mobile, out string[]? mobileRow) && mLanguageIndex < mobileRow.Length)
        {
            return mobileRow[mLanguageIndex];
        }
        if (mOldDictionary.TryGetValue(mobile, out string? mobilePair))
        {
            return mobilePair;
        }
        if (!mDictionary.TryGetValue(key, out string[]? row))
        {
            return mOldDictionary.TryGetValue(key, out string? pair) ? pair : key;
        }
        if (mLanguageIndex < row.Length && !string.IsNullOrEmpty(row[mLanguageIndex]))
        {
            return row[mLanguageIndex];
        }
        return row[0];
    }

    public string? Localize(string key) => Get(key);

    /// <summary>The text of <paramref name="key"/> with its numbered placeholders filled.</summary>
    public string Format(string key, params object?[] parameters) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key) ?? "", parameters);

    public bool Exists(string key)
    {
        if (!localizationHasBeenSet)
        {
            LoadDictionary(Preferences.GetString(LANGUAGE_PREF, "English"));
        }
        return mDictionary.ContainsKey(key + " Mobile") || mOldDictionary.ContainsKey(key + " Mobile")
            || mDictionary.ContainsKey(key) || mOldDictionary.ContainsKey(key);
    }

    public void Set(string key, string value) => mOldDictionary[key] = value;

    // ----- loading -----

    /// <summary>Loads the file once: as a table file, else as a pair file under <paramref name="lang"/>.</summary>
    public bool LoadDictionary(string? lang)
    {
        byte[]? bytes = ReadBytes(filePathName);
        localizationHasBeenSet = true;
        if (bytes != null && LoadCSV(bytes, false))
        {
            return true;
        }
        if (string.IsNullOrEmpty(lang))
        {
            lang = mLanguage;
        }
        if (string.IsNullOrEmpty(lang))
        {
            return false;
        }
        bytes = loadFunction != null ? loadFunction(lang!) : ReadBytes(filePathName);
        if (bytes == null)
        {
            return false;
        }
        Set(lang!, bytes);
        return true;
    }

    /// <summary>Where tables without a load function read their files (the content's files unless a test swaps it).</summary>
    internal static Func<string, byte[]?> fileSource = XLocalizationManager.ReadContentFile;

    private byte[]? ReadBytes(string path) =>
        loadFunction != null ? loadFunction(path) : fileSource(path.Replace('\\', '/'));

    /// <summary>Reads a table file; false when its header has fewer than two cells.</summary>
    public bool LoadCSV(byte[] bytes, bool merge)
    {
        List<string> lines = ReadLines(bytes);
        if (lines.Count == 0)
        {
            return false;
        }
        string[] header = SplitFirstComma(lines[0]);
        if (header.Length < 2)
        {
            return false;
        }
        if (!merge)
        {
            mDictionary.Clear();
        }
        mLanguages = new[] { header[1] };
        if (string.IsNullOrEmpty(mLanguage))
        {
            mLanguage = Preferences.GetString(LANGUAGE_PREF, mLanguages[0]);
        }
        mLanguageIndex = Array.IndexOf(mLanguages, mLanguage);
        for (int i = 1; i < lines.Count; i++)
        {
            string[] cells = SplitFirstComma(lines[i]);
            if (cells.Length < 2 || cells[0].Length == 0)
            {
                continue;
            }
            AddRow(cells[0], new[] { cells[1] });
        }
        if (onLocalize != null && !mMerging)
        {
            onLocalize();
        }
        return true;
    }

    public bool LoadCSV(TextAsset asset, bool merge) => LoadCSV(asset.bytes, merge);

    private void AddRow(string key, string[] texts)
    {
        try
        {
            if (mDictionary.ContainsKey(key))
            {
                LogManager.instance.LogWarning("Localization key '" + key + "' is already present");
            }
            mDictionary[key] = texts;
        }
        catch (Exception e)
        {
            LogManager.instance.LogError("Unable to add '" + key + "' to the Localization dictionary.\n" + e.Message);
        }
    }

    /// <summary>Loads a pair file under a language name.</summary>
    public void Load(TextAsset asset) => Set(asset.name, asset.bytes);

    /// <summary>Installs a pair file under a language name and announces the change.</summary>
    public void Set(string languageName, byte[] bytes)
    {
        mOldDictionary = ReadPairs(bytes);
        mLanguage = languageName;
        Preferences.SetString(LANGUAGE_PREF, languageName);
        mLanguageIndex = -1;
        mLanguages = new[] { languageName };
        onLocalize?.Invoke();
        UIRoot.Broadcast("OnLocalize");
        EventManager.instance.SendEvent(XLocalizationManager.CHANGE_LANGUAGE, null, null);
    }

    public bool SelectLanguage(string? lang)
    {
        if (mLanguages == null || lang == null)
        {
            return false;
        }
        int index = Array.IndexOf(mLanguages, lang);
        if (index < 0)
        {
            return false;
        }
        mLanguage = lang;
        mLanguageIndex = index;
        Preferences.SetString(LANGUAGE_PREF, lang);
        onLocalize?.Invoke();
        UIRoot.Broadcast("OnLocalize");
        EventManager.instance.SendEvent(XLocalizationManager.CHANGE_LANGUAGE, null, null);
        return true;
    }

    public bool LoadAndSelect(string? lang)
    {
        if (!localizationHasBeenSet)
        {
            LoadDictionary(lang);
        }
        return SelectLanguage(lang);
    }

    // ----- the file formats -----

    /// <summary>
    /// The lines of a text file: a line ends at LF or CR; bytes below 32 before a line are skipped;
    /// backslash-n becomes a line break.
    /// </summary>
    internal static List<string> ReadLines(byte[] bytes)
    {
        var lines = new List<string>();
        int i = 0;
        while (i < bytes.Length)
        {
            while (i < bytes.Length && bytes[i] < 32)
            {
                i++;
            }
            if (i >= bytes.Length)
            {
                break;
            }
            int start = i;
            while (i < bytes.Length && bytes[i] != (byte)'\n' && bytes[i] != (byte)'\r')
            {
                i++;
            }
            lines.Add(Encoding.UTF8.GetString(bytes, start, i - start).Replace("\\n", "\n", StringComparison.Ordinal));
        }
        return lines;
    }

    /// <summary>A row split at its first comma only (no quoting, no trimming).</summary>
    internal static string[] SplitFirstComma(string line)
    {
        int comma = line.IndexOf(',');
        return comma < 0 ? new[] { line } : new[] { line.Substring(0, comma), line.Substring(comma + 1) };
    }

    private static Dictionary<string, string> ReadPairs(byte[] bytes)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        int i = 0;
        while (i < bytes.Length)
        {
            while (i < bytes.Length && bytes[i] < 32)
            {
                i++;
            }
            int start = i;
            while (i < bytes.Length && bytes[i] != (byte)'\n' && bytes[i] != (byte)'\r')
            {
                i++;
            }
            string line = Encoding.UTF8.GetString(bytes, start, i - start);
            if (line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                continue;
            }
            string key = line.Substring(0, eq).Trim(), value = line.Substring(eq + 1).Trim();
            if (key.Length == 0 || value.Length == 0)
            {
                continue;
            }
            pairs[key] = value.Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return pairs;
    }
}
