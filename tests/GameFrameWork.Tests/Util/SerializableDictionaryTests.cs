/*
 * Tests the serializable dictionaries, whose content moves between live entries and the two lists
 * _keys and _values. Most tests fill the lists through Loaded, which runs OnAfterDeserialize by
 * hand, then inspect the entries, call OnBeforeSerialize and compare the lists it wrote. Repeated
 * and null keys are set aside at load and written back behind the live entries at save, with the
 * default value. Further tests cover ordinary dictionary behaviour and parallel writers. ProbeKey
 * and ProbeDictionary share static state to show which operations hash a key while holding the
 * lock.
 */
namespace GameFrameWork.Tests.Util;

public class SerializableDictionaryTests
{
    private static T Loaded<T, TKey, TValue>(IEnumerable<TKey?> keys, IEnumerable<TValue> values)
        where T : SerializableDictionary<TKey, TValue>, new()
        where TKey : notnull
    {
        // Both lists must be in place before the load step runs, because that step builds the
        // entries from them. ToList makes fresh lists, so a save cannot write into the caller's
        // arrays.
        var dictionary = new T { _keys = keys.ToList(), _values = values.ToList() };
        dictionary.OnAfterDeserialize();
        return dictionary;
    }

    private static DictionaryKStringVFloat Floats(string?[] keys, float[] values) =>
        Loaded<DictionaryKStringVFloat, string, float>(keys, values);

