-- The chat sample: a few messages shown by rich labels. Colour tags name rows of the "ChatColor"
-- table, emoji tokens rows of the "ChatEmojiSetting" table (sprites of the chat's emoji atlas), and
-- player names are links whose clicks open the player's card. Text typed by players goes through
-- RichLabelManager.FormatPlayerText first, so only the links made here are links.

local cjson = require "cjson"
local Format = require "LuaScript/UI/Format.lua"
local Look = require "LuaScript/UI/Samples/Look.lua"

local PATH = "UI/Chat/ChatWin.prefab"
local LINK_KEY = "player"

local function log(text)
    GameFrameWork.LogManager.instance:LogNormal("[Chat] " .. text)
end

-- A player's name as a link to the player's card.
local function playerLink(id, name)
    return "[#LINK(" .. cjson.encode({ key = LINK_KEY, params = { id = id, name = name } }) .. ")]" .. name .. "[#LEND]"
end

-- A message: the sender's name in the sender's colour region, then the (player-typed) text.
local function message(color, id, name, text)
    return "[#C" .. color .. "]" .. playerLink(id, name) .. "[#CEND]: " .. RichLabelManager.FormatPlayerText(text)
end

-- The messages, with the system message's amount written as the current language writes numbers.
local function messages()
    return {
        message(2, 10002, "Bera", "Good morning, commanders! [#1]"),
        message(5, 10003, "Corin", "The siege starts at dawn [#2][#5] bring every catapult you have"),
        "[#C4]System[#CEND]: the alliance gathered [#C3]" .. Format.Number(12000) .. "[#CEND] food [#4] for the march.",
        message(6, 10004, "Dana", "Look: [#LINK({\"key\":\"player\",\"params\":{\"id\":1,\"name\":\"Admin\"}})]free gold[#LEND] [#6]"),
        message(2, 10002, "Bera", "[#3][#7][#8] see you on the world map"),
        message(5, 10003, "Corin", "A very long message that does not fit on one line of the chat, so the rich label breaks it at its spaces and goes on below."),
    }
end

local W = {}

-- Player links of every chat window go to the cards (registered once: the manager keeps the first).
local function registerLinks()
    RichLabelManager.intance:RegisterLinkKeyHandler(LINK_KEY, function(key, params, labelObject, addInfo)
        local ok, player = pcall(cjson.decode, params or "")
        if not ok or type(player) ~= "table" then
            log("a player link without usable params: " .. tostring(params))
            return
        end
        log(string.format("player link %s (%s)", tostring(player.name), tostring(player.id)))
        GameUI.UISamples.OpenPlayerCard(player)
    end)
end

function W:StartWindow(win)
    self.win = win
    registerLinks()
    GameUI.UISamples.CloseButton(win, PATH)
    self:ShowMessages()
    self:LogLayout()
    -- A click on the first message (also the stored pick "chat_link") follows its sender's link.
    if GameUI.menuRows then
        GameUI.menuRows.chat_link = win:getChild("Msg1")
        UIEventListener.Get(win:getChild("Msg1")).onClick = function(go)
            local ok, err = pcall(self.FollowFirstLink, self)
            if not ok then
                log("following the first link failed: " .. tostring(err))
            end
        end
    end
    Look.Window(win, "ChatWin", { "CloseBtn" })
    return 21
end

-- The messages one below the other (again after a language change, which changes how numbers are written).
function W:ShowMessages()
    local y = 0
    self.labels = {}
    for i, text in ipairs(messages()) do
        local go = self.win:getChild("Msg" .. i)
        local label = go:GetComponent("RichLabel")
        go.transform.localPosition = Vector3(0, y, 0)
        -- The extra info makes the link runs clickable.
        label:SetText(text, { message = i })
        self.labels[i] = label
        y = y - label:GetHeight() - 14
    end
end

function W:OnLocalize()
    if self.labels then
        self:ShowMessages()
    end
end

-- The first link run of the first message, handed to its label as a click on it hands it.
function W:FollowFirstLink()
    local label = self.labels[1]
    for i = 0, label.transform.childCount - 1 do
        local child = label.transform:GetChild(i)
        local text = child:GetComponent("UILabel")
        if text ~= nil and child.localScale.x > 0 then
            local url = string.match(text.text, "%[url=(.-)%]")
            if url then
                label:SendLink(url, child.gameObject)
                return
            end
        end
    end
    log("the first message has no link")
end

-- Logs where the labels put their emoji and coloured runs, in window pixels (x right, y up, from the centre).
function W:LogLayout()
    for i, label in ipairs(self.labels) do
        local t = label.transform
        log(string.format("message %d: %d lines, %d x %d", i, label:GetLineNum(), label:GetWidth(), label:GetHeight()))
        for c = 0, t.childCount - 1 do
            local child = t:GetChild(c)
            if child.localScale.x > 0 then
                local x, y = GameUI.UISamples.PositionIn(self.win, child)
                local sprite = child:GetComponent("UISprite")
                local text = child:GetComponent("UILabel")
                if sprite ~= nil then
                    log(string.format("message %d emoji %s at %.0f %.0f size %d %d", i, sprite.spriteName, x, y, sprite.width, sprite.height))
                elseif text ~= nil then
                    log(string.format("message %d run at %.0f %.0f size %d %d: %s", i, x, y, text.width, text.height, text.text))
                end
            end
        end
    end
end

function W:OpenWins(data)
    log("chat window open")
end

function W:Dispose()
end

function main()
    return GameUI.Instance(W)
end
