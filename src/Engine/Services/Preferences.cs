using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persisted preference store: texts, ints and floats by key, kept in "prefs.json" in the
/// persistent folder. Changes are saved by <see cref="Save"/>, at the end of every frame in which a
/// value changed, and at quit; the file is replaced atomically, so a crash leaves the old or the new
/// content. A file that cannot be read is logged and set aside; the store then starts empty.
/// </summary>
public static class Preferences
{
    /// <summary>The file name inside the persistent folder.</summary>
    public static string FileName { get; set; } = "prefs.json";

    private static readonly object Gate = new();
    private static Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private static string? _loadedFrom;
    private static bool _dirty;

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (_values.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store now (atomically); a failure is logged and the changes stay pending.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            try
            {
                AtomicFile.WriteAllBytes(FilePath, Serialize());
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The preferences could not be saved to \"{FilePath}\": {e.Message}");
            }
        }
    }

    /// <summary>Saves when something changed (the engine loop calls this at the end of each frame).</summary>
    internal static void SaveIfChanged()
    {
        bool dirty;
        lock (Gate)
        {
            dirty = _dirty;
        }
        if (dirty)
        {
            Save();
        }
    }

    /// <summary>Forgets the loaded values (the next call reads the file again).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _loadedFrom = null;
            _dirty = false;
            _values = new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            _values[key] = value;
            _dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        string path = FilePath;
        if (_loadedFrom == path)
        {
            return;
        }
        _loadedFrom = path;
        _values = new Dictionary<string, object>(StringComparer.Ordinal);
        _dirty = false;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                JsonElement entry = p.Value;
                string kind = entry.GetProperty("t").GetString() ?? "";
                JsonElement v = entry.GetProperty("v");
                _values[p.Name] = kind switch
                {
                    "i" => v.GetInt32(),
                    "f" => float.Parse(v.GetString()!, CultureInfo.InvariantCulture),
                    _ => v.GetString() ?? "",
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            Debug.LogError($"The preferences file \"{path}\" cannot be read ({e.Message}); it is set aside and the preferences start empty.");
            _values.Clear();
            try
            {
                File.Move(path, path + ".bad", overwrite: true);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The store as UTF-8 JSON (no byte-order mark).</summary>
    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (KeyValuePair<string, object> kv in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(kv.Key);
                switch (kv.Value)
                {
                    case int i:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", i);
                        break;
                    case float f:
                        w.WriteString("t", "f");
                        w.WriteString("v", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("t", "s");
                        w.WriteString("v", (string)kv.Value);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
