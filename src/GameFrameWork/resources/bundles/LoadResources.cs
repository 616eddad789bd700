using Engine;

namespace GameFrameWork;

/// <summary>
/// The resources-mode loader: assets from the engine's built-in resource folders, cached by their
/// path relative to the resource root without extension. Answers at once, inside the call.
/// </summary>
public class LoadResources
{
    private const string RootPrefix = PathData.PC_URL_RESOURCES + "/";

    private readonly Dictionary<string, object?> _loadList = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Dictionary<string, EngineObject>> _loadLists = new(StringComparer.Ordinal);

    /// <summary>Forgets the cached objects (a new process, for tests).</summary>
    internal void ResetForTests() => _loadList.Clear();

    /// <summary>One asset of a full resource path; null (logged) when the built-in folders lack it.</summary>
    public object? LoadResource(string path, Action<object?, object?>? action, object? parm)
    {
        (string s, string e) = Split(path);
        if (e == SceneManager.sceneFileExtension)
        {
            action?.Invoke(null, parm);
            return null;
        }
        if (e.Length > 0)
        {
            s = s.Replace(e, "", StringComparison.Ordinal);
        }
        if (_loadList.TryGetValue(s, out object? cached))
        {
            action?.Invoke(cached, parm);
            return cached;
        }
        // Untyped, but of two resources sharing the name the one of the path's own extension comes first.
        EngineObject? loaded = e == Templates.templateFileExtension ? BuiltinResources.Load(s, typeof(GameObject)) : BuiltinResources.Load(s, null, e);
        if (loaded == null)
        {
            LogManager.instance.LogError("找不到资源==" + s);
            return null;
        }
        _loadList[s] = loaded;
        action?.Invoke(loaded, parm);
        return loaded;
    }

    /// <summary>The sprite set (all objects) of a ".png" resource path; null for other paths.</summary>
    public object? LoadSpriteResource(string path, Action<object?, object?>? action, object? parm)
    {
        (string s, string e) = Split(path);
        if (e != ".png")
        {
            action?.Invoke(null, parm);
            return null;
        }
        s = s.Replace(e, "", StringComparison.Ordinal);
        if (_loadList.TryGetValue(s, out object? cached))
        {
            action?.Invoke(cached, parm);
            return cached;
        }
        EngineObject[] all = BuiltinResources.LoadAll(s, e);
        if (all.Length == 0)
        {
            LogManager.instance.LogError("找不到资源==" + s);
            return null;
        }
        _loadList[s] = all;
        action?.Invoke(all, parm);
        return all;
    }

    private static (string s, string e) Split(string path)
    {
        string s = (path ?? "").Replace(RootPrefix, "", StringComparison.Ordinal);
        return (s, Path.GetExtension(s));
    }
}
