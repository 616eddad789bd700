using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The engine's JSON utility for plain data objects: public instance fields by name, in declaration
/// order (a base class's fields first), compact text. Properties are not written or read. Members
/// missing from a text keep the values the object's parameterless constructor gave them; members
/// the type lacks are skipped.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsInDeclarationOrder } },
    };

    /// <summary>The JSON text of <paramref name="obj"/>; "null" for null.</summary>
    public static string ToJson(object? obj)
    {
        if (obj == null)
        {
            return "null";
        }
        return JsonSerializer.Serialize(obj, obj.GetType(), Options);
    }

    /// <summary>
    /// The object read from <paramref name="json"/>; the default (null) for null, empty or blank text.
    /// </summary>
    /// <exception cref="ArgumentException">the text is not JSON of that shape</exception>
    public static T? FromJson<T>(string? json) => (T?)FromJson(json, typeof(T));

    /// <inheritdoc cref="FromJson{T}(string?)"/>
    public static object? FromJson(string? json, Type type)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(json, type, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw new ArgumentException("JSON parse error: " + e.Message, nameof(json), e);
        }
    }

    private static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        var fields = new List<(int Depth, int Token, JsonPropertyInfo Property)>();
        foreach (JsonPropertyInfo property in info.Properties)
        {
            if (property.AttributeProvider is FieldInfo field)
            {
                fields.Add((Depth(field.DeclaringType), field.MetadataToken, property));
            }
        }
        fields.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Token.CompareTo(b.Token));
        info.Properties.Clear();
        foreach (var entry in fields)
        {
            info.Properties.Add(entry.Property);
        }
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (Type? t = type?.BaseType; t != null; t = t.BaseType)
        {
            depth++;
        }
        return depth;
    }
}
