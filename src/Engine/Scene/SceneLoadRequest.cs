namespace Engine;

/// <summary>A scene load that finishes at the start of a later frame.</summary>
public sealed class SceneLoadRequest : AsyncRequest
{
    internal SceneLoadRequest(string sceneName, LoadSceneMode mode, SceneData? data)
    {
        this.sceneName = sceneName;
        this.mode = mode;
        this.data = data;
    }

    public string sceneName { get; }

    public LoadSceneMode mode { get; }

    internal SceneData? data { get; }

    /// <summary>The loaded scene once done; null when the load failed.</summary>
    public Scene? scene { get; private set; }

    internal void Complete(Scene loaded)
    {
        scene = loaded;
        MarkDone();
    }

    internal void Fail() => MarkDone();
}
