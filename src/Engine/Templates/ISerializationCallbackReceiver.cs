namespace Engine;

/// <summary>
/// Implemented by components and stored plain objects that keep a form of their data the engine can
/// store (key and value lists for a dictionary, say): <see cref="OnBeforeSerialize"/> runs before the
/// engine reads the stored fields (before a copy), <see cref="OnAfterDeserialize"/> after it filled them
/// (after a template load or a copy).
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
