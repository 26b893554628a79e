-- Touch input of the harbour: boats (layer "NPC") can be dragged across the water, coins (layer "Money") are
-- picked by a tap, a one-finger swipe turns the view around the harbour, Escape opens and closes the pause
-- panel. The host's input handler calls the globals below; this module keeps what the scene needs for them.
--
-- Use: local HarborInput = require "Game.Input"
--      HarborInput.Track(go, "boat")          -- or "coin"; puts it on its layer and gives it a collider
--      HarborInput.OnCoin = function(go) ... return true end   -- a tap released over a coin
--      HarborInput.OnBoatTap = function(go) ... end             -- a boat pressed and let go where it was
--      HarborInput.ViewTransform = function() return t end      -- what a swipe turns (default: the camera)
--      HarborInput.OnTurned = function() ... end                -- after a swipe turned the view
--      HarborInput.OnPause = function(paused) ... end           -- the pause panel opened or closed
-- Objects named "Boat <n>" or "Coin <n>" ("Boat1" too) under one of HarborInput.roots are tracked at the
-- first touch; the groups "Boats" and "Coins" that hold them are not.

local HarborInput = {
    -- layer numbers of the host's default layer table
    layers = { boat = 9, coin = 12, lighthouse = 12 },
    roots = { "Harbour", "Harbor", "Boats", "Coins" },
    pitchMin = 10, pitchMax = 80,
    paused = false,
}

local tracked = {}          -- instance id -> { go = GameObject, kind = "boat" | "coin" }
local pivot = nil           -- the point of the water the view turns around
local panel = nil           -- the pause panel's game object, made on first use
local scanned = false
local swiped = false        -- the press of the moment has turned the view: its release picks nothing

local function log(fmt, ...)
    LogEx.Info(string.format("[input] " .. fmt, ...))
end

function HarborInput.Track(go, kind)
    kind = kind or "boat"
    local layer = HarborInput.layers[kind]
    if layer == nil then error("HarborInput.Track: unknown kind " .. tostring(kind)) end
    go.layer = layer
    if go:GetComponent("BoxCollider") == nil then
        local box = go:AddComponent("BoxCollider")
        -- a boat is picked by the whole of its hull and cabin, not by the unit box at its origin
        local hull = go.transform:Find("Hull")
        if hull ~= nil then
            local c, s = hull.localPosition, hull.localScale
            box.center = Vector3.New(c.x, c.y + s.y * 0.5, c.z)
            box.size = Vector3.New(s.x, s.y * 2, s.z)
        end
    end
    tracked[go:GetInstanceID()] = { go = go, kind = kind }
end

function HarborInput.Tracked(id)
    return tracked[id]
end

-- The kind of a boat or coin by its name: "Boat 1", "Coin 12", "Boat1"; nil for anything else.
local function kindOf(name)
    if string.find(name, "^Boat ?%d+$") then return "boat" end
    if string.find(name, "^Coin ?%d+$") then return "coin" end
    return nil
end

-- Tracks the children of root that are boats or coins by their names.
function HarborInput.TrackChildren(root)
    local t = root.transform
    for i = 0, t.childCount - 1 do
        local child = t:GetChild(i).gameObject
        local kind = kindOf(child.name)
        if kind ~= nil then HarborInput.Track(child, kind) end
    end
end

local function scan()
    if scanned then return end
    scanned = true
    for _, name in ipairs(HarborInput.roots) do
        local root = GameObject.Find(name)
        if root ~= nil then HarborInput.TrackChildren(root) end
    end
end
HarborInput.Scan = function() scanned = false scan() end

function HarborInput.Camera()
    local cam = Camera.main
    if cam ~= nil then return cam end
    local go = GameObject.Find("Main Camera")
    return go and go:GetComponent("Camera")
end

-- Where the pointer's ray meets the level plane at height y, or nil when it runs along it or away from it.
local function onPlane(cam, screenPos, y)
    local ray = cam:ScreenPointToRay(screenPos)
    local o, d = ray.origin, ray.direction
    if math.abs(d.y) < 1e-4 then return nil end
    local k = (y - o.y) / d.y
    if k <= 0 then return nil end
    return Vector3.New(o.x + d.x * k, y, o.z + d.z * k)
end

-- The press in UI coordinates; the first one also finds the scene's boats and coins before the pick.
function onTouchDownPos(pos)
    swiped = false
    scan()
end

-- Boats are dragged; a coin is only picked, when the touch is released over it.
function IsDragObj(id)
    if HarborInput.paused then return false end
    local t = tracked[id]
    return t ~= nil and t.kind == "boat"
end

