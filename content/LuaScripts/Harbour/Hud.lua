-- The harbour's screen: first the loading screen (game name, version, a filling bar), then the coin counter
-- (a label with a coin icon), the pause button and a lighthouse icon from the second UI package "Icons",
-- which loads only when its loader asks for it. Same face as the 3-D purse it replaces: Build, Show,
-- CountTo and Point.
local Log = require "Harbour.Log"
local UI = require "Harbour.UI"
local Pause = require "Harbour.PauseWindow"

local Hud = { count = 0, loadingSeconds = 0.8 }

local view = nil
local counter = nil
local camera = nil
local counting = nil

local function ShowHud()
    view = WidgetPackage.CreateObject("Harbour", "Hud")
    if view == nil then return end
    view:MakeFullScreen()
    view:AddRelation(WidgetRoot.inst, AnchorKind.Size)
    WidgetRoot.inst:AddChild(view)
    counter = view:GetChild("coins")
    counter.text = tostring(Hud.count)
    view:GetChild("pause").onClick:Add(function() OnTouchEsc() end)
    Pause.Install()
end

-- The loading screen: a panel object whose components fill in the game name and the version.
local function ShowLoading(done)
    local go = GameObject.New("Loading screen")
    go:SetActive(false)
    local panel = go:AddComponent("ScenePanel")
    panel.packageName = "Harbour"
    panel.componentName = "Loading"
    panel.fitScreen = true
    go:AddComponent("VersionComonent")
    local gameName = go:AddComponent("GameNameComonent")
    go:SetActive(true)
    local ui = panel.ui
    if ui == nil then done() return end
    gameName._img = ui:GetChild("name")
    gameName:show(1)
    ui:GetChild("progress"):TweenValue(100, Hud.loadingSeconds)
    Ticker.inst:Add(Hud.loadingSeconds + 0.2, 1, function()
        GameObject.Destroy(go)
        done()
    end)
end

function Hud.Build(cam)
    camera = cam
    WidgetRoot.inst:SetContentScaleFactor(540, 960)
    UI.Load("Harbour", function() ShowLoading(ShowHud) end)
end

function Hud.Show(count)
    Hud.count = count
    if counter ~= nil then counter.text = tostring(count) end
end

-- Counts the counter up (or down) from what it shows to count over a moment.
function Hud.CountTo(count, seconds)
    if counting ~= nil then counting:Kill() end
    local from = Hud.count
    counting = UtilProxy.DOTweenValue(function(v) Hud.Show(math.floor(v + 0.5)) end, from, count, seconds or 0.4)
    counting:OnComplete(function() counting = nil end)
end

-- Where the coins fly to: the point in the world just in front of the counter's coin icon (where the
-- counter stands in the design while it is not built yet).
function Hud.Point()
    if camera == nil then return nil end
    local p
    if counter ~= nil then
        p = counter:LocalToGlobal(Vector2.New(24, 23))
    else
        local s = WidgetRoot.contentScaleFactor
        p = Vector2.New(38 * s, 37 * s)
    end
    return camera:ScreenToWorldPoint(Vector3.New(p.x, Screen.height - p.y, 2))
end

return Hud
