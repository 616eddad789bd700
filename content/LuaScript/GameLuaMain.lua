-- The entry script of the sample game. Its global function main returns the main table that the
-- host drives: "Update" once per frame, "FixedUpdate" and "LateUpdate" while enabled, the hooks
-- through which script-driven windows, scenes and list items add their own per-frame functions,
-- and the services the host asks for by name.

local cjson = require "cjson"

local LuaManager = GameFrameWork.LuaManager
local EventManager = GameFrameWork.EventManager
local LogManager = GameFrameWork.LogManager
local LocalData = GameFrameWork.LocalData
local ServerTimeManager = GameFrameWork.ServerTimeManager
local Quorvel = GameFrameWork.Quorvel
local HotUpdate = require "LuaScript/Update/HotUpdate.lua"
local SampleSound = require "LuaScript/Sound/SampleSound.lua"
local GameUI = require "LuaScript/UI/GameUI.lua"
local Connection = require "LuaScript/Net/Connection.lua"

local function log(text)
    LogManager.instance:LogNormal("[GameLuaMain] " .. text)
end

-- Per-frame functions of script-driven owners, by owner table; each is called method-style.
local updateFuns, fixedUpdateFuns, lateUpdateFuns = {}, {}, {}

local function callOwners(funs, ...)
    for owner, fun in pairs(funs) do
        fun(owner, ...)
    end
end

-- Removal comes as (owner) or as (function, owner).
local function ownerOf(a, b)
    if b ~= nil then
        return b
    end
    return a
end

-- The script array type that the host fills through SetContent with items at positions 1 to n.
local LuaArray = {}
LuaArray.__index = LuaArray

function LuaArray:SetContent(content)
    local count = 0
    for k in pairs(content) do
        if type(k) == "number" and k > count then
            count = k
        end
    end
    self.items = content
    self.count = count
end

function LuaArray:Count()
    return self.count
end

function LuaArray:Get(index)
    return self.items[index]
end

-- The public manager table: services the native side asks the scripts for.
local PublicManager = {}

function PublicManager:OpenCommonToolTip(data)
    log("tool tip: " .. tostring(data and data.desc))
end

-- Frame statistics, logged about once a second.
local stats = { frames = 0, elapsed = 0, lateFrames = 0, fixedSteps = 0 }

-- Login: as soon as the connection to the game server stands (and again after every reconnect,
-- Net/Connection.lua), the first request logs this device in with the player's name: the one typed
-- in the login window, kept in the local store for the next start. The reply carries the player and
-- the server time.
local Login = {
    ACCOUNT_MODULE = 1,
    LOGIN_CMD = 1,
    DEVICE_ID_KEY = "SampleDeviceId",
    NAME_KEY = "SampleLoginName",
}

-- A device id kept in the local store, made once per data folder.
function Login.DeviceId()
    local id = LocalData.data:GetData(Login.DEVICE_ID_KEY)
    if type(id) ~= "string" or id == "" then
        id = string.format("desktop-%08x%08x", math.random(0, 0x7fffffff), math.random(0, 0x7fffffff))
        LocalData.data:SetData(Login.DEVICE_ID_KEY, id)
    end
    return id
end

-- The name of the last login with a name, or nil (the server then names the player).
function Login.StoredName()
    local name = LocalData.data:GetData(Login.NAME_KEY)
    if type(name) ~= "string" or name == "" then
        return nil
    end
    return name
end

function Login.OnConnected()
    log("connected; logging in as " .. Login.DeviceId())
    Login.Send(nil)
end

-- The login request with the name typed in (nil: the stored name). The name also travels as the
-- request's client data, so that its reply knows a name was asked for.
function Login.Send(name)
    name = name or Login.StoredName()
    LuaManager.SimpleInstrSend(Login.ACCOUNT_MODULE, Login.LOGIN_CMD, { deviceId = Login.DeviceId(), name = name }, name, true, 0)
end

function Login.OnProtocolEvent(evt)
    log("request refused by the server: state " .. tostring(evt.state) .. " " .. tostring(evt.errorDesc))
end

-- Every field of a reply may be missing or of another kind: the reply is taken as far as it goes.
function Login.OnReply(instruction)
    local reply = instruction and instruction.serverData
    if type(reply) ~= "table" then
        log("login reply without data: " .. tostring(reply))
        return
    end
    local serverTime = tonumber(reply.serverTime)
    if serverTime ~= nil and serverTime == serverTime and serverTime >= 0 and serverTime < 2^53 then
        ServerTimeManager.instance:UpdateTime(serverTime)
    else
        log("login reply without a server time (" .. tostring(reply.serverTime) .. "): the server clock is not set")
        serverTime = nil
    end
    log(string.format("login reply: userId=%s name=%s serverTime=%s", tostring(reply.userId), tostring(reply.name),
        serverTime and string.format("%.0f", serverTime) or "none"))
    local asked = instruction.clientData
    if type(asked) == "string" and type(reply.name) == "string" and reply.name ~= "" and reply.name ~= Login.StoredName() then
        LocalData.data:SetData(Login.NAME_KEY, reply.name)
        log("the name " .. reply.name .. " is kept for the next start")
    end
    SampleSound.Play("Play_Login")
    GameUI.OnLoginReply(reply)
