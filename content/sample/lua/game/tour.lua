-- Scripted tours: the game plays itself from the title screen to a moment worth a picture, then
-- ends the program, so that `--screenshot FILE` (taken when the program ends) shows that moment.
-- The environment chooses one; without SAMPLE_TOUR the game is left to the player:
--
--   SAMPLE_TOUR=open     the hero out in the meadow, the camera right over it
--   SAMPLE_TOUR=corner   the hero in the meadow's north-east corner by the portal, the camera
--                        held at two edges
--   SAMPLE_TOUR=wall     the hero on its way round the long wall
--   SAMPLE_TOUR=portal   through the portal into the dunes, and a few steps there
--   SAMPLE_TOUR=chat     in the lobby until a line of another player and one's own have come
--   SAMPLE_TOUR=showcase 模型展示 from the title: the actor in its second dye, walking on the
--                        viewer's stage, with the water and the coin
--   SAMPLE_PLAYER=Ann    the name to play as (else the one on the title screen)
--
--   SAMPLE_TOUR=wall dotnet run --project src/App -- --screenshot wall.png
local world = require "game/world"
local actors = require "game/actors"
local title = require "game/title"
local showcase = require "game/showcase"

local tour = {
    name = os.getenv("SAMPLE_TOUR"),
    player = os.getenv("SAMPLE_PLAYER"),
    -- Real seconds a tour may take before it gives up (and ends the program all the same).
    LIMIT = 120,
}

local function now() return Engine.Time.RealtimeSinceStartup end

-- Each step waits, one frame at a time, until its condition holds.
local function waitUntil(what, condition)
    tour.waiting = what
    while not condition() do coroutine.yield() end
end

local function waitSeconds(seconds)
    local until_ = now() + seconds
    waitUntil(string.format("%.1f s", seconds), function() return now() >= until_ end)
end

local function hero() return actors.heroPosition() end

local function distance(ax, az, bx, bz)
    return math.sqrt((ax - bx) ^ 2 + (az - bz) ^ 2)
end

local function onMap(id)
    waitUntil("the map " .. id, function()
        return world.map ~= nil and world.map.id == id and world.pending == nil and actors.ready() and actors.hero.ActiveSelf
    end)
end

-- Walks the hero to (x, z) (or as near as the mesh lets it) and gives the companion time to catch up.
local function walk(x, z)
    actors.walkTo(x, z)
    waitUntil(string.format("the hero at (%g, %g)", x, z), function()
        local p = hero()
        return not actors.walking() and distance(p.x, p.z, x, z) < 1.5
    end)
    waitSeconds(1.5)
end

local tours = {}

function tours.open()
    onMap(1001)
    walk(43, 16)
end

function tours.corner()
    onMap(1001)
    walk(62, 61.5)
end

function tours.wall()
    onMap(1001)
    walk(24, 18)
    actors.walkTo(24, 30)
    -- Round the wall's east end (the wall runs along z = 24 from x = 4 to 36).
    waitUntil("the hero at the wall's end", function()
        local p = hero()
        return p.x > 35.5 and p.z > 24 and p.z < 25.5
    end)
end

function tours.portal()
    onMap(1001)
    world.enterPortal()
    onMap(1002)
    -- Beside a house and a cactus, clear of the chat panel.
    walk(54, 44)
end

-- Not on the map: the showcase screen instead of 开始游戏.
local offTheMap = { showcase = true }

function tours.showcase()
    title.onShowcase()
    waitUntil("the showcase's pieces", function() return showcase.pieces == 4 end)
    showcase.nextDye()
    showcase.play("walk")
    waitSeconds(1.5)
end

function tours.chat()
    onMap(1001)
    waitUntil("another player in the lobby", function()
        return world.session ~= nil and world.session.status == "online" and #world.session.players >= 2
    end)
    local me = world.session.name
    world.session:say("你好，我是 " .. me)
    waitUntil("a line of another player and one's own", function()
        local mine, theirs = false, false
        for _, line in ipairs(world.session.lines) do
            if line:sub(1, #me + 2) == me .. ": " then mine = true else theirs = true end
        end
        return mine and theirs
    end)
    waitSeconds(1)
end

local function run()
    waitUntil("the title screen", function() return title.opened end)
    waitSeconds(0.5)
    if not offTheMap[tour.name] then title.start(tour.player) end
    tours[tour.name]()
    print("the tour " .. tour.name .. " is over")
    tour.done = true
    Engine.Application.Quit()
end

function tour.update()
    if not tour.name or tour.done then return end
    if not tour.routine then
        if not tours[tour.name] then
            Engine.Log.Error("SAMPLE_TOUR=" .. tour.name .. " is no tour; the tours are open, corner, wall, portal, chat and showcase")
            tour.done = true
            return
        end
        print("the tour " .. tour.name .. " begins")
        tour.started = now()
        tour.routine = coroutine.create(run)
    end
    if now() - tour.started > tour.LIMIT then
        Engine.Log.Error(string.format("the tour %s gave up after %d s waiting for %s", tour.name, tour.LIMIT, tour.waiting or "?"))
        tour.done = true
        Engine.Application.Quit()
        return
    end
    local ok, problem = coroutine.resume(tour.routine)
    if not ok then
        tour.done = true
        Engine.Log.Error("the tour " .. tour.name .. " failed: " .. tostring(problem))
        Engine.Application.Quit()
    end
end

return tour
