-- The game's modes and the way into and out of them. Each mode is a scene of its own bundle
-- (Scenes/<Name>.scene), switched to by the scene manager (LevelManager); the mode's steps come from
-- its module LuaScript/Modes/<Name>.lua when there is one: a table with BeforeInit, Init,
-- BeforeDispose, Dispose and, if it wants them, Update and FixedUpdate (a mode without a module has
-- no script steps). Leaving a mode switches back to the menu's scene (Menu.lua opens the main menu),
-- which disposes the mode's scene and all it made. The shared mode window (ModeWin.lua) shows the
-- loading indicator while a mode's bundle loads and the Back button while the mode stands.

local LogManager = GameFrameWork.LogManager

local Modes = {
    MENU = "Menu",
    WINDOW = "UI/Modes/ModeWin.prefab",
    MODULE_FOLDER = "LuaScript/Modes/",
    -- The mode shown or being switched to (nil in the menu).
    current = nil,
    -- The scene being switched to, until its Init.
    switching = nil,
    -- The wrapped module tables by scene name (each scene object is made once per start).
    scenes = {},
    -- The modules by scene name (false: the mode has none).
    modules = {},
}
GameUI.Modes = Modes

local function log(text)
    LogManager.instance:LogNormal("[Modes] " .. text)
end

-- The name LevelManager knows a scene by: its file name.
function Modes.SceneFile(name)
    return name .. ".scene"
end

-- The mode's module table, or nil when the mode has none. A module that is there but fails to load
-- is an error (logged), and the mode then runs without script steps.
local function loadModule(name)
    local path = Modes.MODULE_FOLDER .. name .. ".lua"
    local chunk, err = loadfile(path)
    if chunk == nil then
        if string.find(tostring(err), "cannot open", 1, true) then
            log("the mode " .. name .. " has no module")
        else
            LogManager.instance:LogError("[Modes] the module " .. path .. " does not load: " .. tostring(err))
        end
        return nil
    end
    local ok, module = pcall(require, path)
    if not ok or type(module) ~= "table" then
        LogManager.instance:LogError("[Modes] the module " .. path .. " gave no table: " .. tostring(module))
        return nil
    end
    return module
end

-- The table the scene object forwards to: the module's steps, then the registry's own. The frame
-- functions are there only when the module has them, so that the scene object adds only those.
local function wrap(name, module)
    local w = {}
    function w:BeforeInit(same)
        if module and module.BeforeInit then
            module:BeforeInit(same)
        end
    end
    function w:Init(same)
        Modes.OnInit(name)
        if module and module.Init then
            module:Init(same)
        end
    end
    function w:BeforeDispose(same)
        if module and module.BeforeDispose then
            module:BeforeDispose(same)
        end
    end
    function w:Dispose(same)
        if module and module.Dispose then
            module:Dispose(same)
        end
        -- The scene left is built and gone: its bundle (and with it what only it needed) is released.
        if not same then
            GameFrameWork.AssetManager.DestroyAsset(LevelManager.SCENE_FOLDER .. Modes.SceneFile(name))
        end
    end
    if module and module.Update then
        w.Update = function(_, ...)
            return module.Update(module, ...)
        end
    end
    if module and module.FixedUpdate then
        w.FixedUpdate = function(_, ...)
            return module.FixedUpdate(module, ...)
        end
    end
    return w
end

-- Makes the scene object of a mode (or of the menu's scene) once.
function Modes.Register(name)
    if Modes.scenes[name] then
        return
    end
    local module = loadModule(name)
    Modes.modules[name] = module or false
    local table = wrap(name, module)
    Modes.scenes[name] = table
    LuaScene(table, Modes.SceneFile(name))
end

local function switch(name)
    Modes.Register(name)
    Modes.switching = name
    log("switching to " .. name)
    LevelManager.instance:LoadLevel(Modes.SceneFile(name), nil, false)
end

-- Closes the main menu and switches to a mode's scene; nothing while a switch is running.
function Modes.Open(name)
    if Modes.switching or Modes.current then
        log("busy: " .. name .. " is not opened")
        return false
    end
    LogManager.instance:LogNormal("[GameUI] opening the mode " .. name)
    WinsManager.instance:CloseWin(GameUI.MAIN_MENU, false)
    Modes.current = name
    WinsManager.instance:OpenWin(Modes.WINDOW, LayerManager.instance.UI, name)
    switch(name)
    return true
end

-- The main menu over the menu's scene; switches to that scene first when another one stands.
function Modes.ShowMenu()
    if Modes.switching then
        return
    end
    if SceneManager.GetActiveScene().name == Modes.MENU then
        WinsManager.instance:OpenWin(GameUI.MAIN_MENU, LayerManager.instance.UI)
    else
        switch(Modes.MENU)
    end
end

-- From the open mode back to the main menu over the menu's scene (the Back button and the Escape key).
function Modes.Back()
    local name = Modes.current
    if not name or Modes.switching then
        return false
    end
    LogManager.instance:LogNormal("[GameUI] back from the mode " .. name .. " to the main menu")
    Modes.current = nil
    -- The mode's window goes with the mode: closed at once, so that the switch's clean-up destroys it.
    WinsManager.instance:RealyCloseWin(Modes.WINDOW, true, nil)
    switch(Modes.MENU)
    return true
end

-- A scene switched to has been initialised: a mode's window shows its Back button.
function Modes.OnInit(name)
    if Modes.switching == name then
        Modes.switching = nil
    end
    log(name .. " ready")
    if name ~= Modes.MENU and Modes.window then
        Modes.window:ShowReady()
    end
end

-- Whether the scene of a switch is still loading (the mode window's indicator).
function Modes.IsLoading()
    return Modes.switching ~= nil
end

return Modes
