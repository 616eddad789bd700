using GameFrameWork;

/// <summary>The command module the scripts create, one per module id.</summary>
public class GameLuaCommand : GameCommandBase
{
    public GameLuaCommand(int moduldId)
        : base(moduldId)
    {
    }

    /// <summary>Registers a command with the script's receive handler, log text and send handler (either handler may be nil).</summary>
    public void LuaRegisterHandler(int cmd, AppFrame.SendHandler? receiveHandler, string? logTxt, AppFrame.SendHandler? sendHandler) =>
        RegisterHandler(cmd, receiveHandler, logTxt, sendHandler);

    /// <summary>Floats the text of a negative result of this module; true exactly when the result is 0.</summary>
    public bool FlyErrorCode(int result, bool flyTxt) => FlyErrorCode(result, flyTxt, 0);

    /// <summary>Floats the text of a negative result looked up for another module id; true exactly when the result is 0.</summary>
    public bool FlyErrorCodeByCustomMid(int result, bool flyTxt, int customMouduleId) => FlyErrorCode(result, flyTxt, customMouduleId);
}
