namespace GameFrameWork;

// The closed dictionaries over plain types that scene and template data hold; each only fixes the
// key and value types that its name spells.

/// <summary>32-bit integer to text.</summary>
[Serializable]
public class DictionaryKIntVString : SerializableDictionary<int, string>
{
    public DictionaryKIntVString()
    {
    }
}

/// <summary>Text to boolean.</summary>
[Serializable]
public class DictionaryKStringVBool : SerializableDictionary<string, bool>
{
    public DictionaryKStringVBool()
    {
    }
}

/// <summary>Text to 32-bit float.</summary>
[Serializable]
public class DictionaryKStringVFloat : SerializableDictionary<string, float>
{
    public DictionaryKStringVFloat()
    {
    }
}

/// <summary>Text to text.</summary>
[Serializable]
public class DictionaryKStringVString : SerializableDictionary<string, string>
{
    public DictionaryKStringVString()
    {
    }
}

/// <summary>Text to a dictionary of 32-bit integer to text.</summary>
[Serializable]
public class DictionaryKStringVDictionaryKIntVString : SerializableDictionary<string, DictionaryKIntVString>
{
    public DictionaryKStringVDictionaryKIntVString()
    {
    }
}

/// <summary>Text to a dictionary of text to boolean.</summary>
[Serializable]
public class DictionaryKStringVDictionaryKStringVBool : SerializableDictionary<string, DictionaryKStringVBool>
{
    public DictionaryKStringVDictionaryKStringVBool()
    {
    }
}
