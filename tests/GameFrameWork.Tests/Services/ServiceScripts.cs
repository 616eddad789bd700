using GameFrameWork.Tests.Script;
using Lunex;

namespace GameFrameWork.Tests.Services;

/// <summary>
/// The scripts the service tests run: an entry script whose main table offers what the host asks
/// for ("ParseJsonByCJson", "CreatLuaArray", "GetGamePublicManager") and a global data table whose
/// configuration module answers emoji look-ups from rows the test sets.
/// </summary>
internal static class ServiceScripts
{
    public const string MainPath = "LuaScript/ServicesMain.lua";

    public const string Main = """
        cjson = require "cjson"
        LuaManager = GameFrameWork.LuaManager
        publicAsks = 0
        local M = {}
        function M.ParseJsonByCJson(text) return cjson.decode(text) end
        function M.CreatLuaArray() return { isArray = true } end
        function M.GetGamePublicManager()
            publicAsks = publicAsks + 1
            return { asks = publicAsks }
        end
        function main() return M end
        """;

    /// <summary>
    /// A global data table whose "BaseDataManager.getBaseDataByAttrToCS" answers with a native list of
    /// the rows of the global <c>emojiRows</c> (key → row table) whose "unicode" equals the query's;
    /// every query is recorded in the global <c>emojiQueries</c>.
    /// </summary>
    public const string GlobalData = """
        emojiRows = {}
        emojiQueries = {}
        local BaseDataManager = {}
        function BaseDataManager:getBaseDataByAttrToCS(name, attrs, flag)
            emojiQueries[#emojiQueries + 1] = name .. ':' .. tostring(attrs.unicode) .. ':' .. tostring(flag)
            local list = System.Collections.ArrayList()
            local row = emojiRows[attrs.unicode]
            if row ~= nil then list:Add(row) end
            return list
        end
        function main() return { BaseDataManager = BaseDataManager } end
        """;

    /// <summary>Starts the interpreter with <see cref="Main"/> as the main table.</summary>
    public static LuaTable Start(ScriptHostScope host) => host.StartWithMain(MainPath, Main);

    /// <summary>Starts the interpreter and loads <see cref="GlobalData"/> as the global data table.</summary>
    public static void StartWithGlobalData(ScriptHostScope host)
    {
        host.Files[GameLuaGlobalData.GLOBAL_DATA_SCRIPT] = GlobalData;
        Start(host);
        GameGlobalData.instance.initLuaData();
    }
}
