-- The player's actors on the map: the hero, who walks where the player taps, and the companion,
-- who follows the hero. Everything about how they are made, placed, moved and shown is here, so
-- that another look changes this module alone. Both are the sample's animated model in a dye of
-- its own, with a projected shadow: they walk while they move and idle when they stop, and a
-- burst of sparks with a ring (one effect, played again each time) marks where the hero arrives.
--
--   actors.load(function(ok) ... end)   templates in, instances made, templates given back
--   actors.place(x, z)                  at a map's spawn point, shown, the companion following
--   actors.walkTo(x, z)                 the hero walks there along the navigation mesh
--   actors.destroy()
local actors = {
    templates = {
        hero = "Prefabs/Actors/Hero.prefab",
        companion = "Prefabs/Actors/Companion.prefab",
        arrival = "Prefabs/Presentation/Arrival/Arrival.prefab",
    },
    -- The companion starts after the hero once farther than FOLLOW_MAX and stops within
    -- FOLLOW_MIN (beyond twice FOLLOW_MAX it jumps next to the hero).
    FOLLOW_MIN = 1.5,
    FOLLOW_MAX = 3,
    -- What the hero's walker last reported: "start" or "end".
    heroMove = "end",
    -- Cross-fade times of the clips, in seconds.
    WALK_FADE = 0.15,
    IDLE_FADE = 0.2,
    -- Walks of the hero that ended, and plays of the arrival effect that ended.
    arrivals = 0,
    arrivalsShown = 0,
}

local res = Game.ResMgr.Instance
local MapWalker = Game.MapWalker

-- Instantiates a loaded template hidden (until it is placed on a map) and gives the template back.
local function instantiate(template)
    local object = template:Instantiate()
    res:UnloadAsset(template)
    object:SetActive(false)
    return object
end

--- The model on an actor's visual (part 0 of its ActorUI).
function actors.model(actor)
    return actor:GetComponent(Game.ActorUI):GetObject(0):GetComponent(Game.Model)
end

-- The arrival effect puts itself away when it has played.
local function prepareArrival(effect)
    effect:GetComponent(Game.ParticleAutoDestruction).m_onEventCallback = function()
        actors.arrivalsShown = actors.arrivalsShown + 1
        effect:SetActive(false)
    end
end

--- The arrival effect at the hero's feet, from its start.
local function showArrival()
    local effect, hero = actors.arrival, actors.hero
    if not (effect and hero) then return end
    effect:SetActive(false)
    effect.Transform.Position = hero.Transform.Position
    effect:GetComponent(Game.ParticleAutoDestruction):ParticlePlayStateReset()
    effect:SetActive(true)
end

--- Loads both actors and the arrival effect; `done(true)` once all exist, `done(false)` when a
-- template is missing (then none stays). Nothing is called when the actors are destroyed before
-- they arrive.
function actors.load(done)
    local token, loaded, failed = {}, 0, false
    local roles = { "hero", "companion", "arrival" }
    actors.loading = token
    local function arrived(role, template)
        if actors.loading ~= token then
            if template then res:UnloadAsset(template) end
            return
        end
        if template then
            actors[role] = instantiate(template)
            if role == "arrival" then prepareArrival(actors[role])
            else actors[role .. "Walker"] = actors[role]:GetComponent(MapWalker) end
        else
            print("the actor template " .. actors.templates[role] .. " is missing")
            failed = true
        end
        loaded = loaded + 1
        if loaded < #roles then return end
        actors.loading = nil
        if failed then actors.destroy() end
        done(not failed)
    end
    for _, role in ipairs(roles) do
        res:LoadTemplate(actors.templates[role], function(_, _, template) arrived(role, template) end, nil)
    end
end

-- Walk while moving, idle when stopped; `moved(state)` hears each report too.
local function animate(role, moved)
    local model = actors.model(actors[role])
    actors[role .. "Walker"].m_onMoveCallback = function(_, state)
        if state == "start" then model:Play("walk", 1, actors.WALK_FADE)
        else model:Play("idle", 1, actors.IDLE_FADE) end
        if moved then moved(state) end
    end
end

function actors.ready()
    return actors.hero ~= nil and actors.companion ~= nil
end

--- Puts both on the ground at (x, z), shows them and lets the companion follow the hero.
function actors.place(x, z)
    local hero, companion = actors.heroWalker, actors.companionWalker
    actors.hero:SetActive(true)
    actors.companion:SetActive(true)
    hero:StopFollowing(true)
    companion:StopFollowing(true)
    hero:Warp2Pos(x, 0, z)
    companion:Warp2Pos(x - actors.FOLLOW_MIN, 0, z - 0.5)
    animate("hero", function(state)
        actors.heroMove = state
        if state == "end" then
            actors.arrivals = actors.arrivals + 1
            showArrival()
        end
    end)
    animate("companion", nil)
    companion:SetFollowTarget(hero, actors.FOLLOW_MIN, actors.FOLLOW_MAX)
end

--- The hero walks to (x, z) along the navigation mesh (to the nearest reachable point).
function actors.walkTo(x, z)
    if actors.heroWalker then actors.heroWalker:Move(x, z) end
end

--- The hero's position on the ground, or nil.
function actors.heroPosition()
    return actors.hero and actors.hero.Transform.Position
end

function actors.walking()
    return actors.heroWalker ~= nil and actors.heroWalker.m_IsPathing
end

function actors.destroy()
    for _, role in ipairs({ "hero", "companion", "arrival" }) do
        if actors[role] and Engine.EngineObject.Exists(actors[role]) then Engine.EngineObject.Destroy(actors[role]) end
        actors[role] = nil
        actors[role .. "Walker"] = nil
    end
    actors.loading = nil
    actors.heroMove = "end"
end

return actors
