-- The in-game HUD over the map: the UI package "hud" (content/sample/Res/ui/src/hud) with the
-- map's name, the frame rate, a button back to the title and the lobby's chat panel (its lines,
-- a text input and a send button). Taps between its panels reach the map.
--
--   hud.open({ onBack = function() end, onSay = function(text) end })
--   hud.setMapName(text)  hud.setStatus(text)  hud.addLine(text, mine)
--   hud.update()          once per frame (the frame rate)
--   hud.close()
local hud = {
    -- The chat lines shown, oldest first: { text = "Ann: hi", mine = true }.
    lines = {},
}

local UiEventKind = UI.UiEventKind

-- The panel keeps this many lines; older ones drop out.
local MAX_LINES = 40

local MINE = Engine.Color(1, 0.88, 0.55, 1)
local OTHERS = Engine.Color(0.89, 0.91, 0.97, 1)

local function child(path)
    return hud.view and hud.view:GetChildByPath(path)
end

local function setText(path, text)
    local element = child(path)
    if element then element.Text = text end
end

local function showLines()
    local list = child("chat.lines")
    if not list then return end
    list.NumItems = #hud.lines
    if #hud.lines > 0 then list:ScrollToView(#hud.lines - 1) end
end

-- What the input holds, sent and cleared; an empty line is not sent.
local function send()
    local input = child("chat.input")
    local text = input.Text:match("^%s*(.-)%s*$")
    if text == "" then return end
    if hud.handlers.onSay and hud.handlers.onSay(text) ~= false then input.Text = "" end
end

local function build()
    local view = UI.UiPackage.CreateObject("hud", "hud")
    if not view then
        print("the HUD could not be made: the UI package 'hud' is missing")
        return
    end
    local root = UI.UiRoot.Instance
    root:AddChild(view)
    view.Width = root.Width
    view.Height = root.Height
    hud.view = view
    child("chat.lines").ItemRenderer = function(index, item)
        local line = hud.lines[index + 1]
        item.Text = line.text
        item.Color = line.mine and MINE or OTHERS
    end
    child("back"):On(UiEventKind.Click, function()
        if hud.handlers.onBack then hud.handlers.onBack() end
    end)
    child("chat.send"):On(UiEventKind.Click, send)
    child("chat.input"):On(UiEventKind.Submit, send)
    setText("mapName", hud.mapName or "")
    setText("chat.status", hud.status or "")
    showLines()
end

--- Opens the HUD (its package first, when it is not there yet).
function hud.open(handlers)
    hud.handlers = handlers or {}
    hud.lines = {}
    hud.wanted = true
    if hud.view then return end
    Game.UiPackageTools.AddPackageAsync("hud", function()
        -- Closed again while the package was on its way.
        if hud.wanted and not hud.view then build() end
    end, false)
end

function hud.close()
    hud.wanted = false
    if hud.view then hud.view:Dispose() end
    hud.view = nil
    hud.lines = {}
    hud.mapName, hud.status, hud.fpsText = nil, nil, nil
end

function hud.setMapName(text)
    hud.mapName = text
    setText("mapName", text)
end

function hud.setStatus(text)
    hud.status = text
    setText("chat.status", text)
end

function hud.addLine(text, mine)
    local lines = hud.lines
    lines[#lines + 1] = { text = text, mine = mine and true or false }
    if #lines > MAX_LINES then table.remove(lines, 1) end
    showLines()
end

-- The frame rate, twice a second; only a changed text crosses to the host.
local frames, since = 0, 0
function hud.update()
    if not hud.view then return end
    frames = frames + 1
    since = since + Engine.Time.UnscaledDeltaTime
    if since < 0.5 then return end
    hud.fps = frames / since
    local text = string.format("%.0f FPS", hud.fps)
    if text ~= hud.fpsText then
        hud.fpsText = text
        setText("fps", text)
    end
    frames, since = 0, 0
end

return hud
