using Lunex.Cjson;

namespace Lunex;

/// <summary>Registers the "cjson" module.</summary>
public class CjsonLib
{
    /// <summary>Adds "cjson"; adding it to a map that has it already is an error.</summary>
    public static void Reg(Dictionary<string, Func<LuaState, object?>> reg) => reg.Add("cjson", CjsonModule.OpenForRequire);
}
