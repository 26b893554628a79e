-- The harbour's UI packages. The host's UI loader asks "UIIsLoaded" before it shows an address of a package,
-- and "LoadPackage" for one that is not loaded; this module loads the package's description, atlas and
-- sounds through the asset manager, registers it (UtilProxy.AddPackage) and then lets every waiting loader
-- show its picture (UtilProxy.OnPackage).
local Log = require "Harbour.Log"

local UI = { loaded = {}, loading = {}, waiting = {} }

-- Files a package needs besides its description, by package.
local files = {
    Harbour = { "UI/Harbour_atlas0.png", "UI/Harbour_click.wav" },
    Icons = { "UI/Icons_atlas0.png" },
}

local function Finish(name, desc)
    UI.loading[name] = nil
    if desc == nil then
        Log.warning("UI package %s: its description did not load", name)
        return
    end
    UtilProxy.AddPackage(name, "UI/" .. name, desc.bytes)
    UI.loaded[name] = true
    Log.info("UI package %s loaded", name)
    UtilProxy.OnPackage(name)
    local waiting = UI.waiting[name] or {}
    UI.waiting[name] = nil
    for _, done in ipairs(waiting) do done() end
end

-- Loads the package name (once), then calls done (when given).
function UI.Load(name, done)
    if UI.loaded[name] then
        if done ~= nil then done() end
        return
    end
    local waiting = UI.waiting[name] or {}
    UI.waiting[name] = waiting
    if done ~= nil then waiting[#waiting + 1] = done end
    if UI.loading[name] then return end
    UI.loading[name] = true
    local list = files[name] or {}
    local left = #list + 1
    local desc = nil
    local function Step()
        left = left - 1
        if left == 0 then Finish(name, desc) end
    end
    -- a load that cannot even start counts as a file that did not load: the game goes on without that UI
    local function Request(path, done)
        local ok, err = pcall(AssetProxy.Load, path, path, done)
        if not ok then
            Log.warning("UI file %s cannot be loaded: %s", path, tostring(err))
            done(nil, path)
        end
    end
    for _, path in ipairs(list) do
        Request(path, function(obj, p)
            if obj ~= nil then UtilProxy.saveUI(p, obj) else Log.warning("UI file %s did not load", p) end
            Step()
        end)
    end
    Request("UI/" .. name .. "_desc.bytes", function(obj)
        desc = obj
        Step()
    end)
end

function UIIsLoaded(name)
    return UI.loaded[name] == true
end

function LoadPackage(name)
    Log.info("a loader waits for the UI package %s", name)
    UI.Load(name)
end

return UI