end

function Login.Start()
    Login.command = GameLuaCommand(Login.ACCOUNT_MODULE)
    Login.command:LuaRegisterHandler(Login.LOGIN_CMD, Login.OnReply, "login", nil)
    Quorvel.SocketConnection.instance.protocolEventHandler = Login.OnProtocolEvent
    Connection.Start(Quorvel.GameServerAddress.host, Quorvel.GameServerAddress.port, Login.OnConnected)
end

local GameMain = {}

function GameMain.Update(deltaMs, escapeReleased, serverTime)
    Connection.Update(deltaMs)
    stats.frames = stats.frames + 1
    stats.elapsed = stats.elapsed + deltaMs
    if escapeReleased then
        log("escape released")
        GameUI.OnEscape()
    end
    callOwners(updateFuns, deltaMs, escapeReleased, serverTime)
    if stats.elapsed >= 1000 then
        log(string.format("%d frames in %d ms, %d late updates, %d fixed steps, server time %.0f",
            stats.frames, stats.elapsed, stats.lateFrames, stats.fixedSteps, serverTime))
        stats.frames, stats.elapsed, stats.lateFrames, stats.fixedSteps = 0, 0, 0, 0
    end
end

function GameMain.FixedUpdate()
    stats.fixedSteps = stats.fixedSteps + 1
    callOwners(fixedUpdateFuns)
end

function GameMain.LateUpdate()
    stats.lateFrames = stats.lateFrames + 1
    callOwners(lateUpdateFuns)
end

function GameMain.AddUpdateFun(fun, owner)
    updateFuns[owner] = fun
end

function GameMain.RemoveUpdateFun(a, b)
    updateFuns[ownerOf(a, b)] = nil
end

function GameMain.AddFixedUpdateFun(fun, owner)
    fixedUpdateFuns[owner] = fun
end

function GameMain.RemoveFixedUpdateFun(a, b)
    fixedUpdateFuns[ownerOf(a, b)] = nil
end

function GameMain.AddLateUpdateFun(fun, owner)
    lateUpdateFuns[owner] = fun
end

function GameMain.RemoveLateUpdateFun(a, b)
    lateUpdateFuns[ownerOf(a, b)] = nil
end

-- The owners with per-frame functions, in all (a scene switch leaves as many as it found).
function GameMain.FrameOwnerCount()
    local n = 0
    for _, funs in ipairs({ updateFuns, fixedUpdateFuns, lateUpdateFuns }) do
        for _ in pairs(funs) do
            n = n + 1
        end
    end
    return n
end

-- Evaluates an arithmetic formula text such as "2 * (level + 1)" with only math at hand.
function GameMain.FormulaByString(formula)
    local chunk, err = load("return " .. formula, "=formula", "t", { math = math })
    if not chunk then
        error("bad formula '" .. tostring(formula) .. "': " .. tostring(err))
    end
    local value = chunk()
    if type(value) ~= "number" then
        error("formula '" .. tostring(formula) .. "' gave no number")
    end
    return value
end

function GameMain.ParseJsonByCJson(text)
    return cjson.decode(text)
end

function GameMain.CreatLuaArray()
    return setmetatable({ items = {}, count = 0 }, LuaArray)
end

function GameMain.GetGamePublicManager()
    return PublicManager
end

function GameMain.Start()
    log("Start: the scripts own the game")
    LuaManager.fixUpdateEnabled = true
    LuaManager.lateUpdateEnabled = true
    SampleSound.Play("Play_Startup")
    -- The content is brought up to date before the login (at once when there is nothing to fetch).
    HotUpdate.Run(function(updated)
        log(updated and "running the updated content" or "running the installed content")
        HotUpdate.ShowNotice()
        GameMain.AfterStartupWindow(function()
            GameUI.Start(Login.Send, Login.StoredName)
            Login.Start()
        end)
    end)
end

-- The start-up window's bar fills the rest of the way; once it is full the window sets the login
-- state, which closes the window and goes on. Without the window the game goes on at once.
function GameMain.AfterStartupWindow(goOn)
    if not WinsManager.instance:HasInstance(GameMain.STARTUP_WINDOW) then
        goOn()
        return
    end
    LoginData.onReady = function()
        log("start-up complete: closing the start-up window")
        WinsManager.instance:CloseWin(GameMain.STARTUP_WINDOW, true)
        goOn()
    end
    GameMain.ReportProgress(3, 1.0, 0.5)
end

GameMain.STARTUP_WINDOW = "UI/GameStart/GameStartContent.prefab"

-- A report to the start-up window's bar: stage 3 weighs the last half.
function GameMain.ReportProgress(stage, value, weight)
    EventManager.instance:SendEvent("UPDATE_GAME_START_PROGRESS", nil, { stage, value, weight, false })
end

function main()
    log("main table ready")
    -- The sample has nothing further to load: it reports that it is ready right away.
    EventManager.instance:SendEvent("START_GAME_LUA_MAIN", nil, nil)
    return GameMain
end
