namespace Engine;

/// <summary>
/// A shader by name, the process-wide table of shader property ids, and the global shader properties
/// that every material sees. Names find their programs in <see cref="ShaderPrograms"/> ("Unlit/Color",
/// "Unlit/Texture", "Unlit/Transparent", "Sprites/Default" and what is registered there; unknown names
/// are logged once and draw as textured unlit).
/// </summary>
public sealed class Shader : EngineObject
{
    public const string UnlitColorName = "Unlit/Color";
    public const string UnlitTextureName = "Unlit/Texture";
    public const string UnlitTransparentName = "Unlit/Transparent";
    public const string SpriteDefaultName = "Sprites/Default";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, object> Globals = new();
    private static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);

    private Shader(string shaderName)
    {
        name = shaderName;
        renderQueue = shaderName.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || shaderName.StartsWith("Sprites/", StringComparison.Ordinal) || shaderName.StartsWith("UI/", StringComparison.Ordinal)
            ? 3000
            : 2000;
    }

    /// <summary>Whether a program draws this shader (false: it draws as textured unlit).</summary>
    public bool isSupported => ShaderPrograms.Find(name) != null;

    /// <summary>The queue a material of this shader draws in unless it sets its own (2000 opaque, 3000 transparent).</summary>
    public int renderQueue { get; }

    /// <summary>The shader of that name (shaders are made on first use and shared).</summary>
    public static Shader Find(string name)
    {
        lock (Gate)
        {
            if (!ByName.TryGetValue(name, out Shader? s))
            {
                ByName[name] = s = new Shader(name);
            }
            return s;
        }
    }

    /// <summary>The id of a property name; the same name gives the same id for the life of the process.</summary>
    public static int PropertyToID(string name)
    {
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out int id))
            {
                id = Names.Count + 1;
                Ids[name] = id;
                Names.Add(name);
            }
            return id;
        }
    }

    /// <summary>The name of a property id, or null when no name has that id.</summary>
    public static string? IdToName(int id)
    {
        lock (Gate)
        {
            return id >= 1 && id <= Names.Count ? Names[id - 1] : null;
        }
    }

    public static void SetGlobalVector(int id, Vector4 value) => SetGlobal(id, value);
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobal(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => SetGlobal(id, value);
    public static void SetGlobalFloat(string name, float value) => SetGlobal(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => SetGlobal(id, value);
    public static void SetGlobalColor(string name, Color value) => SetGlobal(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => SetGlobal(id, value);
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobal(PropertyToID(name), value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobal(PropertyToID(name), value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => SetGlobal(id, value);

    public static Vector4 GetGlobalVector(int id) => GetGlobal(id) switch { Vector4 v => v, Color c => c, float f => new Vector4(f, f, f, f), _ => Vector4.zero };
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static float GetGlobalFloat(int id) => GetGlobal(id) switch { float f => f, Vector4 v => v.x, _ => 0f };
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static Color GetGlobalColor(string name) => GetGlobalVector(PropertyToID(name));
    public static Texture? GetGlobalTexture(string name) => GetGlobal(PropertyToID(name)) as Texture;

    public static void EnableKeyword(string keyword)
    {
        lock (Gate)
        {
            GlobalKeywords.Add(keyword);
        }
    }

    public static void DisableKeyword(string keyword)
    {
        lock (Gate)
        {
            GlobalKeywords.Remove(keyword);
        }
    }

    public static bool IsKeywordEnabled(string keyword)
    {
        lock (Gate)
        {
            return GlobalKeywords.Contains(keyword);
        }
    }

    /// <summary>A global property value by id, or null.</summary>
    public static object? GetGlobal(int id)
    {
        lock (Gate)
        {
            return Globals.TryGetValue(id, out object? v) ? v : null;
        }
    }

    /// <summary>Copies every global value into <paramref name="into"/> (over what it holds).</summary>
    internal static void CopyGlobals(Dictionary<int, object?> into)
    {
        lock (Gate)
        {
            foreach (var kv in Globals)
            {
                into[kv.Key] = kv.Value;
            }
        }
    }

    private static void SetGlobal(int id, object? value)
    {
        lock (Gate)
        {
            if (value == null)
            {
                Globals.Remove(id);
            }
            else
            {
                Globals[id] = value;
            }
        }
    }

    /// <summary>Drops the global values and keywords (ids stay: they live for the process).</summary>
    internal static void ResetGlobals()
    {
        lock (Gate)
        {
            Globals.Clear();
            GlobalKeywords.Clear();
        }
    }
}
