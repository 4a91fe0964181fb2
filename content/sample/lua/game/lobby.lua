-- The sample game's link to its game server, in the local game server's sample protocol
-- (src/Services/README.md, "Game server"): it logs in with a name, sends a heartbeat every few
-- seconds, keeps the chat lines of everyone connected and where the players stand.
--
-- The world (game/world) opens one when the player enters it and calls its update once per frame:
--
--   local lobby = require "game/lobby"
--   local session = lobby.open("Ann", { onLine = function(line) chatList:Add(line) end })
--   ... every frame: session:update()
--   session:say("hello")
--   session:close()
local lobby = {}
lobby.__index = lobby

local NetEvent = Game.NetEvent
local GamePacket = Game.GamePacket

local opcodes = {
    heartbeat = 1, heartbeatAnswer = 2,
    login = 10, loggedIn = 12, error = 13,
    chat = 24, chatLine = 25,
    move = 26, players = 27,
}
lobby.opcodes = opcodes

-- The chat lines kept for the screen; older ones drop out.
local MAX_LINES = 50

local function now()
    return Engine.Time.RealtimeSinceStartup
end

--- Connects to the game server and logs in as `name` once the connection is open.
-- options (all optional): url (the build's game server when absent), heartbeatSeconds (5),
-- and the screen's hooks onLine(line, entry), onPlayers(players), onStatus(status).
function lobby.open(name, options)
    options = options or {}
    local self = setmetatable({
        name = name,
        url = options.url or Game.GameConst.GameServerUrl,
        heartbeatSeconds = options.heartbeatSeconds or 5,
        onLine = options.onLine,
        onPlayers = options.onPlayers,
        onStatus = options.onStatus,
        status = "connecting",
        lines = {},
        players = {},
        heartbeatsAnswered = 0,
        lastHeartbeat = 0,
    }, lobby)
    self.socket = Game.GameNetMgr.Instance:CreateSocket()
    self.socket.netCallFunc = function(index, packet) self:onEvent(index, packet) end
    self.socket:ConnectServer(self.url, 0)
    return self
end

--- Sends one packet of the opcode; `write` fills its fields.
function lobby:send(opcode, write)
    local packet = GamePacket()
    packet:SetOpcode(opcode)
    if write then write(packet) end
    self.socket:SendPacket(packet)
    packet:Dispose()
end

function lobby:setStatus(status)
    self.status = status
    if self.onStatus then self.onStatus(status) end
end

-- `entry` is who said it ({ id, name, text }); nil for the server's own lines.
function lobby:addLine(line, entry)
    local lines = self.lines
    lines[#lines + 1] = line
    if #lines > MAX_LINES then table.remove(lines, 1) end
    if self.onLine then self.onLine(line, entry) end
end

function lobby:onEvent(index, packet)
    if index == NetEvent.Connect then
        self:setStatus("logging in")
        self:send(opcodes.login, function(p) p:WriteString(self.name) end)
    elseif index == NetEvent.Read then
        self:onPacket(packet)
    elseif index == NetEvent.Exception then
        self:setStatus("error: " .. packet:ReadString())
    elseif index == NetEvent.Close then
        self:setStatus("closed (" .. packet:GetOpcode() .. ")")
    end
end

-- The packet is the connection's one receive packet: everything is read here, nothing kept.
function lobby:onPacket(packet)
    local opcode = packet:GetOpcode()
    if opcode == opcodes.loggedIn then
        self.id = packet:ReadUInt()
        self.name = packet:ReadString()
        self.lastHeartbeat = now()
        self:setStatus("online")
    elseif opcode == opcodes.chatLine then
        local id = packet:ReadUInt()
        local from = packet:ReadString()
        local text = packet:ReadString()
        self:addLine(from .. ": " .. text, { id = id, name = from, text = text })
    elseif opcode == opcodes.players then
        local players = {}
        for i = 1, packet:ReadUShort() do
            local id = packet:ReadUInt()
            local name = packet:ReadString()
            local x = packet:ReadUInt()
            local y = packet:ReadUInt()
            players[i] = { id = id, name = name, x = x, y = y }
        end
        self.players = players
        if self.onPlayers then self.onPlayers(players) end
    elseif opcode == opcodes.heartbeatAnswer then
        self.heartbeatsAnswered = self.heartbeatsAnswered + 1
    elseif opcode == opcodes.error then
        self:addLine("[server] " .. packet:ReadString())
    end
end

--- Once per frame: the heartbeat when it is due.
function lobby:update()
    if self.status ~= "online" then return end
    local t = now()
    if t - self.lastHeartbeat < self.heartbeatSeconds then return end
    self.lastHeartbeat = t
    self:send(opcodes.heartbeat, function(p) p:WriteUInt(math.floor(t * 1000) & 0xFFFFFFFF) end)
end

function lobby:say(text)
    if self.status ~= "online" then return false end
    self:send(opcodes.chat, function(p) p:WriteString(text) end)
    return true
end

function lobby:move(x, y)
    if self.status ~= "online" then return false end
    self:send(opcodes.move, function(p) p:WriteUInt(x) p:WriteUInt(y) end)
    return true
end

--- Leaves the server: the connection closes and its buffers go back.
function lobby:close()
    Game.GameNetMgr.Instance:RemoveSocket(self.socket)
    self:setStatus("closed")
end

return lobby
