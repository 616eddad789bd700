-- The global data table of the sample game: the script managers and shared data that the native
-- side reaches by name (GameGlobalData.callLuaFun and getLuaData).

local LogManager = GameFrameWork.LogManager
local LuaSamePropertyObjectUtil = GameFrameWork.LuaSamePropertyObjectUtil

local function log(text)
    LogManager.instance:LogNormal("[GameLuaGlobalData] " .. text)
end

-- Attribute tables arrive as script tables or as native hash tables.
local function attributesOf(attrs)
    if type(attrs) == "table" then
        return attrs
    end
    if attrs == nil then
        return {}
    end
    return LuaSamePropertyObjectUtil.CopyHashtableToLuaTable(attrs) or {}
end

local function matches(row, attrs)
    for key, value in pairs(attrs) do
        if tostring(row[key]) ~= tostring(value) then
            return false
        end
    end
    return true
end

local WaitingPanelManager = { waits = {}, count = 0 }

function WaitingPanelManager:Open(show, waitKey, text, showLoading, instruction)
    if not self.waits[waitKey] then
        self.count = self.count + 1
    end
    self.waits[waitKey] = { showLoading = showLoading }
end

function WaitingPanelManager:Close(waitKey, showLoading, instruction)
    if self.waits[waitKey] then
        self.waits[waitKey] = nil
        self.count = self.count - 1
    end
end

function WaitingPanelManager:CloseAll()
    self.waits = {}
    self.count = 0
end

local FlyWordManager = { last = nil }

function FlyWordManager:Show(text)
    self.last = text
    log("fly word: " .. tostring(text))
end

local ConfirmBoxPanelManager = { open = nil }

function ConfirmBoxPanelManager:OpenNoClose(text, title, onConfirm, keepOpen)
    self.open = { text = text, onConfirm = onConfirm, keepOpen = keepOpen }
    log("confirm box: " .. tostring(text))
end

-- The login state: the start-up window sets 1 once its bar is full (every frame until it is closed);
-- the first change to 1 runs onReady, which the entry script sets to close that window and log in.
local LoginData = { loginState = 0 }

function LoginData:SetLoginState(state)
    local before = self.loginState
    self.loginState = state
    if state == 1 and before ~= 1 and self.onReady then
        local ready = self.onReady
        self.onReady = nil
        ready()
    end
end

-- Configuration rows by table name.
local BaseDataManager = {
    tables = {
        LanguageChange = {
            { id = 1, language = "English", dataName = "en" },
            { id = 2, language = "ChineseSimplified", dataName = "cn" },
        },
        ChatColor = {
            { id = 1, colorType = 1, color = "#FFFFFF" },
            { id = 2, colorType = 2, color = "#FFD700" },
        },
        ChatEmojiSetting = {},
    },
}

function BaseDataManager:getSingleBaseDataByAttr(tableName, attrs, flag)
    local rows = self.tables[tableName]
    if rows == nil then
        return nil
    end
    local wanted = attributesOf(attrs)
    for _, row in ipairs(rows) do
        if matches(row, wanted) then
            return row
        end
    end
    return nil
end

function BaseDataManager:getBaseDataLO(tableName, id)
    local rows = self.tables[tableName]
    if rows == nil then
        return nil
    end
    for _, row in ipairs(rows) do
        if tostring(row.id) == tostring(id) then
            return row
        end
    end
    return nil
end

function BaseDataManager:getBaseDataByAttrToCS(tableName, attrs, flag)
    local list = System.Collections.ArrayList()
    local rows = self.tables[tableName]
    if rows ~= nil then
        local wanted = attributesOf(attrs)
        for _, row in ipairs(rows) do
            if matches(row, wanted) then
                list:Add(row)
            end
        end
    end
    return list
end

local UserDeviceInfo = { isGpuSkin = false, memoryLevel = 2 }

local SiegeBattleControler = require "LuaScript/Battle/SiegeBattleControler.lua"

_G.LoginData = LoginData

function main()
    return {
        WaitingPanelManager = WaitingPanelManager,
        FlyWordManager = FlyWordManager,
        ConfirmBoxPanelManager = ConfirmBoxPanelManager,
        LoginData = LoginData,
        BaseDataManager = BaseDataManager,
        UserDeviceInfo = UserDeviceInfo,
        SiegeBattleControler = SiegeBattleControler,
    }
end
