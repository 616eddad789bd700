/*
 * Pairs sample values with the exact bytes they take on the wire and gives the byte count per type
 * name. The same names key both members, so a row in All and its size in SizeOf must agree.
 */
namespace GameFrameWork.Tests.Net;

/// <summary>Big-endian wire forms of typed values, shared by the buffer tests.</summary>
public static class TypedValues
{
    /// <summary>(type name, value, its big-endian bytes as hex).</summary>
    public static TheoryData<string, object, string> All => new()
    {
        { "Short", (short)258, "0102" },
        { "Short", short.MinValue, "8000" },
        { "Short", (short)-1, "FFFF" },
        { "Int", 258, "00000102" },
        { "Int", int.MinValue, "80000000" },
        { "Int", -1860168940, "91201314" },
        { "Long", 0x0102030405060708L, "0102030405060708" },
        { "Long", long.MinValue, "8000000000000000" },
        { "Float", 1.0f, "3F800000" },
        { "Float", -2.5f, "C0200000" },
        { "Double", 1.5, "3FF8000000000000" },
        { "Double", 1700000000123.0, "4278BCFE5687B000" },
        { "Byte", (byte)0xFF, "FF" },
        { "SByte", (sbyte)-1, "FF" },
        { "SByte", sbyte.MaxValue, "7F" },
        { "Boolean", true, "01" },
        { "Boolean", false, "00" },
    };

    /// <summary>
    /// Byte, SByte and Boolean reach the last arm, as does a name not listed here. A new wider type
    /// therefore needs its own arm, or it is counted as 1 byte.
    /// </summary>
    public static int SizeOf(string type) => type switch
    {
        "Short" => 2,
        "Int" or "Float" => 4,
        "Long" or "Double" => 8,
        _ => 1,
    };
}
