using Engine;

namespace GameFrameWork;

/// <summary>
/// The editor-mode loader: answers from its own cache by full resource path, at once. Nothing fills
/// the cache in this build, so only scene requests are answered.
/// </summary>
public class EditorLoadResources
{
    private readonly Dictionary<string, object?> _loadList = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Dictionary<string, EngineObject>> _loadLists = new(StringComparer.Ordinal);

    public object? LoadResource(string path, Action<object?, object?>? action, object? parm)
    {
        if (Path.GetExtension(path ?? "") == SceneManager.sceneFileExtension)
        {
            action?.Invoke(null, parm);
            return null;
        }
        return FromCache(path, action, parm);
    }

    public object? LoadSpritesResource(string path, Action<object?, object?>? action, object? parm)
    {
        if (Path.GetExtension(path ?? "") != ".png")
        {
            action?.Invoke(null, parm);
            return null;
        }
        return FromCache(path, action, parm);
    }

    private object? FromCache(string? path, Action<object?, object?>? action, object? parm)
    {
        if (!_loadList.TryGetValue(path ?? "", out object? cached))
        {
            return null;
        }
        action?.Invoke(cached, parm);
        return cached;
    }
}
