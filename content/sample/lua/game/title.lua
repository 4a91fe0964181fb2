-- The title screen: the UI package "title" (content/sample/Res/ui/src/title) on the UI root,
-- the player's name, the start and logout buttons, the server list from the web services, a
-- corner label with the frame rate and the loads in flight, background music and a click sound.
-- 开始游戏 (or Enter) hands the name to `title.onStart`, and 模型展示 calls `title.onShowcase`;
-- the main module sets both.
local json = require "game/json"

local title = {
    -- What the screen shows and has seen, for the game and for tests.
    servers = {},
    clicks = 0,
    lastKey = "",
}

local UiEventKind = UI.UiEventKind
local res = Game.ResMgr.Instance

-- The name the player last played with, kept in the preferences.
local NAME_KEY = "sample.playerName"
local DEFAULT_NAME = "旅行者"

local function child(path)
    return title.view and title.view:GetChildByPath(path)
end

local function setText(path, text)
    local element = child(path)
    if element then element.Text = text end
end

function title.setStatus(text)
    title.status = text
    setText("status", text)
end

-- Music loops on a source of its own; the click sound plays over it.
local function startSound()
    local speaker = Engine.SceneObject("TitleSound")
    title.music = speaker:AddComponent(Engine.AudioSource)
    title.effects = speaker:AddComponent(Engine.AudioSource)
    res:LoadSoundRes("Sound/title.ogg", function(_, _, clip)
        if not clip then return end
        title.music.Clip = clip
        title.music.Loop = true
        title.music.Volume = 0.5
        title.music:Play()
    end, nil)
    res:LoadSoundRes("Sound/click.wav", function(_, _, clip) title.clickSound = clip end, nil)
end

local function click()
    title.clicks = title.clicks + 1
    if title.clickSound then title.effects:PlayOneShot(title.clickSound, 1) end
end

-- The server list: JSON from the services the settings document names.
local function showServers()
    local list = child("servers.list")
    list.ItemRenderer = function(index, item)
        local server = title.servers[index + 1]
        item.Title = "      " .. server.name
        item:GetChild("state").Text = ({ new = "新服", busy = "火爆", full = "爆满", maintenance = "维护中" })[server.state] or server.state
    end
    list.NumItems = #title.servers
    setText("servers.listStatus", #title.servers .. " 个服务器")
end

function title.fetchServers()
    local url = Game.PlatformSettings.Get("serverListUrl")
    if url == "" then
        setText("servers.listStatus", "设置文件没有服务器列表的地址")
        return
    end
    Game.GameHttpManager.Instance:Get(url, 5, function(_, _, status, text)
        if status ~= 0 then
            setText("servers.listStatus", "服务器列表获取失败（" .. status .. "）")
            return
        end
        local answer, problem = json.decode(text)
        if not answer or type(answer.servers) ~= "table" then
            setText("servers.listStatus", "服务器列表看不懂：" .. tostring(problem))
            return
        end
        title.servers = answer.servers
        showServers()
    end, nil)
end

--- The name in the field (trimmed), or the default one.
function title.playerName()
    local field = child("name")
    local name = field and field.Text:match("^%s*(.-)%s*$") or ""
    return name ~= "" and name or DEFAULT_NAME
end

--- Starts the game as the name in the field (or `name`), which is kept for the next time.
function title.start(name)
    if not title.view or not title.view.Visible then return end
    click()
    if name then setText("name", name) end
    name = title.playerName()
    Game.Util.SetPrefsString(NAME_KEY, name)
    Game.Util.SavePrefsData()
    if title.onStart then title.onStart(name) end
end

local function start() title.start() end

local function openShowcase()
    if not title.view or not title.view.Visible then return end
    click()
    if title.onShowcase then title.onShowcase() end
end

local function logout()
    click()
    title.setStatus("正在退出登录…")
    Game.SdkManager.Instance:GameCall("logout", "")
end

--- The SDK's answer, as the envelope {"sdkMsg": ..., "data": ...} came.
function title.showEnvelope(text)
    title.envelope = text
    setText("envelope", "SDK: " .. text)
    local envelope = json.decode(text)
    if envelope and envelope.sdkMsg == "LogoutSuccess" then title.setStatus("已退出登录") end
end

function title.keyDown(key)
    title.lastKey = key
    if key == "Return" or key == "KeypadEnter" then start() end
end

-- The screen is laid out at 1280 x 720. The root always has the design height, and wider
-- windows give it more width, which the anchors spread; a narrower one (4:3, 5:4) would push the
-- columns over the edges, so there the whole screen is scaled down to the root's width.
local DESIGN_WIDTH = 1280
local fittedWidth, fittedHeight = nil, nil
local function fit()
    local root = UI.UiRoot.Instance
    local view = title.view
    local width, height = root.Width, root.Height
    if width == fittedWidth and height == fittedHeight then return end
    fittedWidth, fittedHeight = width, height
    local scale = math.min(1, root.Width / DESIGN_WIDTH)
    view.ScaleX, view.ScaleY = scale, scale
    view.Width = width / scale
    view.Height = height / scale
end

--- Builds the screen on the UI root once the package is there.
function title.open()
    local view = UI.UiPackage.CreateObject("title", "title")
    if not view then
        print("the title screen could not be made: the UI package 'title' is missing")
        return
    end
    local root = UI.UiRoot.Instance
    root:AddChild(view)
    title.view = view
    fittedWidth = nil
    fit()
    child("banner").Url = "ui/image/banner"
    setText("name", Game.Util.GetPrefsString(NAME_KEY, ""))
    child("name"):On(UiEventKind.Submit, start)
    child("start"):On(UiEventKind.Click, start)
    child("logout"):On(UiEventKind.Click, logout)
    child("showcase"):On(UiEventKind.Click, openShowcase)
    child("servers.list"):On(UiEventKind.ItemClick, function(e)
        click()
        local index = child("servers.list"):IndexOf(e.Data)
        local server = title.servers[index + 1]
        if server then title.setStatus("已选择 " .. server.name) end
    end)
    startSound()
    title.fetchServers()
    title.opened = true
end

--- Hides the screen while the game is on the map (its music plays on).
function title.hide()
    if title.view then title.view.Visible = false end
end

--- Shows the screen again, as it was left.
function title.show()
    if title.view then title.view.Visible = true end
    title.setStatus("")
end

-- The corner label, twice a second.
local frames, since = 0, 0
function title.update()
    if not title.view or not title.view.Visible then return end
    fit()
    frames = frames + 1
    since = since + Engine.Time.UnscaledDeltaTime
    if since >= 0.5 then
        title.fps = frames / since
        local corner = string.format("%.0f FPS · 加载中 %d%s", title.fps, res:GetLoadingCount(),
            title.lastKey ~= "" and " · 按键 " .. title.lastKey or "")
        -- Only a changed text crosses to the host (and is laid out again).
        if corner ~= title.corner then
            title.corner = corner
            setText("corner", corner)
        end
        frames, since = 0, 0
    end
end

return title
