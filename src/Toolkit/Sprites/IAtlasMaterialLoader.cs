using Engine;

/// <summary>
/// Loads the materials of atlases whose material lives in a content bundle of its own, when the
/// atlas is used rather than when its template loads, and keeps the loading indicators of the sprites
/// that wait for such a material. The system sets <see cref="UIAtlas.materialLoader"/>.
/// </summary>
public interface IAtlasMaterialLoader
{
    /// <summary>
    /// Asks for the material at <paramref name="path"/>; <paramref name="callBack"/> receives (material,
    /// <paramref name="param"/>), at once when the material is open already, else when it has loaded.
    /// </summary>
    void GetRes(string path, Action<object?, object?> callBack, object targetObject, object? param);

    /// <summary>A sprite was enabled while its atlas waits for its material.</summary>
    void AddSprite(UISprite target);

    /// <summary>A sprite no longer waits (destroyed, or enabled with the material present).</summary>
    void RemoveSprite(UISprite target);

    /// <summary>A waiting sprite's periodic check.</summary>
    void CheckSprite(UISprite target);
}
