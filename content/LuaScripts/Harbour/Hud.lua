-- The harbour's screen: first the loading screen (game name, version, a filling bar), then the coin counter
-- (a label with a coin icon), the pause button and a lighthouse icon from the second UI package "Icons",
-- which loads only when its loader asks for it. Same face as the 3-D purse it replaces: Build, Show.
local Log = require "Harbour.Log"
local UI = require "Harbour.UI"
local Pause = require "Harbour.PauseWindow"

local Hud = { count = 0, loadingSeconds = 1.5 }

local view = nil
local counter = nil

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
    Ticker.inst:Add(Hud.loadingSeconds + 0.3, 1, function()
        GameObject.Destroy(go)
        done()
    end)
end

function Hud.Build(camera)
    WidgetRoot.inst:SetContentScaleFactor(540, 960)
    UI.Load("Harbour", function() ShowLoading(ShowHud) end)
end

function Hud.Show(count)
    Hud.count = count
    if counter ~= nil then counter.text = tostring(count) end
end

return Hud
