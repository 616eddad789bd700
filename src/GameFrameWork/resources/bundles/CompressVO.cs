namespace GameFrameWork;

/// <summary>The loads waiting for the decode of one compressed bundle that lies only in the app package.</summary>
public class CompressVO
{
    private readonly bool _isDependencies;

    /// <summary>The registry key of the bundle.</summary>
    public string pathGUId;

    /// <summary>For a dependency: the registry key of the bundle that needs it; empty otherwise.</summary>
    public string parentUrl = "";

    /// <summary>For a direct request: the bundle's dependency keys; null for a dependency.</summary>
    public string[]? childList;

    public List<string> names = new();
    public List<Action<object?, object?>?> actions = new();
    public List<object?> parms = new();

    /// <summary>A direct request with its first waiting load.</summary>
    public CompressVO(string pathGUId, string name, string[]? list, Action<object?, object?>? action, object? parm)
    {
        this.pathGUId = pathGUId;
        childList = list;
        AddAction(name, action, parm);
    }

    /// <summary>A dependency, without waiting loads.</summary>
    public CompressVO(string pathGUId, string parentUrl, string[]? list)
    {
        this.pathGUId = pathGUId;
        this.parentUrl = parentUrl ?? "";
        childList = list;
        _isDependencies = true;
    }

    public bool isDependencies => _isDependencies;

    public void AddAction(string name, Action<object?, object?>? action, object? parm)
    {
        names.Add(name);
        actions.Add(action);
        parms.Add(parm);
    }
}
