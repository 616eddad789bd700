using Engine;

namespace GameFrameWork;

// The closed dictionaries over engine types that scene and template data hold (baked animation,
// lighting sets); each only fixes the key and value types that its name spells. Scene objects and
// components are stored as references by path, textures and profiles as assets.

/// <summary>Transform to transform.</summary>
[Serializable]
public class DictionaryKTransVTrans : SerializableDictionary<Transform, Transform>
{
    public DictionaryKTransVTrans()
    {
    }
}

/// <summary>Scene component to 32-bit integer.</summary>
[Serializable]
public class DictionaryKComponentVInt : SerializableDictionary<Component, int>
{
    public DictionaryKComponentVInt()
    {
    }
}

/// <summary>Text to colour.</summary>
[Serializable]
public class DictionaryKStringVColor : SerializableDictionary<string, Color>
{
    public DictionaryKStringVColor()
    {
    }
}

/// <summary>Text to light.</summary>
[Serializable]
public class DictionaryKStringVLight : SerializableDictionary<string, Light>
{
    public DictionaryKStringVLight()
    {
    }
}

/// <summary>Text to a dictionary of text to light.</summary>
[Serializable]
public class DictionaryKStringVDictionaryKStringVLight : SerializableDictionary<string, DictionaryKStringVLight>
{
    public DictionaryKStringVDictionaryKStringVLight()
    {
    }
}

/// <summary>Text to 2D texture.</summary>
[Serializable]
public class DictionaryKStringVTexture2D : SerializableDictionary<string, Texture2D>
{
    public DictionaryKStringVTexture2D()
    {
    }
}

/// <summary>Text to a dictionary of text to 2D texture.</summary>
[Serializable]
public class DictionaryKStringVDictionaryKStringVTexture2D : SerializableDictionary<string, DictionaryKStringVTexture2D>
{
    public DictionaryKStringVDictionaryKStringVTexture2D()
    {
    }
}

/// <summary>Text to post-processing profile.</summary>
[Serializable]
public class DictionaryKStringVPostProcessProfile : SerializableDictionary<string, PostProcessProfile>
{
    public DictionaryKStringVPostProcessProfile()
    {
    }
}
