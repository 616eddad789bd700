-- The sample game's connection to the game server, for every screen: it connects, keeps the state
-- ("connecting", "online", "failed", "reconnecting"), shows it in a small indicator over every screen
-- and tells the screens that listen (Connection.AddListener). A first connection that cannot be made
-- waits for the player (Connection.Retry, the login window's Retry button); once a connection has
-- stood, a lost one is made again after a growing pause (1, 2, 4 ... at most 30 s) and the
-- onConnected function logs in again, while the open screen goes on. A server that stays silent for
-- SILENCE_MS while requests wait counts as lost: when nothing has come for HEARTBEAT_MS the scripts
-- send the heartbeat command, so an idle connection has a request waiting too.
-- Times are the frames' milliseconds (Connection.Update), so they follow the engine's clock.

local LogManager = GameFrameWork.LogManager
local LuaManager = GameFrameWork.LuaManager
local Quorvel = GameFrameWork.Quorvel
local SocketEvent = Quorvel.SocketEvent

local Connection = {
    CONNECTING = "connecting",
    ONLINE = "online",
    FAILED = "failed",
    RECONNECTING = "reconnecting",

    RETRY_FIRST_MS = 1000,
    RETRY_MAX_MS = 30000,
    HEARTBEAT_MS = 5000,
    SILENCE_MS = 15000,
    CONNECT_TIMEOUT_MS = 10000,

    -- The heartbeat: no data, answered with {"serverTime"}.
    HEARTBEAT_MODULE = 1,
    HEARTBEAT_CMD = 3,

    INDICATOR_WIN = "UI/Net/ConnectionIndicator.prefab",
}
_G.Connection = Connection

local listeners = {}

local function log(text)
    LogManager.instance:LogNormal("[Connection] " .. text)
end

local function socket()
    return Quorvel.SocketConnection.instance
end

-- Requests that wait for their reply: the command modules open a wait for every request they send
-- and close it on the reply (WaitingPanelManager of the global data table).
local function waitingRequests()
    local count = GameGlobalData.instance:getLuaData("WaitingPanelManager.count")
    return tonumber(count) or 0
end

local function setState(state)
    if Connection.state == state then
        return
    end
    Connection.state = state
    for owner, fun in pairs(listeners) do
        fun(owner, state)
    end
end

-- Something came from the server.
local function heard()
    Connection.lastHeard = Connection.now
    if Connection.state == Connection.ONLINE then
        -- A connection that carries replies again: the next loss starts with the shortest pause.
        Connection.retries = 0
    end
end

local function connect()
    Connection.connectStarted = Connection.now
    Connection.dropping = false
    setState(Connection.CONNECTING)
    log("connecting to the game server " .. Connection.host .. ":" .. Connection.port)
    socket():Connect(Connection.host, Connection.port)
end

-- The pause before reconnect attempt n (1, 2, ...): 1 s, doubled each time, at most RETRY_MAX_MS.
function Connection.RetryDelay(n)
    local delay = Connection.RETRY_FIRST_MS * 2 ^ (n - 1)
    return math.floor(math.min(delay, Connection.RETRY_MAX_MS))
end

local function lost(evt)
    local state = Connection.state
    if state ~= Connection.CONNECTING and state ~= Connection.ONLINE then
        -- Already offline: a late event of the old connection changes nothing.
        return
    end
    Connection.dropping = false
    local why = tostring(evt.type) .. " " .. tostring(evt.errorCodeId)
    if not Connection.everConnected then
        setState(Connection.FAILED)
        log("cannot reach the game server " .. Connection.host .. ":" .. Connection.port .. " (" .. why .. ")")
        return
    end
    Connection.retries = Connection.retries + 1
    local delay = Connection.RetryDelay(Connection.retries)
    Connection.retryAt = Connection.now + delay
    setState(Connection.RECONNECTING)
    log(string.format("connection lost (%s): reconnecting in %d s", why, delay // 1000))
end

function Connection.OnSocketEvent(evt)
    if evt.type == SocketEvent.CONNECT then
        Connection.everConnected = true
        Connection.lastHeard = Connection.now
        Connection.lastBeat = Connection.now
        -- The waits of the old connection were closed before this event came.
        Connection.waits = 0
        setState(Connection.ONLINE)
        log("connected to " .. Connection.host .. ":" .. Connection.port)
        if Connection.onConnected then
            Connection.onConnected()
        end
    elseif evt:IsDisconnect() then
        lost(evt)
    end
end

local function onHeartbeat(instruction)
    heard()
end

-- Connects to host:port; onConnected runs on every connect (the first and each reconnect).
function Connection.Start(host, port, onConnected)
    Connection.host, Connection.port, Connection.onConnected = host, port, onConnected
    Connection.now, Connection.lastHeard, Connection.lastBeat = 0, 0, 0
    Connection.retries, Connection.everConnected = 0, false
    Connection.waits, Connection.waitingSince = 0, 0
    if not Connection.heartbeatCommand then
        Connection.heartbeatCommand = GameLuaCommand(Connection.HEARTBEAT_MODULE)
        Connection.heartbeatCommand:LuaRegisterHandler(Connection.HEARTBEAT_CMD, onHeartbeat, "heartbeat", nil)
    end
    socket().socketEventHandler = Connection.OnSocketEvent
    WinsManager.instance:OpenWin(Connection.INDICATOR_WIN, LayerManager.instance.TOP_UI)
    connect()
end

-- The player asks for a new attempt now (after a failed first connection, or instead of waiting).
function Connection.Retry()
    if Connection.state == Connection.FAILED or Connection.state == Connection.RECONNECTING then
        connect()
    end
end

-- Drops the connection as lost; the socket's disconnect event leads to the reconnect.
local function drop(reason)
    log(reason)
    Connection.dropping = true
    socket():Disconnect(true, true, SocketEvent.SOCKET_ERROR_LONG_TIME_NO_RECEIVE)
end

-- deltaMs: the frame's milliseconds.
function Connection.Update(deltaMs)
    if not Connection.state then
        return
    end
    Connection.now = Connection.now + deltaMs
    local now = Connection.now
    local state = Connection.state
    if Connection.dropping then
        return
    end
    if state == Connection.RECONNECTING then
        if now >= Connection.retryAt then
            connect()
        end
    elseif state == Connection.CONNECTING then
        if now - Connection.connectStarted >= Connection.CONNECT_TIMEOUT_MS then
            drop(string.format("no answer from %s:%s in %d s", Connection.host, Connection.port, Connection.CONNECT_TIMEOUT_MS // 1000))
        end
    elseif state == Connection.ONLINE then
        -- Replies arrived (queued for this frame's dispatch) or closed a wait since the last frame.
        local waits = waitingRequests()
        if socket().GetResponsesCount > 0 or waits < Connection.waits then
            heard()
        end
        if waits > 0 and Connection.waits == 0 then
            Connection.waitingSince = now
        end
        Connection.waits = waits
        local silent = now - math.max(Connection.lastHeard, Connection.waitingSince)
        if waits > 0 and silent >= Connection.SILENCE_MS then
            drop(string.format("the game server has been silent for %d s with requests waiting: dropping the connection", silent // 1000))
        elseif now - Connection.lastHeard >= Connection.HEARTBEAT_MS and now - Connection.lastBeat >= Connection.HEARTBEAT_MS then
            Connection.lastBeat = now
            LuaManager.SimpleInstrSend(Connection.HEARTBEAT_MODULE, Connection.HEARTBEAT_CMD, nil, nil, false, 0)
        end
    end
end

-- Seconds until the next reconnect attempt (while reconnecting).
function Connection.SecondsToRetry()
    if Connection.state ~= Connection.RECONNECTING then
        return 0
    end
    return math.max(0, math.ceil((Connection.retryAt - Connection.now) / 1000))
end

function Connection.IsOnline()
    return Connection.state == Connection.ONLINE
end

-- fun(owner, state) runs on every change of state, method-style, until RemoveListener(owner).
function Connection.AddListener(owner, fun)
    listeners[owner] = fun
end

function Connection.RemoveListener(owner)
    listeners[owner] = nil
end

return Connection
