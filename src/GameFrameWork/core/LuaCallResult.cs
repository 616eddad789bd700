using Lunex;

namespace GameFrameWork;

/// <summary>The handles a script call hands back, which the caller that keeps none of them releases.</summary>
internal static class LuaCallResult
{
    /// <summary>Releases the one handle, or every handle among several results; other values need nothing.</summary>
    public static void Release(object? result)
    {
        if (result is LuaVar handle)
        {
            handle.Dispose();
        }
        else if (result is object?[] several)
        {
            foreach (object? item in several)
            {
                (item as LuaVar)?.Dispose();
            }
        }
    }
}
