-- The pause window: music and sound-effect switches, the language button (English and Chinese through
-- UtilProxy.changeLanguage) and Resume. Escape, the pause button and Resume all go through OnTouchEsc.
local Log = require "Harbour.Log"

local Pause = { language = "en", music = true, effects = true }

-- the sound manager follows the switches; while paused everything is silent
local function ApplySound(paused)
    local ok = pcall(function()
        local audio = AudioCompone.inst
        audio:open(1, Pause.music and not paused)
        audio:open(2, Pause.effects and not paused)
    end)
    if not ok then UIConfig.soundEffectsEnabled = Pause.effects and not paused end
end

local win = nil

local function Build()
    win = WidgetPackage.CreateObject("Harbour", "PauseWindow")
    if win == nil then return nil end
    local music = win:GetChild("music")
    local effects = win:GetChild("effects")
    music.selected = Pause.music
    effects.selected = Pause.effects
    music.onChanged:Add(function()
        Pause.music = music.selected
        Log.info("music %s", Pause.music and "on" or "off")
    end)
    effects.onChanged:Add(function()
        Pause.effects = effects.selected
        Log.info("sound effects %s", Pause.effects and "on" or "off")
    end)
    win:GetChild("language").onClick:Add(function()
        local next = Pause.language == "en" and "zh" or "en"
        UtilProxy.changeLanguage("UI/lang_" .. next .. ".xml", function()
            Pause.language = next
            Log.info("language %s", next)
        end)
    end)
    win.onHide:Add(function()
        if Pause.input ~= nil and Pause.input.paused then OnTouchEsc() end
    end)
    win:Center()
    return win
end

-- Shows or hides the window; false when the UI is not there (the caller then shows its own panel).
function Pause.Show(show)
    if WidgetPackage.GetByName("Harbour") == nil then return false end
    if show then
        if win == nil and Build() == nil then return false end
        win:Show()
    elseif win ~= nil then
        win:Hide()
    end
    return true
end

-- The touch input's pause goes to this window from now on.
function Pause.Install()
    local ok, input = pcall(require, "Game.Input")
    if ok and type(input) == "table" then
        Pause.input = input
        input.ShowPause = Pause.Show
        input.OnPause = ApplySound
    end
end

return Pause
