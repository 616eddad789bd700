using Lunex;

namespace GameFrameWork;

public partial class LuaManager
{
    /// <summary>
    /// The scripts' usual way to send an instruction: the request table becomes a value tree (whole
    /// numbers 64-bit integers, other numbers doubles, nested tables hash tables) and goes out through
    /// <see cref="AppFrame.SimpleInstrSend"/> on the one bus.
    /// </summary>
    public static void SimpleInstrSend(short moduleId, short cmd, LuaTable? data, object? clientData, bool showLoading, int duration)
    {
        object? tree = LuaSamePropertyObjectUtil.CopyLuaTableToObj(data);
        AppFrame.instance.SimpleInstrSend(moduleId, cmd, tree, clientData, showLoading, duration);
    }
}
