-- The harbour's looks beyond its shapes: the waved sea takes its water material, cloud shadows drift over the
-- quay, the selected boat is outlined, a boat held for a while freezes over with a flashing rim and thaws
-- after it is let go, and V switches the camera's vignette on and off. Everything waits for the content's
-- shaders, which are loaded here by their label.
local Log = require "Harbour.Log"
local Fleet = require "Harbour.Fleet"

local Effects = {
    freezeAfter = 1.5,      -- seconds a boat is held before it freezes
    thawAfter = 3,          -- seconds after it is let go before it thaws
    flashEvery = 1.2,       -- seconds between rim flashes while frozen
}

local state = nil

local function OnWater(_, mat)
    if mat == nil or state.sea == nil then return end
    state.sea:GetComponent("MeshRenderer").sharedMaterial = mat
    if state.sea:GetComponent("GerstnerWavesScript") == nil then state.sea:AddComponent("GerstnerWavesScript") end
end

local function OnIce(_, mat)
    if mat == nil then return end
    state.ice = mat
    for _, b in ipairs(Fleet.boats) do
        local ice = b.go:GetComponent("IceStatusComponent") or b.go:AddComponent("IceStatusComponent")
        ice:set_mat(mat)
    end
end

-- A boat freezes inside a shell around its hull, made the first time it freezes (so an outline made before
-- outlines the boat, not the shell); the ice turns the shell's one material into ice.
local function Freeze(go, ice)
    if state.shells[go] ~= nil then
        ice:set_ice(true)
        ice:set_flash()
        return
    end
    state.shells[go] = false
    AssetProxy.Load("Prefabs/Effects/FrostShell.prefab", nil, function(shell)
        if shell == nil then return end
        state.shells[go] = shell
        local t = shell.transform
        t.localPosition = Vector3.New(0, 0.42, -0.1)
        t.localScale = Vector3.New(1.34, 0.95, 3.0)
        t.localEulerAngles = Vector3.zero
        if state.frozen[go] then
            ice:set_ice(true)
            ice:set_flash()
        end
    end, go.transform)
end

local function OnShaders()
    AssetProxy.Load("Materials/Effects/Water.mat", nil, Effects, OnWater, nil)
    AssetProxy.Load("Prefabs/Effects/CloudShadow.prefab", nil, function(go)
        if go == nil then Log.warning("the cloud shadow did not load") end
    end)
    AssetProxy.Load(IceStatusComponent.iceMeshMat_path, nil, Effects, OnIce, nil)
    Log.info("effects ready: waves, cloud shadow, outline, ice, vignette (V)")
end

-- The outline follows the selection: a boat tapped once is outlined, tapped again (back to the overview) not.
function Effects.Select(go)
    if state == nil or go == nil then return end
    local previous = state.selected
    if previous ~= nil then
        local o = previous:GetComponent("Outline")
        if o ~= nil then o.enabled = false end
    end
    if previous == go then state.selected = nil return end
    state.selected = go
    local o = go:GetComponent("Outline")
    if o == nil then
        o = go:AddComponent("Outline")
        o.OutlineColor = Color.New(1, 0.86, 0.3, 1)
        o.OutlineWidth = 6
    else
        o.enabled = true
    end
end

local function Hold(go, dragging)
    local h = state.held[go]
    if dragging then
        if h == nil then state.held[go] = { since = Time.time } else h.released = nil end
    elseif h ~= nil then
        h.released = Time.time
    end
end

-- Hooks into the harbour's input: taps select, drags count as holds.
function Effects.Start(harbour, input)
    state = { held = {}, frozen = {}, shells = {}, sea = GameObject.Find("Sea") }
    if harbour.camera ~= nil then harbour.camera.gameObject:AddComponent("ImageEffectSwitch") end
    if input ~= nil then
        local tap = input.OnBoatTap
        input.OnBoatTap = function(go) Effects.Select(go) if tap then tap(go) end end
        local drag = OnTouchDrag
        OnTouchDrag = function(id, pos, dragging)
            local t = input.Tracked and input.Tracked(id)
            if t ~= nil and t.kind == "boat" then Hold(t.go, dragging) end
            if drag then drag(id, pos, dragging) end
        end
    end
    if AssetProxy ~= nil and AssetProxy.Load2 ~= nil then
        AssetProxy.Load2("shader", nil, OnShaders, nil)
    else
        Log.warning("no asset proxy: the effects' shaders are not loaded")
    end
end

function Effects.Update(now)
    if state == nil then return end
    for go, h in pairs(state.held) do
        local ice = go:GetComponent("IceStatusComponent")
        if h.released ~= nil and now - h.released >= Effects.thawAfter then
            if ice ~= nil then ice:set_ice(false) end
            state.held[go] = nil
            if state.frozen[go] then Log.info("%s thawed", go.name) end
            state.frozen[go] = nil
        elseif ice ~= nil and h.released == nil and now - h.since >= Effects.freezeAfter then
            if not state.frozen[go] then
                state.frozen[go] = true
                h.flash = now
                Freeze(go, ice)
                Log.info("%s froze", go.name)
            elseif now - h.flash >= Effects.flashEvery then
                h.flash = now
                ice:set_flash()
            end
        end
    end
end

return Effects
