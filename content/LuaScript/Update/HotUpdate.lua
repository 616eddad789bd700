-- The sample game's hot update: at start the scripts ask the resource server whether it has newer
-- content, fetch it with its progress shown, and report the outcome. The resource server's base
-- address is ResManager.instance.resIPAddress (the desktop host sets it; empty: no update).
-- The progress moves the start-up window's bar and goes to the log, a line per completed file.

local ResManager = GameFrameWork.ResManager
local EventManager = GameFrameWork.EventManager
local LogManager = GameFrameWork.LogManager
local AssetManager = GameFrameWork.AssetManager

-- A text asset the next content version changes.
local NOTICE = "GameData/Update/notice.txt"

local HotUpdate = {}

local function log(text)
    LogManager.instance:LogNormal("[HotUpdate] " .. text)
end

-- Runs the check and, when the server is newer, the update; onDone(updated) follows either way
-- unless a fetch or a file fails: the error is logged and the update's error alert opens, whose
-- button restarts the game and so checks again.
function HotUpdate.Run(onDone)
    local manager = ResManager.instance
    local ip = manager.resIPAddress
    if ip == nil or ip == "" then
        log("no resource server: the installed content is used")
        onDone(false)
        return
    end
    local errorHandler
    errorHandler = EventManager.instance:AddHandler("GAME_UPDATE_ERROR", function(_, _, args)
        log("version check failed: " .. tostring(args and args[0]))
        EventManager.instance:DelHandler("GAME_UPDATE_ERROR", errorHandler)
        -- The check's answer never comes: without the alert the start-up window would wait for ever.
        manager:CallUpdateErrorAlert()
    end, nil, nil)
    log("checking " .. ip)
    manager:HasServerResfresh(ip, function(newer, size)
        EventManager.instance:DelHandler("GAME_UPDATE_ERROR", errorHandler)
        if not newer then
            log("the content is current")
            onDone(false)
            return
        end
        log(string.format("new content: %d bytes to fetch", size))
        local shown = -1
        manager:StartVersionResfresh(ip, function()
            log("hot update complete")
            onDone(true)
        end, function(progress)
            -- The update fills the first part of the start-up window's last stage.
            local all = math.max(1, progress.allAsynNum)
            local done = (progress.curCompleteAsynNum + progress.curAsynCompleteProgress) / all
            EventManager.instance:SendEvent("UPDATE_GAME_START_PROGRESS", nil, { 3, done * 0.9, 0.5, false })
            if progress.curCompleteAsynNum ~= shown then
                shown = progress.curCompleteAsynNum
                log(string.format("progress %d/%d files", shown, progress.allAsynNum))
            end
        end, function(err)
            log("hot update failed: " .. tostring(err.msg))
        end)
    end)
end

-- Logs the content's notice text as the installed (possibly just updated) content holds it.
function HotUpdate.ShowNotice()
    local text = AssetManager.LoadTextFileStringSync(NOTICE)
    log("notice: " .. tostring(text))
end

return HotUpdate
