/// <summary>A sample counter the scripts call around their costly steps; no engine profiler is driven.</summary>
public static class ClientProfiler
{
    private static int _sampleDepth;
    private static readonly Dictionary<int, string> _showNames = new();

    public static int sampleDepth => _sampleDepth;

    public static void BeginSample(int id)
    {
        // The name looked up here is discarded, so this overload changes only the depth and
        // registers no id.
        _ = _showNames.GetValueOrDefault(id, "");
        _sampleDepth++;
    }

    public static void BeginSample(int id, string? name)
    {
        // A null name is stored as empty, and a later call with the same id replaces the earlier
        // name.
        _showNames[id] = name ?? "";
        _sampleDepth++;
    }

    public static void BeginSample(string? name) => _sampleDepth++;

    public static void EndSample()
    {
        // An end without a begin leaves the depth at 0 instead of negative.
        if (_sampleDepth > 0)
        {
            _sampleDepth--;
        }
    }

    public static string NameOf(int id) => _showNames.GetValueOrDefault(id, "");

    internal static void ResetForTests()
    {
        _sampleDepth = 0;
        _showNames.Clear();
    }
}