    /// <summary>
    /// In the first row the second "a" is set aside and its 3 is lost, so the save writes a, b, a
    /// with 1, 2, 0. Keys without a stored value load as 0, surplus values are dropped for good,
    /// and null keys are treated like repeated ones. Set-aside keys move to the end: null, a, null
    /// is saved as a, null, null.
    /// </summary>
    public static TheoryData<string?[], float[], string[], float[], string?[], float[]> LoadCases => new()
    {
        // stored keys, stored values, loaded keys (in order), loaded values, saved keys, saved values
        {
            new[] { "a", "b", "a" }, new[] { 1f, 2f, 3f },
            new[] { "a", "b" }, new[] { 1f, 2f },
            new[] { "a", "b", "a" }, new[] { 1f, 2f, 0f }
        },
        {
            new[] { "a", "b", "c" }, new[] { 1f },
            new[] { "a", "b", "c" }, new[] { 1f, 0f, 0f },
            new[] { "a", "b", "c" }, new[] { 1f, 0f, 0f }
        },
        {
            new[] { "a" }, new[] { 1f, 2f, 3f },
            new[] { "a" }, new[] { 1f },
            new[] { "a" }, new[] { 1f }
        },
        {
            new[] { null, "a", null }, new[] { 1f, 2f, 3f },
            new[] { "a" }, new[] { 2f },
            new[] { "a", null, null }, new[] { 2f, 0f, 0f }
        },
        {
            new[] { "c", "a", "b", "c", "a" }, new[] { 1f, 2f, 3f, 4f, 5f },
            new[] { "c", "a", "b" }, new[] { 1f, 2f, 3f },
            new[] { "c", "a", "b", "c", "a" }, new[] { 1f, 2f, 3f, 0f, 0f }
        },
        {
            Array.Empty<string>(), Array.Empty<float>(),
            Array.Empty<string>(), Array.Empty<float>(),
            Array.Empty<string>(), Array.Empty<float>()
        },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Loading_keeps_the_first_of_repeated_keys_and_saving_writes_the_set_aside_ones_back(
        string?[] storedKeys, float[] storedValues, string[] keys, float[] values, string?[] savedKeys, float[] savedValues)
    {
        DictionaryKStringVFloat dictionary = Floats(storedKeys, storedValues);

        // The comparison is by position, so enumeration has to follow the first appearance of each
        // key: c, a, b, c, a must load as c, a, b.
        Assert.Equal(keys, dictionary.Select(p => p.Key));
        Assert.Equal(values, dictionary.Select(p => p.Value));
        Assert.Equal(keys.Length, dictionary.Count);

        // The lists are only compared after this call, since it rewrites them from the live
        // entries and the set-aside keys.
        dictionary.OnBeforeSerialize();
        Assert.Equal(savedKeys, dictionary._keys);
        Assert.Equal(savedValues, dictionary._values);
    }

    [Fact]
    public void Loading_twice_gives_the_same_content_and_the_same_save()
    {
        DictionaryKStringVFloat dictionary = Floats(["a", "b", "a"], [1f, 2f, 3f]);
        // A second load over the same lists must start afresh. If set-aside keys piled up, the
        // save below would give a, b, a, a; if the first load emptied the lists, nothing would be
        // left to read.
        dictionary.OnAfterDeserialize();

        Assert.Equal(new[] { "a", "b" }, dictionary.Keys);
        dictionary.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "b", "a" }, dictionary._keys);
    }

    [Fact]
    public void A_save_and_a_load_round_trip_the_content_and_the_set_aside_keys()
    {
        DictionaryKStringVFloat dictionary = Floats(["a", "b", "a"], [1f, 2f, 3f]);
        dictionary["c"] = 7f;
        // Removing the live "a" leaves the set-aside one in place, so the save writes b, c, a with
        // 2, 7, 0.
        dictionary.Remove("a");
        dictionary.OnBeforeSerialize();

        var reloaded = Floats(dictionary._keys.ToArray(), dictionary._values.ToArray());

        // With no live "a" stored ahead of it, the formerly set-aside key now loads as an ordinary
        // entry with the default 0.
        Assert.Equal(new Dictionary<string, float> { ["b"] = 2f, ["c"] = 7f, ["a"] = 0f }, reloaded.ToDictionary(p => p.Key, p => p.Value));
        reloaded.OnBeforeSerialize();
        Assert.Equal(dictionary._keys, reloaded._keys);
    }

    [Fact]
    public void Missing_stored_lists_load_as_empty()
    {
        // Either list may be null at load. Null keys give an empty dictionary, while null values
        // count as values missing for each key, so "a" gets the empty text.
        var dictionary = new DictionaryKStringVString { _keys = null!, _values = null! };
        dictionary.OnAfterDeserialize();
        Assert.Empty(dictionary);

        dictionary = new DictionaryKStringVString { _keys = ["a"], _values = null! };
        dictionary.OnAfterDeserialize();
        Assert.Equal("", dictionary["a"]);
    }

    [Fact]
    public void A_text_dictionary_gives_the_empty_text_for_set_aside_keys_and_missing_values()
    {
        // "a" takes "x", the null and the second "a" are set aside together with "y" and "z", and
        // "b" finds no fourth value. The save then lists a, b first and null, a after them in the
        // order they were met.
        var dictionary = Loaded<DictionaryKStringVString, string, string>(["a", null, "a", "b"], ["x", "y", "z"]);

        Assert.Equal("", dictionary["b"]);
        Assert.False(dictionary.TryGetValue("zz", out string? missing));
        Assert.Equal("", missing);

        dictionary.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "b", null, "a" }, dictionary._keys);
        Assert.Equal(new[] { "x", "", "", "" }, dictionary._values);
    }

    [Fact]
    public void Default_values_follow_the_value_type()
    {
        // Of the four value types tried here, text alone departs from the language default: a
        // failed lookup gives the empty text instead of null. A nested dictionary does come out as
        // null, so callers must check the result before using it.
        Assert.False(new DictionaryKStringVFloat().TryGetValue("a", out float number));
        Assert.Equal(0f, number);
        Assert.False(new DictionaryKStringVBool().TryGetValue("a", out bool flag));
        Assert.False(flag);
        Assert.False(new DictionaryKStringVDictionaryKIntVString().TryGetValue("a", out DictionaryKIntVString? inner));
        Assert.Null(inner);
        Assert.False(new DictionaryKIntVString().TryGetValue(3, out string? text));
        Assert.Equal("", text);
    }

    [Fact]
    public void Integer_keys_load_and_save()
    {
        // The first 3 wins with "c"; the text "again" is lost, so the repeated 3 is saved with the
        // empty text.
        var dictionary = Loaded<DictionaryKIntVString, int, string>([3, 1, 3], ["c", "a", "again"]);

        Assert.Equal(new[] { 3, 1 }, dictionary.Keys);
        dictionary.OnBeforeSerialize();
        Assert.Equal(new[] { 3, 1, 3 }, dictionary._keys);
        Assert.Equal(new[] { "c", "a", "" }, dictionary._values);
    }

    [Fact]
    public void Nested_dictionaries_hold_their_own_content()
    {
        var events = Loaded<DictionaryKIntVString, int, string>([10, 20], ["hit", "end"]);
        var byClip = new DictionaryKStringVDictionaryKIntVString { ["attack"] = events };
        byClip.Add("idle", new DictionaryKIntVString());

        Assert.Equal("end", byClip["attack"][20]);
        Assert.Empty(byClip["idle"]);

        byClip.OnBeforeSerialize();
        Assert.Equal(new[] { "attack", "idle" }, byClip._keys);
        // Saving the outer dictionary puts the inner object itself into the list, not a copy.
        Assert.Same(events, byClip._values[0]);

        var flags = new DictionaryKStringVDictionaryKStringVBool { ["w"] = new DictionaryKStringVBool { ["on"] = true } };
        Assert.True(flags["w"]["on"]);
    }

    [Fact]
    public void Enumeration_follows_the_stored_order()
    {
        var dictionary = Loaded<DictionaryKStringVString, string, string>(["c", "a", "b"], ["3", "1", "2"]);

        Assert.Equal(new[] { "c", "a", "b" }, dictionary.Select(p => p.Key));
        Assert.Equal(new[] { "3", "1", "2" }, dictionary.Values);
        var untyped = new List<object>();
        // The cast selects the non-generic enumerator, whose boxed items must still be key and
        // value pairs.
        foreach (object item in (System.Collections.IEnumerable)dictionary)
        {
            untyped.Add(item);
        }
        Assert.Equal(new KeyValuePair<string, string>("c", "3"), untyped[0]);
    }

    [Fact]
    public void It_behaves_as_an_ordinary_dictionary()
    {
        IDictionary<string, string> dictionary = new DictionaryKStringVString();
        dictionary.Add("a", "1");
        dictionary.Add(new KeyValuePair<string, string>("b", "2"));
        // Taken before "c" is added and kept to the end: the collection is a live view, so it
        // later shows "c" and then loses the removed keys.
        ICollection<string> keys = dictionary.Keys;
        dictionary["c"] = "3";

        Assert.False(dictionary.IsReadOnly);
        Assert.Equal(3, dictionary.Count);
        Assert.Equal(new[] { "a", "b", "c" }, keys);
        Assert.True(dictionary.ContainsKey("b"));
        Assert.True(dictionary.Contains(new KeyValuePair<string, string>("b", "2")));
        // A pair matches only if both key and value agree; removing a pair follows the same rule,
        // so b with 9 removes nothing.
        Assert.False(dictionary.Contains(new KeyValuePair<string, string>("b", "9")));
        Assert.Throws<ArgumentException>(() => dictionary.Add("a", "again"));
        Assert.Throws<KeyNotFoundException>(() => dictionary["zz"]);
        Assert.True(dictionary.TryGetValue("a", out string? a));
        Assert.Equal("1", a);

        // One slot more than the three entries, so that copying from index 1 fills slots 1 to 3
        // and the offset is really tested.
        var copy = new KeyValuePair<string, string>[4];
        dictionary.CopyTo(copy, 1);
        Assert.Equal("a", copy[1].Key);
        Assert.Equal("c", copy[3].Key);

        Assert.False(dictionary.Remove(new KeyValuePair<string, string>("b", "9")));
        Assert.True(dictionary.Remove(new KeyValuePair<string, string>("b", "2")));
        Assert.True(dictionary.Remove("a"));
        Assert.False(dictionary.Remove("a"));
        Assert.Equal(new[] { "c" }, keys);

        dictionary.Clear();
        Assert.Empty(dictionary);
        Assert.Empty(dictionary.Values);
    }

    /// <summary>A key that records, each time it is hashed, whether the hashing thread holds the dictionary's lock.</summary>
    private sealed class ProbeKey(string name) : IEquatable<ProbeKey>
    {
        /// <summary>
        /// Static because GetHashCode takes no arguments; null switches recording off.
        /// </summary>
        public static ProbeDictionary? Watched;

        /// <summary>
        /// Holds one entry per hash call made while a dictionary is watched, so it must be cleared
        /// before the operation under test.
        /// </summary>
        public static readonly List<bool> LockHeld = [];

        public string Name { get; } = name;

        /// <summary>
        /// Equality and hash both rest on Name, so separate keys with the same name count as one
        /// key.
        /// </summary>
        public bool Equals(ProbeKey? other) => other != null && other.Name == Name;

        public override bool Equals(object? obj) => Equals(obj as ProbeKey);

        public override int GetHashCode()
        {
            if (Watched != null)
            {
                LockHeld.Add(Watched.IsLockHeld);
            }
            return Name.GetHashCode();
        }
    }

    private sealed class ProbeDictionary : SerializableDictionary<ProbeKey, int>
    {
        /// <summary>
        /// Monitor.IsEntered asks about the calling thread alone; a lock held by another thread
        /// reads as false.
        /// </summary>
        public bool IsLockHeld => Monitor.IsEntered(syncRoot);
    }

    /// <summary>
    /// The texts must match the switch labels in the test below. TryGetValue stands among the
    /// locking calls although it changes no entry, while the other three lookups run without the
    /// lock.
    /// </summary>
    public static TheoryData<string, bool> LockCases => new()
    {
        { "Add", true },
        { "Add pair", true },
        { "Remove", true },
        { "Remove pair", true },
        { "TryGetValue", true },
        { "indexer set", true },
        { "ContainsKey", false },
        { "indexer get", false },
        { "Contains", false },
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void Mutating_calls_hold_the_lock_and_reads_do_not(string operation, bool locked)
    {
        var dictionary = new ProbeDictionary();
        var key = new ProbeKey("k");
        var other = new ProbeKey("other");
        // Added before Watched is set, so the hashing done here is not recorded.
        dictionary.Add(key, 1);
        try
        {
            ProbeKey.Watched = dictionary;
            ProbeKey.LockHeld.Clear();
            switch (operation)
            {
                case "Add": dictionary.Add(other, 2); break;
                case "Add pair": dictionary.Add(new KeyValuePair<ProbeKey, int>(other, 2)); break;
                case "Remove": dictionary.Remove(key); break;
                case "Remove pair": dictionary.Remove(new KeyValuePair<ProbeKey, int>(key, 1)); break;
                case "TryGetValue": dictionary.TryGetValue(key, out _); break;
                case "indexer set": dictionary[key] = 5; break;
                case "ContainsKey": dictionary.ContainsKey(key); break;
                case "indexer get": _ = dictionary[key]; break;
                case "Contains": dictionary.Contains(new KeyValuePair<ProbeKey, int>(key, 1)); break;
                default: throw new ArgumentOutOfRangeException(nameof(operation));
            }
            // Assert.All passes on an empty list, so without this check an operation that never
            // hashed a key would count as a success.
            Assert.NotEmpty(ProbeKey.LockHeld);
            Assert.All(ProbeKey.LockHeld, held => Assert.Equal(locked, held));
        }
        finally
        {
            // The field is static and would keep recording later hash calls, so it is reset even
            // when an assertion throws.
            ProbeKey.Watched = null;
        }
    }

    [Fact]
    public void Concurrent_writers_lose_nothing()
    {
        var dictionary = new DictionaryKIntVString();
        const int writers = 8;
        const int perWriter = 2000;

        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, w =>
        {
            for (int i = 0; i < perWriter; i++)
            {
                // Each writer owns a separate range, for example 6000 to 7999 for writer 3, so any
                // lost entry comes from interference and not from a shared key.
                int key = w * perWriter + i;
                dictionary.Add(key, "v");
                // Overwrites the placeholder, so a lost indexer write shows up as "v" in the last
                // assertion.
                dictionary[key] = key.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (i % 2 == 1)
                {
                    Assert.True(dictionary.Remove(key));
                }
            }
        });

        // Each writer removes its odd keys, which leaves 8 * 2000 / 2 = 8000 entries; a lost add
        // or remove would change the count.
        Assert.Equal(writers * perWriter / 2, dictionary.Count);
        Assert.All(dictionary, p => Assert.Equal(p.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Value));
    }
}
