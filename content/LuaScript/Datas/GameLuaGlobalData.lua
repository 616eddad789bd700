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
        -- The chat's colours by colour tag ([#C2] ... [#CEND]).
        ChatColor = {
            { id = 1, colorType = "#C1", color = "#FFFFFF" },
            { id = 2, colorType = "#C2", color = "#FFD700" },
            { id = 3, colorType = "#C3", color = "#FF4040" },
            { id = 4, colorType = "#C4", color = "#40E040" },
            { id = 5, colorType = "#C5", color = "#40A0FF" },
            { id = 6, colorType = "#C6", color = "#FF80FF" },
        },
        -- The chat's emoji by token ([#1]): sprites of the emoji atlas (UI/Chat/ChatEmoji.png).
        ChatEmojiSetting = {
            { id = 1, changeUnicodeDec = "[#1]", baseKey = "ChatEmoji", spriteName = "emoji_smile", emojiSize = "[32,32]" },
            { id = 2, changeUnicodeDec = "[#2]", baseKey = "ChatEmoji", spriteName = "emoji_angry", emojiSize = "[32,32]" },
            { id = 3, changeUnicodeDec = "[#3]", baseKey = "ChatEmoji", spriteName = "emoji_sad", emojiSize = "[32,32]" },
            { id = 4, changeUnicodeDec = "[#4]", baseKey = "ChatEmoji", spriteName = "emoji_sick", emojiSize = "[32,32]" },
            { id = 5, changeUnicodeDec = "[#5]", baseKey = "ChatEmoji", spriteName = "emoji_cool", emojiSize = "[32,32]" },
            { id = 6, changeUnicodeDec = "[#6]", baseKey = "ChatEmoji", spriteName = "emoji_love", emojiSize = "[32,32]" },
            { id = 7, changeUnicodeDec = "[#7]", baseKey = "ChatEmoji", spriteName = "emoji_ghost", emojiSize = "[32,32]" },
            { id = 8, changeUnicodeDec = "[#8]", baseKey = "ChatEmoji", spriteName = "emoji_alien", emojiSize = "[32,32]" },
        },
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
