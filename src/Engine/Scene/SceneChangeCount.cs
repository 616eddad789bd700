namespace Engine;

/// <summary>
/// One number for the whole scene that grows with every change a camera's kept gathering depends on:
/// a transform's placement or parent, an object's activity, layer, components or scene, a scene
/// loaded or unloaded, anything destroyed, and (from the rendering classes) a renderer's drawing
/// values, a mesh filter's mesh, a mesh's shape, a material's queue and the scene's light probes.
/// While it stays the same nothing drawn moved, so a camera under the same matrices may take its last
/// items as they are without reading each renderer. A change that misses its note leaves a stale
/// frame: every setter of such a value notes itself here.
/// </summary>
internal static class SceneChangeCount
{
    private static long _value;

    /// <summary>The count now (safe to read from any thread).</summary>
    public static long value => Interlocked.Read(ref _value);

    /// <summary>Counts a change; answers the new count (transforms keep it as their change stamp).</summary>
    public static long Note() => Interlocked.Increment(ref _value);

    /// <summary>Sets a field the gathering depends on, counting a change when the value is another.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Note();
        }
    }
}
