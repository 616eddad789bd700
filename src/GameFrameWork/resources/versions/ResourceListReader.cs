using System.Text;
using System.Text.Json;

namespace GameFrameWork;

/// <summary>
/// Reads a resource-list text ({"abList":[...],"notABList":[...]}) and the installed-package list
/// ({"data":[...]}, the same bundle rows) straight from their tokens, with the results of the engine's
/// general JSON utility for <see cref="Serialization"/> and <see cref="PackageDecompress"/>: members by
/// their exact names, other members skipped, missing ones left at their defaults, a JSON null kept as
/// null (a list, a row or a text member), a later duplicate member replacing an earlier one. The general
/// utility reads a type's shape by reflection first, which costs more than the whole list at start-up.
/// </summary>
public static class ResourceListReader
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    /// <summary>The list, or null for null, empty or blank text and for the JSON literal null.</summary>
    /// <exception cref="ArgumentException">the text is not JSON of that shape (the message says where)</exception>
    public static Serialization? Read(string? text) => ReadRoot<Serialization>(text, static (ref Utf8JsonReader r, Serialization list) =>
    {
        if (r.ValueTextEquals("abList"u8))
        {
            Next(ref r);
            list.abList = ReadRows(ref r, ReadBundleRow);
        }
        else if (r.ValueTextEquals("notABList"u8))
        {
            Next(ref r);
            list.notABList = ReadRows(ref r, ReadFileRow);
        }
        else
        {
            Skip(ref r);
        }
    });

    /// <summary>The installed-package list, or null for null, empty or blank text and for the JSON literal null.</summary>
    /// <exception cref="ArgumentException">the text is not JSON of that shape (the message says where)</exception>
    public static PackageDecompress? ReadPackageList(string? text) => ReadRoot<PackageDecompress>(text, static (ref Utf8JsonReader r, PackageDecompress list) =>
    {
        if (r.ValueTextEquals("data"u8))
        {
            Next(ref r);
            list.data = ReadRows(ref r, ReadBundleRow);
        }
        else
        {
            Skip(ref r);
        }
    });

    private delegate void RootMemberReader<T>(ref Utf8JsonReader reader, T root);

    private static T? ReadRoot<T>(string? text, RootMemberReader<T> member)
        where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), Options);
        try
        {
            Next(ref reader);
            T? root = null;
            if (reader.TokenType != JsonTokenType.Null)
            {
                T made = root = new T();
                ReadObject(ref reader, (ref Utf8JsonReader r) => member(ref r, made));
            }
            if (reader.Read())
            {
                throw Error(ref reader, "text after the end of the list");
            }
            return root;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new ArgumentException("JSON parse error: " + e.Message, nameof(text), e);
        }
    }

    private delegate void MemberReader(ref Utf8JsonReader reader);

    private delegate T RowReader<T>(ref Utf8JsonReader reader);

    private static List<T>? ReadRows<T>(ref Utf8JsonReader reader, RowReader<T> row) where T : class
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw Error(ref reader, "a list of rows expected");
        }
        var rows = new List<T>();
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                return rows;
            }
            rows.Add(reader.TokenType == JsonTokenType.Null ? null! : row(ref reader));
        }
    }

    private static GameVersionABVO ReadBundleRow(ref Utf8JsonReader reader)
    {
        var row = new GameVersionABVO();
        ReadObject(ref reader, (ref Utf8JsonReader r) =>
        {
            if (r.ValueTextEquals("guidName"u8))
            {
                row.guidName = Text(ref r)!;
            }
            else if (r.ValueTextEquals("abHash"u8))
            {
                row.abHash = Text(ref r)!;
            }
            else
            {
                SharedMember(ref r, ref row.pathName, ref row.md5, ref row.size, ref row.dynamic);
            }
        });
        return row;
    }

    private static GameVersionNotABVO ReadFileRow(ref Utf8JsonReader reader)
    {
        var row = new GameVersionNotABVO();
        ReadObject(ref reader, (ref Utf8JsonReader r) => SharedMember(ref r, ref row.pathName, ref row.md5, ref row.size, ref row.dynamic));
        return row;
    }

    /// <summary>A member both kinds of row have, else skipped.</summary>
    private static void SharedMember(ref Utf8JsonReader reader, ref string pathName, ref string md5, ref int size, ref bool dynamic)
    {
        if (reader.ValueTextEquals("pathName"u8))
        {
            pathName = Text(ref reader)!;
        }
        else if (reader.ValueTextEquals("md5"u8))
        {
            md5 = Text(ref reader)!;
        }
        else if (reader.ValueTextEquals("size"u8))
        {
            size = Int(ref reader);
        }
        else if (reader.ValueTextEquals("dynamic"u8))
        {
            dynamic = Bool(ref reader);
        }
        else
        {
            Skip(ref reader);
        }
    }

    /// <summary>Reads an object whose start is the current token: <paramref name="member"/> sees each member name and reads its value.</summary>
    private static void ReadObject(ref Utf8JsonReader reader, MemberReader member)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw Error(ref reader, "an object expected");
        }
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return;
            }
            member(ref reader);
        }
    }

    private static string? Text(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Null => null,
            _ => throw Error(ref reader, "a text expected"),
        };
    }

    private static int Int(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
        {
            throw Error(ref reader, "a whole number of 32 bits expected");
        }
        return value;
    }

    private static bool Bool(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw Error(ref reader, "true or false expected"),
        };
    }

    /// <summary>Skips the value of the member whose name is the current token.</summary>
    private static void Skip(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        if (!reader.TrySkip())
        {
            throw Error(ref reader, "the text ends inside a value");
        }
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw Error(ref reader, "the text ends too early");
        }
    }

    private static JsonException Error(ref Utf8JsonReader reader, string what) =>
        new(what + " at byte " + reader.TokenStartIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " (" + reader.TokenType + ")");
}
