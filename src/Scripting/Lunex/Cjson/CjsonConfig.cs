namespace Lunex.Cjson;

/// <summary>The settings of one "cjson" module table (each table from cjson.new has its own).</summary>
internal sealed class CjsonConfig
{
    public bool encodeSparseConvert;
    public int encodeSparseRatio = 2;
    public int encodeSparseSafe = 10;
    public int encodeMaxDepth = CjsonModule.defaultMaxDepth;
    public int decodeMaxDepth = CjsonModule.defaultMaxDepth;
    public int encodeNumberPrecision = 14;
    public bool encodeKeepBuffer = true;

    /// <summary>0: refuse NaN and infinity, 1: write them as nan/inf, 2: write them as null.</summary>
    public int encodeInvalidNumbers;

    /// <summary>Kept for the scripts; the strict reader refuses non-standard number tokens either way.</summary>
    public bool decodeInvalidNumbers = true;

    public byte[]? buffer;
}

/// <summary>A failed encode or decode; its message becomes the script error.</summary>
internal sealed class CjsonException : Exception
{
    public CjsonException(string message) : base(message)
    {
    }
}
