-- The sample game's sounds: the bank "Main" is loaded once its files are in persistent storage, and
-- events are posted on the sound object of the start scene ("SonariSound").

local LogManager = GameFrameWork.LogManager

local SampleSound = { ready = false, pending = {} }

local function log(text)
    LogManager.instance:LogNormal("[SampleSound] " .. text)
end

local function post(eventName)
    local id = SonariManager.instance:playVoice(eventName, nil)
    log(eventName .. " playing id " .. tostring(id))
    return id
end

-- Brings the packaged sound files into persistent storage, then loads the bank and posts what waited.
function SampleSound.Init()
    if SampleSound.started then
        return
    end
    SampleSound.started = true
    SonariManager.instance:setGameObject(GameObject.Find("SonariSound"))
    CustomDataControler.instance:StartCustomDataCheck(function()
        SonariManager.instance:LoadBank("Main")
        SampleSound.ready = true
        for _, eventName in ipairs(SampleSound.pending) do
            post(eventName)
        end
        SampleSound.pending = {}
    end, nil)
end

-- Posts a sound event now, or as soon as the bank is loaded.
function SampleSound.Play(eventName)
    SampleSound.Init()
    if SampleSound.ready then
        return post(eventName)
    end
    table.insert(SampleSound.pending, eventName)
    return 0
end

return SampleSound
