/*
 * Keeps the nodes of a JSON array in one list, which indexing, adding, removing, enumeration and
 * output all share. Reads outside the range give a JSONLazyCreator tied to this array and writes
 * outside it append, so an array can be filled without checking its size. WriteCompact,
 * WriteIndented and Serialize each call the same method on every item, so nested nodes are written
 * by recursion.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace GameFrameWork;

/// <summary>A JSON array: an ordered list of nodes.</summary>
public class JSONArray : JSONNode, IEnumerable<JSONNode>
{
    public List<JSONNode> m_List;

    public JSONArray()
    {
        m_List = new();
    }

    /// <summary>An array with room for <paramref name="capacity"/> items before it grows.</summary>
    internal JSONArray(int capacity)
    {
        m_List = new(capacity);
    }

    /// <summary>The item at <paramref name="aIndex"/>, or a placeholder that appends when written through.</summary>
    [DisallowNull]
    public override JSONNode? this[int aIndex]
    {
        get => aIndex >= 0 && aIndex < m_List.Count ? m_List[aIndex] : new JSONLazyCreator(this);
        // An index out of range is not kept as a position: with two items, writing at 7 or at -1
        // puts the value at index 2.
        set
        {
            if (aIndex >= 0 && aIndex < m_List.Count)
            {
                m_List[aIndex] = value;
            }
            else
            {
                m_List.Add(value);
            }
        }
    }

    /// <summary>Arrays have no keys: reading gives a placeholder on the array, writing appends.</summary>
    [DisallowNull]
    public override JSONNode? this[string aKey]
    {
        get => new JSONLazyCreator(this);
        set => m_List.Add(value);
    }

    public override int Count => m_List.Count;

    /// <summary>
    /// The key is ignored, so adding twice under one key gives two items.
    /// </summary>
    public override JSONNode Add(string aKey, JSONNode aItem)
    {
        m_List.Add(aItem);
        return aItem;
    }

    public override JSONNode? Remove(int aIndex)
    {
        if (aIndex < 0 || aIndex >= m_List.Count)
        {
            return null;
        }
        JSONNode item = m_List[aIndex];
        // Later items move down by one, so a loop that removes several by index should run from
        // the end.
        m_List.RemoveAt(aIndex);
        return item;
    }

    public override JSONNode? Remove(JSONNode aNode)
    {
        // Looks for the same object, not equal content, and finds only its first occurrence.
        int index = m_List.FindIndex(n => ReferenceEquals(n, aNode));
        if (index >= 0)
        {
            m_List.RemoveAt(index);
        }
        // The argument comes back even when the array did not hold it.
        return aNode;
    }

    public override IEnumerable<JSONNode> Childs
    {
        get
        {
            // Runs lazily over the live list, so adding or removing an item inside the caller's
            // loop makes the next step throw.
            foreach (JSONNode item in m_List)
            {
                yield return item;
            }
        }
    }

    public IEnumerator<JSONNode> GetEnumerator() => m_List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => CompactText();

    public override string ToString(string aPrefix) => IndentedText(aPrefix);

    /// <summary>
    /// An empty array becomes "[  ]" with two spaces, since both brackets bring their own.
    /// </summary>
    internal override void WriteCompact(StringBuilder aText)
    {
        aText.Append("[ ");
        for (int i = 0; i < m_List.Count; i++)
        {
            if (i > 0)
            {
                aText.Append(", ");
            }
            m_List[i].WriteCompact(aText);
        }
        aText.Append(" ]");
    }

    internal override void WriteIndented(StringBuilder aText, string aPrefix)
    {
        // Items go three spaces deeper than aPrefix, and the closing bracket returns to aPrefix.
        // The opening bracket gets no prefix because it continues the caller's line.
        string inner = aPrefix + "   ";
        aText.Append("[ ");
        for (int i = 0; i < m_List.Count; i++)
        {
            if (i > 0)
            {
                aText.Append(", ");
            }
            aText.Append('\n').Append(inner);
            m_List[i].WriteIndented(aText, inner);
        }
        aText.Append('\n').Append(aPrefix).Append(']');
    }

    public override void Serialize(BinaryWriter aWriter)
    {
        aWriter.Write((byte)JSONBinaryTag.Array);
        // The count goes ahead of the items because no end mark follows them.
        aWriter.Write(m_List.Count);
        foreach (JSONNode item in m_List)
        {
            item.Serialize(aWriter);
        }
    }
}
