namespace Engine;

/// <summary>Finds an asset by its resource path for templates and scenes ({"asset": "path"} values).</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> usable as <paramref name="type"/>, or null when there is none.</summary>
    object? Load(string path, Type type);
}
