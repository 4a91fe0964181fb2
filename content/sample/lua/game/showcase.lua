-- The showcase screen that 模型展示 opens from the title: the model viewer's stage with the
-- sample's animated actor (idle; walk, attack and three dyes at a button or key), its orbit
-- camera (drag to turn, the wheel or a pinch to zoom in steps), a scrolling water strip along
-- the front of the stage and the flip-book coin in the top-right corner, under the component
-- "showcase" of the UI package "title". 返回标题 takes everything away again: the instances
-- are destroyed and every template was given back to the resource manager once instantiated.
--
--   showcase.open()   showcase.update() every frame   showcase.keyDown(key)   showcase.close()
--   showcase.onLeave  called when the player goes back to the title
local showcase = {
    active = false,
    templates = {
        viewer = "Prefabs/Presentation/Viewer/ModelViewer.prefab",
        actor = "Prefabs/Presentation/Actor/Actor.prefab",
        water = "Prefabs/Presentation/Water/Water.prefab",
        coin = "Prefabs/Presentation/Coin/CoinFlip.prefab",
    },
    -- The dyes the 换色 button steps through: a name and the hue turn, saturation and value.
    dyes = {
        { name = "原色", h = 0, s = 0, v = 0 },
        { name = "翠绿", h = 120, s = 0, v = 0 },
        { name = "靛蓝", h = 240, s = 0, v = 0 },
    },
    dye = 1,
    -- The clip the actor plays at rest: idle or walk; an attack plays once and goes back to it.
    clip = "idle",
    -- Cross-fade time between clips, in seconds.
    FADE = 0.15,
    -- Times the screen was opened, and its pieces instantiated on the last opening.
    opened = 0,
    pieces = 0,
}

local UiEventKind = UI.UiEventKind
local Vector3 = Engine.Vector3
local res = Game.ResMgr.Instance

local ROLES = { "viewer", "actor", "water", "coin" }
local CLIP_NAMES = { idle = "待机", walk = "行走", attack = "攻击" }

-- The stage's floor is 6 units square round the origin; the strip runs across in front of it,
-- turned to scroll along x and narrowed to a band that the camera's lower edge shows.
local WATER_AT = Vector3(-9, -0.02, -4.3)
local WATER_TURN = Vector3(0, 90, 0)
local WATER_SCALE = Vector3(0.3, 1, 1)

local function child(path)
    return showcase.view and showcase.view:GetChildByPath(path)
end

local function model()
    return showcase.actor and showcase.actor:GetComponent(Game.Model)
end

local function showState()
    local element = child("controls.state")
    if not element then return end
    local playing = showcase.playing or showcase.clip
    element.Text = "动作：" .. (CLIP_NAMES[playing] or playing) .. "\n染色：" .. showcase.dyes[showcase.dye].name
end

--- Plays a clip on the actor: "idle" or "walk" stay, "attack" plays once and returns to the last of them.
function showcase.play(clip)
    local m = model()
    if not m then return end
    if clip ~= "attack" then showcase.clip = clip end
    showcase.playing = clip
    m:Play(clip, 1, showcase.FADE)
    showState()
end

--- The next dye of the list, on the actor's dye renderers.
function showcase.nextDye()
    showcase.dye = showcase.dye % #showcase.dyes + 1
    local m, dye = model(), showcase.dyes[showcase.dye]
    if m then m:SetDye(dye.h, dye.s, dye.v) end
    showState()
end

-- The actor on the viewer's stage, turned to face the camera, its feet on the floor.
local function stageActor()
    local viewer, actor = showcase.viewer, showcase.actor
    if not (viewer and actor) then return end
    actor.Transform:SetParent(viewer.Transform:Find("Stage"), false)
    actor.Transform.LocalPosition = Vector3(0, -1.2, 0)
    actor.Transform.LocalEulerAngles = Vector3(0, 180, 0)
    local dye = showcase.dyes[showcase.dye]
    model():SetDye(dye.h, dye.s, dye.v)
    showcase.play(showcase.clip)
end

local function stageWater()
    local viewer, water = showcase.viewer, showcase.water
    if not (viewer and water) then return end
    water.Transform:SetParent(viewer.Transform, false)
    water.Transform.LocalPosition = WATER_AT
    water.Transform.LocalEulerAngles = WATER_TURN
    water.Transform.LocalScale = WATER_SCALE
end

local function destroyPieces()
    for _, role in ipairs(ROLES) do
        local piece = showcase[role]
        if piece and Engine.EngineObject.Exists(piece) then Engine.EngineObject.Destroy(piece) end
        showcase[role] = nil
    end
    showcase.pieces = 0
end

-- Each template, once in, is instantiated and given back at once; one that arrives after the
-- screen was closed (or opened anew) is only given back.
local function loadPieces()
    local token = {}
    showcase.loading = token
    for _, role in ipairs(ROLES) do
        res:LoadTemplate(showcase.templates[role], function(_, path, template)
            if showcase.loading ~= token then
                if template then res:UnloadAsset(template) end
                return
            end
            if not template then
                print("the showcase's template " .. path .. " is missing")
                return
            end
            showcase[role] = template:Instantiate()
            res:UnloadAsset(template)
            showcase.pieces = showcase.pieces + 1
            if role == "actor" or role == "viewer" then stageActor() end
            if role == "water" or role == "viewer" then stageWater() end
        end, nil)
    end
end

local function build()
    local view = UI.UiPackage.CreateObject("title", "showcase")
    if not view then
        print("the showcase screen could not be made: the UI package 'title' has no component 'showcase'")
        return false
    end
    local root = UI.UiRoot.Instance
    root:AddChild(view)
    view.Width = root.Width
    view.Height = root.Height
    showcase.view = view
    child("back"):On(UiEventKind.Click, function() showcase.close() end)
    child("controls.idle"):On(UiEventKind.Click, function() showcase.play("idle") end)
    child("controls.walk"):On(UiEventKind.Click, function() showcase.play("walk") end)
    child("controls.attack"):On(UiEventKind.Click, function() showcase.play("attack") end)
    child("controls.dye"):On(UiEventKind.Click, function() showcase.nextDye() end)
    showState()
    return true
end

--- Opens the screen over everything (the title's package must be there) and loads its pieces.
function showcase.open()
    if showcase.active then return end
    if not build() then return end
    showcase.active = true
    showcase.opened = showcase.opened + 1
    showcase.dye, showcase.clip, showcase.playing = 1, "idle", nil
    loadPieces()
end

--- Back to the title: the pieces are destroyed, loads still on their way are given back on arrival.
function showcase.close()
    if not showcase.active then return end
    showcase.active = false
    showcase.loading = nil
    destroyPieces()
    if showcase.view then showcase.view:Dispose() end
    showcase.view = nil
    if showcase.onLeave then showcase.onLeave() end
end

function showcase.keyDown(key)
    if key == "Alpha1" or key == "Keypad1" then showcase.play("idle")
    elseif key == "Alpha2" or key == "Keypad2" then showcase.play("walk")
    elseif key == "Alpha3" or key == "Keypad3" then showcase.play("attack")
    elseif key == "C" then showcase.nextDye()
    elseif key == "Escape" then showcase.close() end
end

-- An attack that has played out goes back to the clip at rest.
function showcase.update()
    if not showcase.active or showcase.playing ~= "attack" then return end
    local m = model()
    if m and not m:GetAnimationPlaying() then showcase.play(showcase.clip) end
end

return showcase
