/*
 * Turns atlas JSON into a lookup of frames by name, rejecting text that lacks a needed member. The
 * constructor runs ParseConfig, which copies the JSON tree into nested hashtables and reads them
 * through Table, Int and Bool; these throw with the dotted path of the member at fault. Quads then
 * fetch a Frame by name and divide its pixel values by the atlas size to get texture coordinates.
 */
using System.Collections;
using GameFrameWork;

/// <summary>
/// A parsed atlas description (the hash form of a texture-packer JSON text): the frames by name and
/// the atlas size. The text is parsed at construction; a malformed text, or one that lacks a member
/// that is read or holds another type there, raises a <see cref="FormatException"/>.
/// </summary>
public class TexturePackConfig
{
    private int _textureWidth;
    private int _textureHeight;

    public TexturePackConfig(string RawJsonData)
    {
        ParseConfig(RawJsonData);
    }

    /// <summary>All frames, frame name -> <see cref="Frame"/>.</summary>
    public Hashtable? FramesTable;

    public int TextureWidth => _textureWidth;

    public int TextureHeight => _textureHeight;

    /// <summary>The frame of that name, or null.</summary>
    public Frame? GetFrameInfoByName(string? frameName)
    {
        // A Hashtable lookup throws on a null key, so a quad with no frame name is answered here.
        if (FramesTable == null || frameName == null)
        {
            return null;
        }
        return FramesTable[frameName] as Frame;
    }

    public void ParseConfig(string? text)
    {
        // Replaced before anything can throw, so a failed parse leaves an empty or partly filled
        // table, not the earlier frames.
        FramesTable = new Hashtable();
        JSONNode? root = JSON.Parse(text);
        // A null root fails this test too, and so ends in the FormatException that the loaders in
        // WorldMapBaseQuad catch and log.
        if (root is not JSONClass)
        {
            throw new FormatException("texture pack description is not a JSON object");
        }
        var table = new Hashtable();
        SamePropertyObjectUtil.CopyJsonToHashtable(root, table, false);
        Hashtable size = Table(Table(table, "meta", "meta"), "size", "meta.size");
        _textureWidth = Int(size, "w", "meta.size.w");
        _textureHeight = Int(size, "h", "meta.size.h");
        Hashtable frames = Table(table, "frames", "frames");
        foreach (DictionaryEntry entry in frames)
        {
            string name = (string)entry.Key;
            if (entry.Value is not Hashtable f)
            {
                throw new FormatException("texture pack frame \"" + name + "\" is not an object");
            }
            Hashtable rect = Table(f, "frame", name + ".frame");
            Hashtable spriteSource = Table(f, "spriteSourceSize", name + ".spriteSourceSize");
            Hashtable sourceSize = Table(f, "sourceSize", name + ".sourceSize");
            // w and h are the upright size even when rotated is true: a rotated 100x40 frame
            // covers 40 pixels across and 100 down in the atlas. source_x and source_y place the
            // trimmed rectangle inside the untrimmed image, whose size is source_w by source_h.
            FramesTable[name] = new Frame
            {
                x = Int(rect, "x", name + ".frame.x"),
                y = Int(rect, "y", name + ".frame.y"),
                w = Int(rect, "w", name + ".frame.w"),
                h = Int(rect, "h", name + ".frame.h"),
                source_x = Int(spriteSource, "x", name + ".spriteSourceSize.x"),
                source_y = Int(spriteSource, "y", name + ".spriteSourceSize.y"),
                source_w = Int(sourceSize, "w", name + ".sourceSize.w"),
                source_h = Int(sourceSize, "h", name + ".sourceSize.h"),
                rotated = Bool(f, "rotated", name + ".rotated"),
                trimmed = Bool(f, "trimmed", name + ".trimmed"),
            };
        }
    }

    /// <summary>
    /// The cast gives null for an absent key and for a wrong type alike, so one message covers
    /// both; path serves only that message.
    /// </summary>
    private static Hashtable Table(Hashtable t, string key, string path) =>
        t[key] as Hashtable ?? throw new FormatException("texture pack description: \"" + path + "\" is missing or not an object");

    /// <summary>
    /// Matches a boxed int only and converts nothing: a double 128.0 or the text "128" throws.
    /// </summary>
    private static int Int(Hashtable t, string key, string path) =>
        t[key] is int v ? v : throw new FormatException("texture pack description: \"" + path + "\" is missing or not an integer");

    private static bool Bool(Hashtable t, string key, string path) =>
        t[key] is bool v ? v : throw new FormatException("texture pack description: \"" + path + "\" is missing or not a boolean");
}
