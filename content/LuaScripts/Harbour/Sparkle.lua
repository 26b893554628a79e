-- Sparkles and trails: a picked coin bursts into golden sparks that keep flying while the game is paused
-- (the sparkle runs on real time), and a boat being dragged leaves fading afterimages behind it. A tapped
-- boat shows its ranges as gizmos in the diagnostics overlay.
--
-- Use: Sparkle.Start(parent, input)   -- parent: the harbour's transform; input: the touch module (Game.Input)
local Log = require "Harbour.Log"

local Sparkle = {
    address = "Prefabs/Effects/Sparkle.prefab",
    -- the content's shaders (among them the afterimages' own), loaded into the shader cache at the start
    shaderLabel = "shader",
    trailColor = Color.New(0.55, 0.85, 1, 1),
    trailRate = 0.08,       -- seconds between afterimages
    trailFade = 1.6,        -- alpha lost per second
    trailLimit = 30,        -- seconds a drag leaves afterimages at most
}

local burst = nil           -- the sparkle object, made once and woken for every coin
local ghosts = {}           -- boat instance id -> its GhostShadow while it is being dragged
local parentOf = nil        -- where the sparkle is made
local loading = false
local waiting = nil         -- where the first burst goes once the sparkle has loaded

function Sparkle.OnLoaded(self, go)
    if go == nil then
        Log.warning("sparkle: %s did not load, coins pick without sparks", Sparkle.address)
        return
    end
    burst = go
    burst:SetActive(false)
    if waiting ~= nil then Sparkle.Burst(waiting) end
    waiting = nil
end

-- Sparks where the coin was: the sparkle moves there and starts its burst again. It is loaded at the first
-- coin, so a harbour nobody picks a coin in never loads it.
function Sparkle.Burst(position)
    if burst == nil then
        waiting = position
        if loading or AssetProxy == nil or AssetProxy.Load == nil then return end
        loading = true
        local ok, problem = pcall(AssetProxy.Load, Sparkle.address, nil, Sparkle, Sparkle.OnLoaded, parentOf)
        if not ok then Log.warning("sparkle: %s", tostring(problem)) end
        return
    end
    burst.transform.position = position
    burst:SetActive(false)
    burst:SetActive(true)
end

local function Trail(go, dragging)
    local id = go:GetInstanceID()
    local ghost = ghosts[id]
    if dragging then
        if ghost ~= nil then return end
        ghost = go:GetComponent("GhostShadow") or go:AddComponent("GhostShadow")
        ghost.includeMeshRenderers = true
        ghost.color = Sparkle.trailColor
        ghost:startShadow(Sparkle.trailLimit, Sparkle.trailRate, Sparkle.trailFade)
        ghosts[id] = ghost
    elseif ghost ~= nil then
        ghost:stopShadow()
        ghosts[id] = nil
    end
end

function Sparkle.OnShaders(shaders)
    if shaders == nil then Log.warning("sparkle: the shaders did not load, afterimages keep their boats' look") end
end

function Sparkle.Start(parent, input)
    parentOf = parent
    if AssetProxy ~= nil and AssetProxy.Load2 ~= nil then
        local ok, problem = pcall(AssetProxy.Load2, Sparkle.shaderLabel, nil, Sparkle.OnShaders, nil)
        if not ok then Log.warning("sparkle: %s", tostring(problem)) end
    end
    if input == nil then return end
    local picked = input.OnCoin
    input.OnCoin = function(go)
        local position = go.transform.position
        local ok = picked ~= nil and picked(go)
        if ok then Sparkle.Burst(position) end
        return ok
    end
    -- a tapped boat shows its mooring ranges as gizmos (F1, the diagnostics overlay, shows them)
    local tapped = input.OnBoatTap
    input.OnBoatTap = function(go)
        if tapped ~= nil then tapped(go) end
        if UtilProxy ~= nil and UtilProxy.addSkillRadius ~= nil then UtilProxy.addSkillRadius(go, 1.5, 3) end
    end
    local drag = OnTouchDrag
    function OnTouchDrag(id, pos, dragging)
        if drag ~= nil then drag(id, pos, dragging) end
        local t = input.Tracked and input.Tracked(id)
        if t ~= nil and t.kind == "boat" and t.go ~= nil then Trail(t.go, dragging) end
    end
end

return Sparkle
