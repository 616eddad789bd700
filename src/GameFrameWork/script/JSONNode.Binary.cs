/*
 * Saves a node tree in a tagged binary form and reads it back, through a stream, a file or Base64
 * text. Saving goes through SaveToStream to the virtual Serialize, so a node type writes its own
 * tag and content; loading goes through LoadFromStream to the recursive Deserialize, which picks
 * the node to build from the tag byte. Nothing but the tags describes the layout, so the tags and
 * the order of the fields must stay the same on both sides.
 */
using System.Globalization;
using System.Text;

namespace GameFrameWork;

public partial class JSONNode
{
    /// <summary>
    /// Shared by the compressed save and load methods, which throw on every call without looking at
    /// their arguments.
    /// </summary>
    private const string NoCompression = "JSON compression is not available in this build";

    /// <summary>Writes the node in the binary form (little-endian numbers, length-prefixed UTF-8 texts).</summary>
    public virtual void Serialize(BinaryWriter aWriter)
    {
    }

    public void SaveToStream(Stream aData)
    {
        // The stream belongs to the caller and stays open, placed just after the node.
        using var writer = new BinaryWriter(aData, Encoding.UTF8, leaveOpen: true);
        Serialize(writer);
        writer.Flush();
    }

    /// <summary>Writes the binary form to a file, creating its folder; a crash leaves the old file or the new one.</summary>
    public void SaveToFile(string aFileName)
    {
        // The whole tree is serialized in memory first, so an exception from Serialize leaves the
        // file untouched.
        using var memory = new MemoryStream();
        SaveToStream(memory);
        // GetBuffer returns the whole internal buffer, which can be longer than what was written,
        // so it is cut to Length.
        Engine.AtomicFile.WriteAllBytes(aFileName, memory.GetBuffer().AsSpan(0, (int)memory.Length));
    }

    public string SaveToBase64()
    {
        using var memory = new MemoryStream();
        SaveToStream(memory);
        // An integer node takes 5 bytes, a tag and four for the number, which gives 8 Base64
        // characters.
        return Convert.ToBase64String(memory.GetBuffer(), 0, (int)memory.Length);
    }

    public void SaveToCompressedStream(Stream aData) => throw new NotSupportedException(NoCompression);

    public void SaveToCompressedFile(string aFileName) => throw new NotSupportedException(NoCompression);

    public string SaveToCompressedBase64() => throw new NotSupportedException(NoCompression);

    /// <summary>Reads one node of the binary form; an unknown tag raises <see cref="InvalidDataException"/>.</summary>
    public static JSONNode Deserialize(BinaryReader aReader) => Deserialize(aReader, 0);

    private static JSONNode Deserialize(BinaryReader aReader, int depth)
    {
        byte tag = aReader.ReadByte();
        switch ((JSONBinaryTag)tag)
        {
            case JSONBinaryTag.Array:
            {
                // Only containers are checked, since only they recurse: depth 0 to MaxDepth - 1
                // may hold a container, and a plain value may sit one level below the last.
                // Without the limit, deep input could overflow the stack, which cannot be caught.
                CheckDepth(depth);
                int count = aReader.ReadInt32();
                var array = new JSONArray();
                // The count is not used to reserve room, so one larger than the data ends in an
                // EndOfStreamException instead of a huge allocation.
                for (int i = 0; i < count; i++)
                {
                    array.Add(Deserialize(aReader, depth + 1));
                }
                return array;
            }
            case JSONBinaryTag.Class:
            {
                CheckDepth(depth);
                int count = aReader.ReadInt32();
                var obj = new JSONClass();
                for (int i = 0; i < count; i++)
                {
                    // The key comes before its value in the stream and must be read first.
                    string key = aReader.ReadString();
                    obj.Add(key, Deserialize(aReader, depth + 1));
                }
                return obj;
            }
            case JSONBinaryTag.Value:
                // This constructor marks the node as quoted, while those for numbers and booleans
                // below leave it bare; the tag alone decides which.
                return new JSONData(aReader.ReadString());
            case JSONBinaryTag.IntValue:
                // The number is turned back into text. JSONData picks a number tag only when that
                // text equals the value, so 1.50 is stored as text and does not come back as 1.5.
                return new JSONData(aReader.ReadInt32());
            case JSONBinaryTag.DoubleValue:
                return new JSONData(aReader.ReadDouble());
            case JSONBinaryTag.BoolValue:
                return new JSONData(aReader.ReadBoolean());
            case JSONBinaryTag.FloatValue:
                return new JSONData(aReader.ReadSingle());
            default:
                // Entries carry no total length, so an unknown one cannot be skipped and reading
                // has to stop.
                throw new InvalidDataException("Error deserializing JSON. Unknown tag: " + tag.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void CheckDepth(int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new InvalidDataException("Error deserializing JSON. Nesting deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
        }
    }

    public static JSONNode LoadFromStream(Stream aData)
    {
        using var reader = new BinaryReader(aData, Encoding.UTF8, leaveOpen: true);
        // Reads a single node and ignores whatever follows it.
        return Deserialize(reader);
    }

    public static JSONNode LoadFromFile(string aFileName)
    {
        using var file = File.OpenRead(aFileName);
        return LoadFromStream(file);
    }

    public static JSONNode LoadFromBase64(string aBase64)
    {
        // Text that is not valid Base64 raises FormatException here, before any node is read.
        using var memory = new MemoryStream(Convert.FromBase64String(aBase64));
        return LoadFromStream(memory);
    }

    public static JSONNode LoadFromCompressedFile(string aFileName) => throw new NotSupportedException(NoCompression);

    public static JSONNode LoadFromCompressedStream(Stream aData) => throw new NotSupportedException(NoCompression);

    public static JSONNode LoadFromCompressedBase64(string aBase64) => throw new NotSupportedException(NoCompression);
}
