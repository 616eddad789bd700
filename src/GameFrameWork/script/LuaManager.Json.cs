using System.Text;
using Lunex;

namespace GameFrameWork;

public partial class LuaManager
{
    /// <summary>
    /// The first <paramref name="len"/> bytes decoded as JSON by the interpreter's "cjson" module (the
    /// scripts load it, which makes the global "cjson"), as a script table. A failed decode is logged
    /// as an error and gives null. Main thread only.
    /// </summary>
    public static LuaTable? ByteToCJson(byte[] valueByte, int len)
    {
        int length = Math.Clamp(len, 0, valueByte.Length);
        LuaState? state = luaSvr?.mainState;
        object? decode = state?.getObject("cjson.decode");
        string? error;
        object? result = null;
        if (decode is LuaFunction function)
        {
            try
            {
                if (function.tryCall(out result, out error, new LuaByteString(valueByte, length)) && result is LuaTable table)
                {
                    return table;
                }
            }
            finally
            {
                function.Dispose();
            }
            if (error == null)
            {
                (result as LuaVar)?.Dispose();
                error = "the decoded value is not a table";
            }
        }
        else
        {
            (decode as LuaVar)?.Dispose();
            error = state == null ? "no interpreter" : "cjson.decode is not loaded";
        }
        LogManager.instance.LogError("ByteToCJson 转换错误：" + error + ",数据源字符串为：" + Encoding.UTF8.GetString(valueByte, 0, length));
        return null;
    }
}
