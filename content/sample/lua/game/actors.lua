-- The player's actors on the map: the hero, who walks where the player taps, and the companion,
-- who follows the hero. Everything about how they are made, placed, moved and shown is here, so
-- that another look (animated models, say) changes this module alone.
--
--   actors.load(function(ok) ... end)   templates in, instances made, templates given back
--   actors.place(x, z)                  at a map's spawn point, shown, the companion following
--   actors.walkTo(x, z)                 the hero walks there along the navigation mesh
--   actors.destroy()
local actors = {
    templates = {
        hero = "Prefabs/Actors/Hero.prefab",
        companion = "Prefabs/Actors/Companion.prefab",
    },
    -- The companion starts after the hero once farther than FOLLOW_MAX and stops within
    -- FOLLOW_MIN (beyond twice FOLLOW_MAX it jumps next to the hero).
    FOLLOW_MIN = 1.5,
    FOLLOW_MAX = 3,
    -- What the hero's walker last reported: "start" or "end".
    heroMove = "end",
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

--- Loads both actors; `done(true)` once both exist, `done(false)` when a template is missing
-- (then neither stays). Nothing is called when the actors are destroyed before they arrive.
function actors.load(done)
    local token, loaded, failed = {}, 0, false
    actors.loading = token
    local function arrived(role, template)
        if actors.loading ~= token then
            if template then res:UnloadAsset(template) end
            return
        end
        if template then
            actors[role] = instantiate(template)
            actors[role .. "Walker"] = actors[role]:GetComponent(MapWalker)
        else
            print("the actor template " .. actors.templates[role] .. " is missing")
            failed = true
        end
        loaded = loaded + 1
        if loaded < 2 then return end
        actors.loading = nil
        if failed then actors.destroy() end
        done(not failed)
    end
    for _, role in ipairs({ "hero", "companion" }) do
        res:LoadTemplate(actors.templates[role], function(_, _, template) arrived(role, template) end, nil)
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
    hero.m_onMoveCallback = function(_, state) actors.heroMove = state end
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
    for _, role in ipairs({ "hero", "companion" }) do
        if actors[role] and Engine.EngineObject.Exists(actors[role]) then Engine.EngineObject.Destroy(actors[role]) end
        actors[role] = nil
        actors[role .. "Walker"] = nil
    end
    actors.loading = nil
    actors.heroMove = "end"
end

return actors
