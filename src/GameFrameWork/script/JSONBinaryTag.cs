namespace GameFrameWork;

/// <summary>The tag byte in front of every node of the binary JSON form.</summary>
public enum JSONBinaryTag : byte
{
    Array = 1,
    Class = 2,
    Value = 3,
    IntValue = 4,
    DoubleValue = 5,
    BoolValue = 6,
    FloatValue = 7,
}
