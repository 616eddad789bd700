namespace Lunex;

/// <summary>The socket library's registration; this system offers no socket modules to the scripts.</summary>
public class LuasocketLib
{
    public static void Reg(Dictionary<string, Func<LuaState, object?>> reg)
    {
    }
}
