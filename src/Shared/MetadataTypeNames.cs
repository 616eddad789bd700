using System.Reflection.Metadata;

namespace Shared;

/// <summary>
/// Type names read from an assembly's metadata, as reflection spells them ("Space.Outer+Inner"),
/// without loading the types: for indexes that must not load every type of an assembly.
/// Compiled into each assembly that needs it (no assembly of its own).
/// </summary>
internal static class MetadataTypeNames
{
    /// <summary>The full name of a type definition, or null for the module's own pseudo type.</summary>
    public static string? FullName(MetadataReader reader, TypeDefinition type)
    {
        string name = reader.GetString(type.Name);
        TypeDefinitionHandle outer = type.GetDeclaringType();
        if (!outer.IsNil)
        {
            string? outerName = FullName(reader, reader.GetTypeDefinition(outer));
            return outerName == null ? null : outerName + "+" + name;
        }
        if (name == "<Module>")
        {
            return null;
        }
        string space = reader.GetString(type.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }
}
