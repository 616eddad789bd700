namespace Engine;

/// <summary>The uniform values one draw binds: global values, then the material's, then the block's (later wins).</summary>
public static class ShaderValues
{
    /// <summary>Fills <paramref name="into"/> (emptied first) with the values by property id.</summary>
    public static void Resolve(Material? material, MaterialPropertyBlock? block, Dictionary<int, object?> into)
    {
        into.Clear();
        Shader.CopyGlobals(into);
        if (material != null)
        {
            foreach (var kv in material.properties)
            {
                into[kv.Key] = kv.Value;
            }
        }
        if (block != null)
        {
            foreach (var kv in block.table)
            {
                into[kv.Key] = kv.Value;
            }
        }
    }

    /// <summary>The values of one draw by property name, with the program's defaults where nothing set them.</summary>
    public static Dictionary<string, object?> ByName(ShaderProgram program, Material? material, MaterialPropertyBlock? block)
    {
        var byId = new Dictionary<int, object?>();
        Resolve(material, block, byId);
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var kv in program.defaults)
        {
            result[kv.Key] = kv.Value;
        }
        foreach (var kv in byId)
        {
            string? name = Shader.IdToName(kv.Key);
            if (name != null)
            {
                result[name] = kv.Value;
            }
        }
        return result;
    }
}
