namespace Engine;

/// <summary>Single replaces the loaded scenes (objects kept across loads survive); Additive adds one.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
