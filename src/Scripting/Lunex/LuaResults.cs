namespace Lunex;

/// <summary>The rule for the results of a script call as the native side sees them.</summary>
public static class LuaResults
{
    /// <summary>No value → null; one value → that value; several → the array of all of them in order.</summary>
    public static object? Collapse(object?[]? values) => values == null || values.Length == 0
        ? null
        : values.Length == 1 ? values[0] : values;
}