-- A boat of the fleet keeps its mooring point in the fleet's record, which the swell animation reads every
-- frame; moving the boat moves that point, and the fleet keeps it on the harbour's water.
local function moveTo(go, tr, point)
    local fleet = package.loaded["Harbour.Fleet"]
    if type(fleet) == "table" and fleet.boats then
        for _, b in ipairs(fleet.boats) do
            if b.go == go then
                local parent = tr.parent
                local loc = parent and parent:InverseTransformPoint(point) or point
                local x, z = loc.x, loc.z
                if fleet.OnWater then x, z = fleet.OnWater(x, z) end
                b.base = Vector3.New(x, b.base.y, z)
                tr.localPosition = Vector3.New(x, tr.localPosition.y, z)
                return
            end
        end
    end
    tr.position = point
end

-- The dragged object sits where the pointer meets the water at its height. A press let go without a drag is
-- a tap: the object stays where it is.
function OnTouchDrag(id, pos, dragging)
    local t = tracked[id]
    if t == nil or t.go == nil then return end
    local tr = t.go.transform
    if not dragging and t.from == nil then
        if t.kind == "boat" and HarborInput.OnBoatTap ~= nil then HarborInput.OnBoatTap(t.go) end
        return
    end
    t.from = t.from or tr.position
    local cam = HarborInput.Camera()
    if cam ~= nil then
        local p = tr.position
        local hit = onPlane(cam, pos, p.y)
        if hit ~= nil then moveTo(t.go, tr, hit) end
    end
    if not dragging then
        local p = tr.position
        log("%s %s dropped at (%.1f, %.1f)", t.kind, t.go.name, p.x, p.z)
        local moved = Vector3.Distance(t.from, p)
        t.from = nil
        if moved < 0.6 and t.kind == "boat" and HarborInput.OnBoatTap ~= nil then HarborInput.OnBoatTap(t.go) end
    end
end

function OnTouchUp()
end

-- A release over a boat or a coin: a tap picks it; a swipe that ends over it does not.
function OnPickCreature(id)
    if HarborInput.paused or swiped then return false end
    local t = tracked[id]
    if t == nil then return false end
    log("picked %s %s", t.kind, t.go.name)
    if t.kind == "coin" and HarborInput.OnCoin ~= nil then return HarborInput.OnCoin(t.go) == true end
    if t.kind == "lighthouse" then return HarborInput.OnLighthouse ~= nil and HarborInput.OnLighthouse(t.go) == true end
    return true
end

function OnAngle(x, y)
    if HarborInput.paused then return end
    swiped = true
    local cam = HarborInput.Camera()
    if cam == nil then return end
    local tr = (HarborInput.ViewTransform ~= nil and HarborInput.ViewTransform()) or cam.transform
    if pivot == nil then
        local f, p = tr.forward, tr.position
        if f.y < -1e-3 then
            local k = -p.y / f.y
            pivot = Vector3.New(p.x + f.x * k, 0, p.z + f.z * k)
        else
            pivot = Vector3.New(p.x + f.x * 20, 0, p.z + f.z * 20)
        end
    end
    -- the harbour follows the finger: a swipe to the right turns the view to the left
    tr:RotateAround(pivot, Vector3.up, -x)
    local pitch = tr.eulerAngles.x
    if pitch > 180 then pitch = pitch - 360 end
    local turn = math.max(HarborInput.pitchMin - pitch, math.min(HarborInput.pitchMax - pitch, y))
    if turn ~= 0 then tr:RotateAround(pivot, tr.right, turn) end
    if HarborInput.OnTurned ~= nil then HarborInput.OnTurned() end
end

-- The pause panel: a dark board in front of the camera while the game stands still.
local function showPanel(show)
    if HarborInput.ShowPause ~= nil and HarborInput.ShowPause(show) then return end
    if show and panel == nil then
        local cam = HarborInput.Camera()
        if cam ~= nil and GameObject.CreatePrimitive ~= nil then
            local ok, board = pcall(GameObject.CreatePrimitive, 3)
            if ok and board ~= nil then
                board.name = "PausePanel"
                board.transform:SetParent(cam.transform, false)
                board.transform.localPosition = Vector3.New(0, 0, 2)
                board.transform.localScale = Vector3.New(1.2, 0.5, 0.02)
                local r = board:GetComponent("MeshRenderer")
                if r ~= nil then r.material.color = Color.New(0.05, 0.08, 0.12, 1) end
                local c = board:GetComponent("BoxCollider")
                if c ~= nil then c.enabled = false end
                panel = board
            end
        end
    end
    if panel ~= nil then panel:SetActive(show) end
end

function OnTouchEsc()
    HarborInput.paused = not HarborInput.paused
    Time.timeScale = HarborInput.paused and 0 or 1
    showPanel(HarborInput.paused)
    if HarborInput.OnPause then HarborInput.OnPause(HarborInput.paused) end
    log(HarborInput.paused and "paused (Escape to go on)" or "resumed")
end

return HarborInput
