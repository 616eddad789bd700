using System.Collections;

namespace GameFrameWork;

/// <summary>
/// The members of a JSON object: keys (compared ordinally) to nodes, in the order they were first
/// added. Members sit in one array in that order; objects are small, so a key is found by walking the
/// array, and only an object beyond <see cref="IndexFrom"/> members keeps a hash index of its keys.
/// Enumerating while the map changes raises <see cref="InvalidOperationException"/>.
/// </summary>
public sealed class JSONMemberMap : IEnumerable<KeyValuePair<string, JSONNode>>
{
    private const int IndexFrom = 16;

    private KeyValuePair<string, JSONNode>[] _items;
    private int _count;
    private int _version;
    private Dictionary<string, int>? _index;

    public JSONMemberMap(int capacity = 0)
    {
        _items = capacity > 0 ? new KeyValuePair<string, JSONNode>[capacity] : [];
    }

    public int Count => _count;

    /// <summary>The live collection of the keys, in member order.</summary>
    public KeyCollection Keys => new(this);

    /// <summary>The value under <paramref name="key"/>; setting replaces it in place or adds the member at the end.</summary>
    public JSONNode this[string key]
    {
        get => TryGetValue(key, out JSONNode? node) ? node : throw new KeyNotFoundException("The key '" + key + "' is not a member.");
        set
        {
            int at = IndexOf(key);
            if (at >= 0)
            {
                _items[at] = new KeyValuePair<string, JSONNode>(key, value);
                _version++;
            }
            else
            {
                Append(key, value);
            }
        }
    }

    public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out JSONNode node)
    {
        int at = IndexOf(key);
        node = at >= 0 ? _items[at].Value : null;
        return at >= 0;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>Adds a member; a key that is a member already raises <see cref="ArgumentException"/>.</summary>
    public void Add(string key, JSONNode node)
    {
        if (IndexOf(key) >= 0)
        {
            throw new ArgumentException("The key '" + key + "' is a member already.", nameof(key));
        }
        Append(key, node);
    }

    public bool Remove(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out JSONNode node)
    {
        int at = IndexOf(key);
        if (at < 0)
        {
            node = null;
            return false;
        }
        node = _items[at].Value;
        RemoveAt(at);
        return true;
    }

    public KeyValuePair<string, JSONNode> GetAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _items[index];
    }

    /// <summary>Replaces the value of the member at <paramref name="index"/>, keeping its key.</summary>
    public void SetAt(int index, JSONNode node)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        _items[index] = new KeyValuePair<string, JSONNode>(_items[index].Key, node);
        _version++;
    }

    /// <summary>Removes the member at <paramref name="index"/>; the later members move up one place.</summary>
    public void RemoveAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        _count--;
        Array.Copy(_items, index + 1, _items, index, _count - index);
        _items[_count] = default;
        _index = null;
        _version++;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, JSONNode>> IEnumerable<KeyValuePair<string, JSONNode>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_count > IndexFrom)
        {
            if (_index is null)
            {
                _index = new Dictionary<string, int>(_count, StringComparer.Ordinal);
                for (int i = 0; i < _count; i++)
                {
                    _index[_items[i].Key] = i;
                }
            }
            return _index.TryGetValue(key, out int found) ? found : -1;
        }
        KeyValuePair<string, JSONNode>[] items = _items;
        for (int i = 0; i < _count; i++)
        {
            if (string.Equals(items[i].Key, key))
            {
                return i;
            }
        }
        return -1;
    }

    private void Append(string key, JSONNode node)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, Math.Max(4, _count * 2));
        }
        _items[_count] = new KeyValuePair<string, JSONNode>(key, node);
        _index?.Add(key, _count);
        _count++;
        _version++;
    }

    /// <summary>Walks the members in order; fails when the map changed since it began.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, JSONNode>>
    {
        private readonly JSONMemberMap _map;
        private readonly int _version;
        private int _next;

        internal Enumerator(JSONMemberMap map)
        {
            _map = map;
            _version = map._version;
            _next = 0;
            Current = default;
        }

        public KeyValuePair<string, JSONNode> Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _map._version)
            {
                throw new InvalidOperationException("The members changed while they were enumerated.");
            }
            if (_next < _map._count)
            {
                Current = _map._items[_next++];
                return true;
            }
            Current = default;
            return false;
        }

        public void Reset()
        {
            if (_version != _map._version)
            {
                throw new InvalidOperationException("The members changed while they were enumerated.");
            }
            _next = 0;
            Current = default;
        }

        public readonly void Dispose()
        {
        }
    }

    /// <summary>The keys of a map, in member order; reads the map as it is at each step.</summary>
    public readonly struct KeyCollection : IReadOnlyCollection<string>
    {
        private readonly JSONMemberMap _map;

        internal KeyCollection(JSONMemberMap map)
        {
            _map = map;
        }

        public int Count => _map._count;

        public IEnumerator<string> GetEnumerator()
        {
            foreach (KeyValuePair<string, JSONNode> member in _map)
            {
                yield return member.Key;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
