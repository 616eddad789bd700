using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameFrameWork;

/// <summary>
/// A dictionary that scene and asset data can hold although they store only lists: it is saved
/// as a list of keys and a parallel list of values (<see cref="_keys"/>, <see cref="_values"/>),
/// written by <see cref="OnBeforeSerialize"/> and read back by <see cref="OnAfterDeserialize"/>.
/// Keys that cannot be loaded (repeated or null) are set aside and written back on the next save,
/// so stored data is never lost. Mutating calls take <see cref="syncRoot"/>; reads take no lock.
/// The engine fills the two lists from scene and template data and then calls the after-load hook;
/// copies of objects go through the save and the load the same way.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, ISerializationCallbackReceiver
    where TKey : notnull
{
    /// <summary>Stored form: the keys, filled by the data loader and replaced by each save.</summary>
    public List<TKey?> _keys = [];

    /// <summary>Stored form: the values, by the index of their key.</summary>
    public List<TValue> _values = [];

    /// <summary>Keys set aside while loading, kept so that saving writes them back.</summary>
    protected List<TKey?> _tempKeys = [];

    protected readonly object syncRoot = new();

    /// <summary>The live content.</summary>
    protected readonly Dictionary<TKey, TValue> d = new();

    public virtual void Add(TKey key, TValue value)
    {
        lock (syncRoot)
        {
            d.Add(key, value);
        }
    }

    public virtual int Count => d.Count;

    public virtual bool IsReadOnly => false;

    public virtual void Add(KeyValuePair<TKey, TValue> item)
    {
        lock (syncRoot)
        {
            ((ICollection<KeyValuePair<TKey, TValue>>)d).Add(item);
        }
    }

    public virtual void Clear()
    {
        lock (syncRoot)
        {
            d.Clear();
        }
    }

    public virtual bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)d).Contains(item);

    public virtual void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        lock (syncRoot)
        {
            ((ICollection<KeyValuePair<TKey, TValue>>)d).CopyTo(array, arrayIndex);
        }
    }

    public virtual bool Remove(KeyValuePair<TKey, TValue> item)
    {
        lock (syncRoot)
        {
            return ((ICollection<KeyValuePair<TKey, TValue>>)d).Remove(item);
        }
    }

    public virtual IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => d.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Writes the content into the stored lists: every entry, then the set-aside keys with the default value.</summary>
    public virtual void OnBeforeSerialize()
    {
        var keys = new List<TKey?>(d.Count + _tempKeys.Count);
        var values = new List<TValue>(d.Count + _tempKeys.Count);
        foreach (KeyValuePair<TKey, TValue> entry in d)
        {
            keys.Add(entry.Key);
            values.Add(entry.Value);
        }
        foreach (TKey? key in _tempKeys)
        {
            keys.Add(key);
            values.Add(CreatDefaultTValue());
        }
        _keys = keys;
        _values = values;
    }

    /// <summary>
    /// Rebuilds the content from the stored lists. A key without a value gets the default value;
    /// the first occurrence of a repeated key wins, and the later ones, like null keys, are set aside.
    /// </summary>
    public virtual void OnAfterDeserialize()
    {
        _tempKeys.Clear();
        Clear();
        List<TKey?> keys = _keys ?? [];
        List<TValue> values = _values ?? [];
        for (int i = 0; i < keys.Count; i++)
        {
            TKey? key = keys[i];
            TValue value = i < values.Count ? values[i] : CreatDefaultTValue();
            if (key is null || d.ContainsKey(key))
            {
                _tempKeys.Add(key);
                continue;
            }
            Add(key, value);
        }
    }

    public virtual bool ContainsKey(TKey key) => d.ContainsKey(key);

    public virtual ICollection<TKey> Keys
    {
        get
        {
            lock (syncRoot)
            {
                return d.Keys;
            }
        }
    }

    public virtual bool Remove(TKey key)
    {
        lock (syncRoot)
        {
            return d.Remove(key);
        }
    }

    public virtual bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        lock (syncRoot)
        {
            if (d.TryGetValue(key, out value))
            {
                return true;
            }
            value = CreatDefaultTValue();
            return false;
        }
    }

    public virtual ICollection<TValue> Values
    {
        get
        {
            lock (syncRoot)
            {
                return d.Values;
            }
        }
    }

    public virtual TValue this[TKey key]
    {
        get => d[key];
        set
        {
            lock (syncRoot)
            {
                d[key] = value;
            }
        }
    }

    /// <summary>The value given for a missing one: the empty text for text values, else the type's default.</summary>
    protected virtual TValue CreatDefaultTValue()
    {
        if (typeof(TValue) == typeof(string))
        {
            return (TValue)(object)"";
        }
        return default!;
    }
}
