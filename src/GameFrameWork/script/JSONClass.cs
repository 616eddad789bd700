/*
 * Stores the members of a JSON object in a JSONMemberMap, which lookup by key or position,
 * removal, enumeration and output all work on. Writing by key adds or replaces, and a missing key
 * reads as a JSONLazyCreator that holds this object and the key; access by position only reaches
 * members that exist. Text and binary output walk the map, write each key and let the member's
 * node write itself, so nesting is handled by recursion.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace GameFrameWork;

/// <summary>A JSON object: members by key, enumerated in the order they were first added.</summary>
public class JSONClass : JSONNode, IEnumerable<KeyValuePair<string, JSONNode>>
{
    /// <summary>
    /// Code that changes this map directly goes past the empty-key handling in Add.
    /// </summary>
    public JSONMemberMap m_Dict;

    public JSONClass()
    {
        m_Dict = new();
    }

    /// <summary>An object with room for <paramref name="capacity"/> members before it grows.</summary>
    internal JSONClass(int capacity)
    {
        m_Dict = new(capacity);
    }

    /// <summary>The live collection of the object's keys.</summary>
    public JSONMemberMap.KeyCollection keys => m_Dict.Keys;

    /// <summary>The member at that position of the enumeration order, or null.</summary>
    [DisallowNull]
    public override JSONNode? this[int aIndex]
    {
        // Unlike a missing key, a position out of range gives plain null: there is no key under
        // which a placeholder could add a member.
        get => aIndex >= 0 && aIndex < m_Dict.Count ? m_Dict.GetAt(aIndex).Value : null;
        // Writing by position only replaces. With two members, a write at 2 is ignored, where a
        // JSONArray would append.
        set
        {
            if (aIndex >= 0 && aIndex < m_Dict.Count)
            {
                m_Dict.SetAt(aIndex, value);
            }
        }
    }

    /// <summary>The member, or a placeholder that adds it when written through.</summary>
    [DisallowNull]
    public override JSONNode? this[string aKey]
    {
        get => m_Dict.TryGetValue(aKey, out JSONNode? node) ? node : new JSONLazyCreator(this, aKey);
        set => m_Dict[aKey] = value;
    }

    public override int Count => m_Dict.Count;

    /// <summary>Adds or replaces a member; an empty key stores the item under a new GUID text.</summary>
    public override JSONNode Add(string aKey, JSONNode aItem)
    {
        // A null key counts as empty. Each keyless item gets its own GUID, so two of them do not
        // overwrite each other, whereas adding twice under "a" keeps just the second item.
        if (string.IsNullOrEmpty(aKey))
        {
            m_Dict.Add(Guid.NewGuid().ToString(), aItem);
        }
        else
        {
            m_Dict[aKey] = aItem;
        }
        return aItem;
    }

    public override JSONNode? Remove(string aKey)
    {
        return m_Dict.Remove(aKey, out JSONNode? node) ? node : null;
    }

    public override JSONNode? Remove(int aIndex)
    {
        if (aIndex < 0 || aIndex >= m_Dict.Count)
        {
            return null;
        }
        // The node is read first, because after RemoveAt this position no longer refers to it.
        JSONNode node = m_Dict.GetAt(aIndex).Value;
        m_Dict.RemoveAt(aIndex);
        return node;
    }

    /// <summary>
    /// Compares by reference and stops at the first match, so a node stored under two keys stays
    /// under the later one. Null means the node was not found.
    /// </summary>
    public override JSONNode? Remove(JSONNode aNode)
    {
        for (int i = 0; i < m_Dict.Count; i++)
        {
            if (ReferenceEquals(m_Dict.GetAt(i).Value, aNode))
            {
                m_Dict.RemoveAt(i);
                return aNode;
            }
        }
        return null;
    }

    public override IEnumerable<JSONNode> Childs
    {
        get
        {
            foreach (KeyValuePair<string, JSONNode> member in m_Dict)
            {
                yield return member.Value;
            }
        }
    }

    public IEnumerator<KeyValuePair<string, JSONNode>> GetEnumerator() => m_Dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => CompactText();

    public override string ToString(string aPrefix) => IndentedText(aPrefix);

    /// <summary>
    /// Two members give {"a":x, "b":y}, with x and y written by their nodes, and an empty object
    /// gives {}. Keys are escaped here so that a quote inside one cannot end the key's text early.
    /// </summary>
    internal override void WriteCompact(StringBuilder aText)
    {
        aText.Append('{');
        bool first = true;
        foreach (KeyValuePair<string, JSONNode> member in m_Dict)
        {
            if (!first)
            {
                aText.Append(", ");
            }
            first = false;
            aText.Append('"');
            AppendEscaped(aText, member.Key);
            aText.Append("\":");
            member.Value.WriteCompact(aText);
        }
        aText.Append('}');
    }

    internal override void WriteIndented(StringBuilder aText, string aPrefix)
    {
        // Handing the deeper prefix down makes a nested object's closing brace line up with the
        // key it belongs to. An empty object still takes two lines, as the line break before the
        // closing brace is unconditional.
        string inner = aPrefix + "   ";
        aText.Append('{');
        bool first = true;
        foreach (KeyValuePair<string, JSONNode> member in m_Dict)
        {
            if (!first)
            {
                aText.Append(", ");
            }
            first = false;
            aText.Append('\n').Append(inner).Append('"');
            AppendEscaped(aText, member.Key);
            aText.Append("\" : ");
            member.Value.WriteIndented(aText, inner);
        }
        aText.Append('\n').Append(aPrefix).Append('}');
    }

    public override void Serialize(BinaryWriter aWriter)
    {
        aWriter.Write((byte)JSONBinaryTag.Class);
        // A reader needs this count to know how many pairs of key and node follow. Keys go out as
        // BinaryWriter's length-prefixed strings, so they need no escaping, unlike in the text
        // forms.
        aWriter.Write(m_Dict.Count);
        foreach (KeyValuePair<string, JSONNode> member in m_Dict)
        {
            aWriter.Write(member.Key);
            member.Value.Serialize(aWriter);
        }
    }
}
