using System.Collections;

namespace GameFrameWork;

/// <summary>
/// A command module: owns the commands of one module id on the instruction bus. It puts its own
/// default handlers on the bus for commands registered without handlers, and keeps the per-command
/// custom-decompress lists that the scripts set and read back.
/// </summary>
public class CommandBase
{
    private static readonly Dictionary<string, IList> _customDecompressParms = new();
    private static readonly Dictionary<string, IList> _customDecompressMarks = new();

    protected readonly int _moduleId;
    protected readonly AppFrame.SendHandler _defaultSendHandler;
    protected readonly AppFrame.SendHandler _defaultReceiveHandler;

    public CommandBase(int moduleId)
    {
        _moduleId = moduleId;
        _defaultSendHandler = instruction => DefaultSendHandler(instruction);
        _defaultReceiveHandler = instruction => DefaultReceiveHandler(instruction);
    }

    /// <summary>The module id.</summary>
    public int moduleId => _moduleId;

    /// <summary>
    /// Puts the command on the bus: the given send handler (or the module's default one), then the
    /// given receive handler (or the default one). The log text is not used at this level.
    /// </summary>
    protected virtual void RegisterHandler(int cmd, AppFrame.SendHandler? receiveHandler, string? logTxt, AppFrame.SendHandler? sendHandler)
    {
        AppFrame.instance.RegisterSender(_moduleId, cmd, sendHandler ?? _defaultSendHandler);
        AppFrame.instance.RegisterReceiver(_moduleId, cmd, receiveHandler ?? _defaultReceiveHandler);
    }

    protected virtual void DefaultSendHandler(Instruction instruction)
    {
    }

    protected virtual void DefaultReceiveHandler(Instruction instruction)
    {
    }

    /// <summary>Stores the two lists of a command of this module, replacing earlier ones.</summary>
    public void SetCustomDecompress(int cmd, IList? marks, IList? parms)
    {
        string key = CommandKey.Of(_moduleId, cmd);
        _customDecompressMarks[key] = marks ?? new ArrayList();
        _customDecompressParms[key] = parms ?? new ArrayList();
    }

    /// <summary>The parameter list stored for a command, or an empty one.</summary>
    public static IList getCustomDecompress(int moduleId, int cmd) =>
        _customDecompressParms.TryGetValue(CommandKey.Of(moduleId, cmd), out IList? parms) ? parms : new ArrayList();

    /// <summary>The mark list stored for a command, or an empty one.</summary>
    public static IList customDecompressMarks(int moduleId, int cmd) =>
        _customDecompressMarks.TryGetValue(CommandKey.Of(moduleId, cmd), out IList? marks) ? marks : new ArrayList();

    internal static void ClearCustomDecompressForTests()
    {
        _customDecompressParms.Clear();
        _customDecompressMarks.Clear();
    }
}
