-- Entry point of the game: the host requires this module once the patch flow is done. It
-- installs the host's callbacks, then opens the title screen; 开始游戏 takes the player onto
-- the map (game/world) and the HUD's button back, 模型展示 onto the showcase screen
-- (game/showcase) and its 返回标题 back. A reload of this file (loose files, live
-- reload) runs it again: what it installs is replaced, and the screen opens once.
local greeting = require "game/greeting"
local config = require "game/config"
local title = require "game/title"
local world = require "game/world"
local showcase = require "game/showcase"
local tour = require "game/tour"

Main = Main or { errors = {}, updates = 0, focus = true, paused = false }

local res = Game.ResMgr.Instance
local sdk = Game.SdkManager.Instance

-- A little Lua garbage collection in every frame keeps the pauses short.
res.m_GCIntervals = 500

res.m_LuaUpdate = function()
    Main.updates = Main.updates + 1
    title.update()
    world.update()
    showcase.update()
    tour.update()
end

-- The title screen hands over to the map or the showcase, and each of them back to the title screen.
title.onStart = function(name)
    title.hide()
    world.enter(name)
end
world.onLeave = function() title.show() end
title.onShowcase = function()
    title.hide()
    showcase.open()
end
showcase.onLeave = function() title.show() end

-- Error-level log entries: kept for a bug report, newest last.
res.m_onErrorLog = function(msg, stackTrace)
    local errors = Main.errors
    errors[#errors + 1] = msg
    if #errors > 20 then table.remove(errors, 1) end
end

-- Keys are the title screen's (Enter starts) or the showcase's (its clips and dyes); on the map
-- the HUD's text input has them.
res.m_onKeyDownFunc = function(key)
    if world.active then return end
    if showcase.active then showcase.keyDown(key) else title.keyDown(key) end
end
res.m_LuaApplicationFocus = function(focused) Main.focus = focused end
res.m_LuaApplicationPause = function(paused) Main.paused = paused end
sdk.m_LuaCallback = function(json) title.showEnvelope(json) end

function Main.start()
    print(greeting.text(config.playerName))
    print(string.format("sample content, version %s, %d heroes", config.version, #config.heroes))
    -- An object template: loaded, instantiated, and the template given back.
    res:LoadTemplate("Prefabs/Banner.prefab", function(_, path, template)
        if not template then return end
        local banner = template:Instantiate()
        res:UnloadAsset(template)
        -- Its screen image would sit under the title screen.
        banner:SetActive(false)
        Main.banner = banner
    end, nil)
    Game.UiPackageTools.AddPackageAsync("title", function()
        title.open()
        -- The loading screen stays until the game takes it away: now the title screen is up.
        local loading = Engine.SceneObject.Find("UpdateWnd")
        if loading then Engine.EngineObject.Destroy(loading) end
    end, false)
end

if not Main.started then
    Main.started = true
    Main.start()
end
return Main
