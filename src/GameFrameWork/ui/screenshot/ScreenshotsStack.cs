using Engine;

namespace GameFrameWork;

/// <summary>
/// Kept background pictures in the order they were made; the top is the newest. Every way an entry
/// leaves the stack releases its texture, except that the entry reused by <see cref="PopToKey"/> stays.
/// </summary>
public class ScreenshotsStack
{
    public List<TextureInfoData> list = new();

    public int Count => list.Count;

    public void Add(TextureInfoData data) => list.Add(data);

    public TextureInfoData? GetTop() => list.Count == 0 ? null : list[^1];

    /// <summary>Removes the newest entry and releases its texture (the entry comes back without it).</summary>
    public TextureInfoData? PopTop()
    {
        if (list.Count == 0)
        {
            return null;
        }
        TextureInfoData top = list[^1];
        list.RemoveAt(list.Count - 1);
        Release(top);
        return top;
    }

    /// <summary>Removes the oldest entry of that name and releases its texture.</summary>
    public void RemoveWithKey(string textureName)
    {
        int i = IndexOf(textureName);
        if (i < 0)
        {
            return;
        }
        TextureInfoData data = list[i];
        list.RemoveAt(i);
        Release(data);
    }

    /// <summary>
    /// When an entry of that name exists: every newer entry is popped and released, and the entry
    /// (which stays on the stack) is returned; otherwise null.
    /// </summary>
    public TextureInfoData? PopToKey(string textureName)
    {
        int i = IndexOf(textureName);
        if (i < 0)
        {
            return null;
        }
        while (list.Count > i + 1)
        {
            PopTop();
        }
        return list[i];
    }

    public bool CheckHasTexture(string textureName) => IndexOf(textureName) >= 0;

    /// <summary>Releases every kept texture and empties the stack.</summary>
    public void Clear()
    {
        while (list.Count > 0)
        {
            PopTop();
        }
    }

    private int IndexOf(string textureName) => list.FindIndex(d => string.Equals(d.textureName, textureName, StringComparison.Ordinal));

    private static void Release(TextureInfoData data)
    {
        if (data.texture != null)
        {
            data.texture.Release();
            data.texture = null;
        }
    }
}
