-- The game on the map: after 开始游戏 the first map loads through the area map, the hero and the
-- companion stand at its spawn point, a tap on the ground walks the hero there (the companion
-- follows), a tap on the portal takes both to the other map once it has completely loaded, and
-- the HUD shows the map's name, the frame rate and the lobby's chat. The block map streams the
-- blocks around the hero and keeps the camera over it, held inside the map.
--
--   world.enter("Ann")   world.update() every frame   world.leave()
--   world.onLeave        called when the player goes back to the title
local maps = require "game/maps"
local actors = require "game/actors"
local hud = require "game/hud"
local lobby = require "game/lobby"

local world = {
    active = false,
    -- The map committed (a table of game/maps) and the one on its way, if any.
    map = nil,
    pending = nil,
    commits = 0,
    taps = 0,
}

local Vector3 = Engine.Vector3

-- Half the view's height in world units. The block map sizes its neighbourhood of loaded blocks
-- from the screen's whole-number width-to-height ratio, which is 1 for a 16:9 window: then it
-- keeps one block (8 units) loaded on each side of the hero's block, and half the view's width
-- must not pass that, or the ground runs out at the sides: 4.5 × 16/9 = 8.
local VIEW_HALF_HEIGHT = 4.5

local function area()
    local instance = Game.AreaMap.Instance
    if instance then return instance end
    -- The area map lives for the process: made once, it survives scene loads.
    Engine.SceneObject("AreaMap"):AddComponent(Game.AreaMap)
    return Game.AreaMap.Instance
end

-- The main camera looks straight down on the ground (x to the right, z up the screen), so a
-- tap's point on the near plane is the point on the ground under it.
local function setUpCamera()
    local camera = Game.Util.MainCamera
    camera.Orthographic = true
    camera.OrthographicSize = VIEW_HALF_HEIGHT
    camera.BackgroundColor = Engine.Color(0.04, 0.05, 0.09, 1)
    camera.Transform.LocalEulerAngles = Vector3(90, 0, 0)
    camera.Transform.Position = Vector3(0, 10, 0)
end

local function showMapName()
    if world.pending then hud.setMapName("正在前往 " .. world.pending.name .. "…")
    elseif world.map then hud.setMapName(world.map.name)
    else hud.setMapName("正在载入…") end
end

-- The actors stand at the map's spawn point, and the block map follows the hero.
local function placeActors()
    if not (world.map and actors.ready()) then return end
    actors.place(world.map.spawn.x, world.map.spawn.z)
    area():SetControllerTarget(actors.hero.Transform)
end

--- Loads a map of game/maps; the current one stays, shown and walkable, until it is in.
function world.go(map)
    if world.pending or world.map == map then return end
    world.pending = map
    showMapName()
    print("loading the map " .. map.path)
    area():SetMapPath(map.path)
end

local function onMapCommitted()
    if not world.active then
        -- The player went back to the title while this map was loading.
        area():MapDestroy()
        return
    end
    world.map = world.pending or world.map
    world.pending = nil
    world.commits = world.commits + 1
    print("entered the map " .. world.map.path)
    showMapName()
    placeActors()
end

local function onTapGround(x, z)
    world.taps = world.taps + 1
    if world.map then actors.walkTo(tonumber(x), tonumber(z)) end
end

-- A tap that hit colliders: the portal takes the player on; any other (an actor) is a tap on the ground.
local function onTapObjects(x, z, hits)
    for i = 1, #hits do
        if hits[i].Transform.Name == "Portal" then
            world.taps = world.taps + 1
            world.enterPortal()
            return
        end
    end
    onTapGround(x, z)
end

--- The hero heads for the portal and the next map loads meanwhile.
function world.enterPortal()
    if not world.map or world.pending then return end
    actors.walkTo(world.map.portal.x, world.map.portal.z)
    world.go(maps[world.map.next])
end

-- Chat lines of the lobby: on the HUD, and in the log (where a second program's lines show too).
-- Other players write them: in the log they stay on one line.
local function onChatLine(line, entry)
    print("chat " .. line:gsub("%c", " "))
    hud.addLine(line, entry ~= nil and world.session ~= nil and entry.id == world.session.id)
end

local function showLobbyStatus()
    local session = world.session
    if not session then return end
    if session.status == "online" then
        hud.setStatus(string.format("在线 · %d 名玩家", math.max(#session.players, 1)))
    elseif session.status == "connecting" or session.status == "logging in" then
        hud.setStatus("正在连接…")
    else
        hud.setStatus("离线：" .. session.status)
    end
end

local function say(text)
    if world.session and world.session:say(text) then return true end
    hud.addLine("（未连接游戏服务器，没有发出）", true)
    return false
end

--- Into the world as `name`: the HUD, the actors, the first map and the lobby.
function world.enter(name)
    if world.active then return end
    world.active = true
    world.playerName = name
    world.map, world.pending = nil, nil
    setUpCamera()
    local a = area()
    a.m_ResetMapFunc = onMapCommitted
    a.m_ClickMap = onTapGround
    a.m_ClickMapObjs = onTapObjects
    hud.open({ onBack = world.leave, onSay = say })
    actors.load(function(ok)
        if ok then placeActors() else hud.setMapName("角色载入失败") end
    end)
    world.go(maps[maps.first])
    world.session = lobby.open(name, {
        onLine = onChatLine,
        onStatus = showLobbyStatus,
        onPlayers = showLobbyStatus,
    })
    showLobbyStatus()
end

--- Back to the title: the lobby, the actors, the map and the HUD go.
function world.leave()
    if not world.active then return end
    world.active = false
    if world.session then world.session:close() end
    world.session = nil
    local a = area()
    -- Taps go nowhere until the next visit; the commit callback stays, to take away a map that
    -- is still on its way.
    a.m_ClickMap = nil
    a.m_ClickMapObjs = nil
    a:MapDestroy()
    actors.destroy()
    hud.close()
    world.map, world.pending = nil, nil
    if world.onLeave then world.onLeave() end
end

function world.update()
    if not world.active then return end
    if world.session then world.session:update() end
    hud.update()
end

return world
