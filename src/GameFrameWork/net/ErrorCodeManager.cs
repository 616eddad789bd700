using System.Globalization;

namespace GameFrameWork.Quorvel;

/// <summary>
/// The player-facing texts of the result codes that command replies carry, keyed by an error-code
/// key: -1 for the common results of the lower modules, else the module id, then "_" and the result.
/// </summary>
public class ErrorCodeManager
{
    /// <summary>The localisation module file of the result texts.</summary>
    public const string ERROR_CODE_FILE = "ErrorCode.txt";

    /// <summary>Module ids below this share the common result texts (for results under <see cref="CommonResultLimit"/>).</summary>
    public static int CommonModuleLimit = 2000;

    /// <summary>Results whose absolute value is below this may be common ones.</summary>
    public static int CommonResultLimit = 10000;

    public static ErrorCodeManager instance { get; } = new();

    /// <summary>
    /// The key of a result: <paramref name="dest"/> is the reply's module id, <paramref name="selfDest"/>
    /// the caller's, used when <paramref name="dest"/> is 0 or less.
    /// </summary>
    public static string ErrorCodeKey(int dest, int selfDest, int result)
    {
        int module = dest <= 0 ? selfDest : dest;
        long magnitude = Math.Abs((long)result);
        int k = module < CommonModuleLimit && magnitude < CommonResultLimit ? -1 : module;
        return k.ToString(CultureInfo.InvariantCulture) + "_" + result.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The localised text of a result from "ErrorCode.txt" of the current language: the key itself when
    /// the file lacks it, null when the file is missing.
    /// </summary>
    public string? GetErrorCodeTxt(int dest, int selfDest, int result) =>
        XLocalizationManager.instance.GetValue(ERROR_CODE_FILE, ErrorCodeKey(dest, selfDest, result), null);
}
