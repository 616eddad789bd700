/*
 * Lets a caller walk and write along a path of items that do not exist yet. Indexing an unresolved
 * placeholder only returns another placeholder whose parent is the first, so a lookup alone
 * changes nothing. The first write, number or boolean read, or container access builds a real node
 * and hands it to Set, which adds it to the parent; a parent that is itself a placeholder resolves
 * the same way, up to a real node. From then on the accessors forward to m_Created.
 */
using System.Diagnostics.CodeAnalysis;

namespace GameFrameWork;

/// <summary>
/// Placeholder for a missing item. It compares equal to null; writing through it (or reading a number
/// from it) creates the item in its parent. Once it has created its node, every later operation goes
/// to that node, so writing through the same placeholder twice keeps both writes.
/// </summary>
public class JSONLazyCreator : JSONNode
{
    /// <summary>
    /// The parent still waiting for the item; null once Set has attached it, so a placeholder adds
    /// to its parent at most once.
    /// </summary>
    private JSONNode? m_Node;
    /// <summary>
    /// Empty means the item is added without a key; a null key given to the constructor ends up the
    /// same.
    /// </summary>
    private readonly string m_Key;
    private JSONNode? m_Created;

    public JSONLazyCreator(JSONNode aNode)
    {
        m_Node = aNode;
        m_Key = "";
    }

    public JSONLazyCreator(JSONNode aNode, string aKey)
    {
        m_Node = aNode;
        m_Key = aKey ?? "";
    }

    /// <summary>
    /// Callers check m_Created first, so this runs while the placeholder is unresolved. For
    /// p["a"]["b"].AsInt = 5, the placeholder for b calls Add("b", node) on the one for a, whose
    /// Add wraps the node in a new JSONClass and calls its own Set, which adds that object to p
    /// under "a".
    /// </summary>
    private T Set<T>(T aVal)
        where T : JSONNode
    {
        if (m_Node is not null)
        {
            if (m_Key.Length > 0)
            {
                m_Node.Add(m_Key, aVal);
            }
            else
            {
                m_Node.Add(aVal);
            }
            // Cleared only after Add has returned: if Add throws, the placeholder stays unresolved
            // and a later write tries again.
            m_Node = null;
        }
        m_Created = aVal;
        return aVal;
    }

    /// <summary>Reading a value from the placeholder creates the item with the default it answers.</summary>
    private T SetDefault<T>(JSONData aNode, T aDefault)
    {
        Set(aNode);
        return aDefault;
    }

    [DisallowNull]
    public override JSONNode? this[int aIndex]
    {
        // The index is not kept: a write through the returned placeholder adds an item without a
        // key, whatever aIndex was.
        get => m_Created is not null ? m_Created[aIndex] : new JSONLazyCreator(this);
        set
        {
            if (m_Created is not null)
            {
                m_Created[aIndex] = value;
                return;
            }
            // The array is new, so the value is its only item whatever the index: writing at 5
            // gives one item, not six.
            var array = new JSONArray();
            array.Add(value);
            Set(array);
        }
    }

    [DisallowNull]
    public override JSONNode? this[string aKey]
    {
        get => m_Created is not null ? m_Created[aKey] : new JSONLazyCreator(this, aKey);
        set
        {
            if (m_Created is not null)
            {
                m_Created[aKey] = value;
                return;
            }
            var obj = new JSONClass();
            obj.Add(aKey, value);
            Set(obj);
        }
    }

    public override string Value
    {
        // Reading the text creates nothing, unlike the number and boolean getters below.
        get => m_Created is not null ? m_Created.Value : "";
        set
        {
            if (m_Created is not null)
            {
                m_Created.Value = value;
            }
        }
    }

    public override int Count => m_Created?.Count ?? 0;

    public override JSONNode Add(string aKey, JSONNode aItem)
    {
        if (m_Created is not null)
        {
            return m_Created.Add(aKey, aItem);
        }
        // A keyed Add settles the missing item as an object, a keyless one as an array.
        var obj = new JSONClass();
        obj.Add(aKey, aItem);
        Set(obj);
        return aItem;
    }

    public override JSONNode Add(JSONNode aItem)
    {
        if (m_Created is not null)
        {
            return m_Created.Add(aItem);
        }
        var array = new JSONArray();
        array.Add(aItem);
        Set(array);
        return aItem;
    }

    public override string ToString() => "";

    public override string ToString(string aPrefix) => "";

    public override bool Equals(object? obj) => obj is null || ReferenceEquals(this, obj);

    public override int GetHashCode() => base.GetHashCode();

    public override int AsInt
    {
        // The default answered must match the node stored, or the next read, which goes to that
        // node, would give another result.
        get => m_Created is not null ? m_Created.AsInt : SetDefault(new JSONData(0), 0);
        set
        {
            if (m_Created is not null)
            {
                m_Created.AsInt = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override long AsLong
    {
        get => m_Created is not null ? m_Created.AsLong : SetDefault(new JSONData(0L), 0L);
        set
        {
            if (m_Created is not null)
            {
                m_Created.AsLong = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override float AsFloat
    {
        // The float default is stored as the text 0, just as the integer default is, so the node
        // does not record which getter made it.
        get => m_Created is not null ? m_Created.AsFloat : SetDefault(new JSONData(0.0f), 0.0f);
        set
        {
            if (m_Created is not null)
            {
                m_Created.AsFloat = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override double AsDouble
    {
        get => m_Created is not null ? m_Created.AsDouble : SetDefault(new JSONData(0.0), 0.0);
        set
        {
            if (m_Created is not null)
            {
                m_Created.AsDouble = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override bool AsBool
    {
        get => m_Created is not null ? m_Created.AsBool : SetDefault(new JSONData(false), false);
        set
        {
            if (m_Created is not null)
            {
                m_Created.AsBool = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    /// <summary>
    /// Merely asking for the array puts an empty one in the parent. The first accessor used settles
    /// the kind: a later AsObject is answered by that array and does not replace it.
    /// </summary>
    public override JSONArray? AsArray => m_Created is not null ? m_Created.AsArray : Set(new JSONArray());

    public override JSONClass? AsObject => m_Created is not null ? m_Created.AsObject : Set(new JSONClass());
}
