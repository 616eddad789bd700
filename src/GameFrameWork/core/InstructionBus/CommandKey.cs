using System.Globalization;

namespace GameFrameWork;

/// <summary>
/// The text that names one command: the module id in decimal, "_", the command id in decimal
/// ("12_3"; negative ids keep their sign). It names the command in logs, wait keys and tables.
/// </summary>
public static class CommandKey
{
    public static string Of(int moduleId, int cmd) =>
        string.Concat(moduleId.ToString(CultureInfo.InvariantCulture), "_", cmd.ToString(CultureInfo.InvariantCulture));
}
